#!/usr/bin/env bash
# Installs the Debian packages named in the given list files (one package a line, "#" starts a
# comment) that are not present yet, in one apt-get install: directly as root, else through
# sudo. When neither is possible it names what is missing and the command, and fails. Checks
# every package with a single dpkg-query, so a machine that has everything pays a few
# milliseconds. While another installation holds the package lock, it waits for it (up to
# five minutes, saying so) rather than failing at once.
#   scripts/setup-system.sh scripts/packages/run.list [more.list ...]
set -euo pipefail

wanted=()
for list in "$@"; do
  while IFS= read -r line || [ -n "$line" ]; do
    line="${line%%#*}"
    for name in $line; do wanted+=("$name"); done
  done <"$list"
done
[ ${#wanted[@]} -gt 0 ] || exit 0

if ! command -v dpkg-query >/dev/null 2>&1; then
  echo "setup-system.sh: not a Debian system; make sure these (or their equivalents) are installed: ${wanted[*]}" >&2
  exit 0
fi

# Present is what has its files in place, by the second letter of dpkg's status: installed (i),
# or waiting only on another package's triggers (t, W), as while another installation is
# still running. Unpacked (U) or half-configured (F) has its files too: it counts, with a note
# on how to finish it, since what is missing is dpkg's configuration step, not an install.
# Anything else (not installed, settings only, half-installed) needs an install.
present() { case "${1:1:1}" in (i|t|W|U|F) return 0 ;; (*) return 1 ;; esac; }

declare -A status=()
while IFS=$'\t' read -r name state; do
  # One line an architecture: any present one will do.
  present "${status[$name]:-}" || status["$name"]="$state"
done < <(dpkg-query -W -f='${Package}\t${db:Status-Abbrev}\n' "${wanted[@]}" 2>/dev/null || true)

# A name that a present package provides counts too (another vendor's nodejs provides npm,
# and asking apt for Debian's npm beside it would fail on their conflict).
declare -A provided=()
while IFS=$'\t' read -r state provides; do
  present "$state" && [ -n "$provides" ] || continue
  set -f # the entries are words, never patterns
  for entry in ${provides//,/ }; do
    case "$entry" in (\(*|*\)|=|'<<'|'>>'|'<='|'>=') ;; (*) provided["$entry"]=1 ;; esac
  done
  set +f
done < <(dpkg-query -W -f='${db:Status-Abbrev}\t${Provides}\n' 2>/dev/null || true)

missing=()
for name in "${wanted[@]}"; do
  state="${status[$name]:-}"
  if present "$state"; then
    case "${state:1:1}" in
      (U|F) echo "setup-system.sh: $name is unpacked but not configured yet (dpkg status ${state% }); using it as it is (\"dpkg --configure -a\" as root finishes it)" >&2 ;;
    esac
  elif [ -z "${provided[$name]:-}" ]; then
    missing+=("$name")
  fi
done
[ ${#missing[@]} -gt 0 ] || exit 0

install=(apt-get install -y -q --no-install-recommends "${missing[@]}")
if [ "$(id -u)" -eq 0 ]; then
  as_root=()
elif command -v sudo >/dev/null 2>&1; then
  as_root=(sudo)
else
  {
    echo "setup-system.sh: these Debian packages are missing: ${missing[*]}"
    echo "Install them as root, then run this again:"
    echo "  apt-get update && ${install[*]}"
  } >&2
  exit 1
fi

# Runs apt-get with the given arguments. While another installation holds the package lock it
# waits, saying so once, and tries again; past the limit it fails with apt-get's own words.
lock_wait_seconds=300
exec 3>&1
apt() {
  local waited=0 status errors
  while true; do
    status=0
    errors="$({ "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get "$@" >&3; } 2>&1)" || status=$?
    if [ "$status" -eq 0 ]; then
      [ -z "$errors" ] || printf '%s\n' "$errors" >&2
      return 0
    fi
    case "$errors" in
      (*"Could not get lock"* | *"Unable to acquire the dpkg frontend lock"* | *"Unable to lock directory"*) ;;
      (*) printf '%s\n' "$errors" >&2; return "$status" ;;
    esac
    if [ "$waited" -ge "$lock_wait_seconds" ]; then
      printf '%s\n' "$errors" >&2
      echo "setup-system.sh: another installation still holds the package lock after $lock_wait_seconds s; run this again once it has finished" >&2
      return "$status"
    fi
    [ "$waited" -gt 0 ] || echo "setup-system.sh: another installation holds the package lock; waiting for it (up to $lock_wait_seconds s)" >&2
    sleep 5
    waited=$((waited + 5))
  done
}

echo "setup-system.sh: installing ${missing[*]}" >&2
apt update -q
apt "${install[@]:1}"
