#!/usr/bin/env python3
"""A sign-in flood from many loopback addresses, each within the server's per-address limit.

Every address signs in once per PERIOD seconds (just under 20 a minute by default, the server's
limit per address) with a new unknown e-mail each time, so every request costs the server one password
hash and no per-account limit ever stops it. Loopback only; stops by itself after SECONDS, or
at SIGTERM. SIGSTOP and SIGCONT pause and resume it.

usage: flood.py PORT SECONDS [ADDRESSES] [PERIOD]   (default 200 addresses, 3.2 s)
Prints one line of JSON: requests sent and the count of each status.
"""
import asyncio
import json
import random
import signal
import sys
import time


async def one_address(index, port, deadline, period, counts, stop):
    source = f"127.0.{10 + index // 250}.{1 + index % 250}"
    await asyncio.sleep(random.uniform(0, period))
    sent = 0
    while time.monotonic() < deadline and not stop.is_set():
        started = time.monotonic()
        body = f"email=flood{index}-{sent}%40example.com&password=not-the-password-{sent}".encode()
        # A connection per sign-in, closed by the server after its answer, as separate visitors' would be.
        request = (f"POST /varesh/api/user/login.php HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nConnection: close\r\n"
                   f"Content-Type: application/x-www-form-urlencoded\r\nContent-Length: {len(body)}\r\n\r\n").encode() + body
        writer = None
        try:
            reader, writer = await asyncio.open_connection("127.0.0.1", port, local_addr=(source, 0))
            writer.write(request)
            await writer.drain()
            status = int((await reader.readline()).split()[1])
            await reader.read()
        except (OSError, ValueError, IndexError):
            status = "error"
        finally:
            if writer is not None:
                writer.close()
        counts[str(status)] = counts.get(str(status), 0) + 1
        sent += 1
        try:
            await asyncio.wait_for(stop.wait(), max(0.0, period - (time.monotonic() - started)))
        except asyncio.TimeoutError:
            pass


async def main():
    port, seconds = int(sys.argv[1]), float(sys.argv[2])
    addresses = int(sys.argv[3]) if len(sys.argv) > 3 else 200
    period = float(sys.argv[4]) if len(sys.argv) > 4 else 3.2
    deadline = time.monotonic() + seconds
    counts = {}
    stop = asyncio.Event()
    asyncio.get_running_loop().add_signal_handler(signal.SIGTERM, stop.set)
    await asyncio.gather(*(one_address(i, port, deadline, period, counts, stop) for i in range(addresses)))
    print(json.dumps({"requests": sum(counts.values()), "statuses": counts}))


asyncio.run(main())
