#!/usr/bin/env python3
"""What the cores this runs on can hash: PBKDF2-SHA256 hashes a second, one process per core.

The server hashes through the same library (OpenSSL), so this is the ceiling of its sign-ins on
those cores. Run it under taskset to measure the cores an instance gets.

usage: pbkdf2_limit.py [SECONDS] [ROUNDS]   (default 5 s, 600,000 rounds)
Prints the hashes a second of all the cores together.
"""
import hashlib
import multiprocessing
import os
import sys
import time


def hash_on(cpu, seconds, rounds, results):
    os.sched_setaffinity(0, {cpu})
    deadline = time.monotonic() + seconds
    done = 0
    while time.monotonic() < deadline:
        hashlib.pbkdf2_hmac("sha256", b"bench-password-1", os.urandom(16), rounds, 32)
        done += 1
    results.put(done)


def main():
    seconds = float(sys.argv[1]) if len(sys.argv) > 1 else 5.0
    rounds = int(sys.argv[2]) if len(sys.argv) > 2 else 600_000
    cpus = sorted(os.sched_getaffinity(0))
    results = multiprocessing.Queue()
    workers = [multiprocessing.Process(target=hash_on, args=(cpu, seconds, rounds, results)) for cpu in cpus]
    started = time.monotonic()
    for worker in workers:
        worker.start()
    total = sum(results.get() for _ in workers)
    for worker in workers:
        worker.join()
    print(f"{total / (time.monotonic() - started):.1f}")


if __name__ == "__main__":
    main()
