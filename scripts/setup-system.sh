#!/usr/bin/env bash
# Installs the Debian packages named in the given list files (one package a line, "#" starts a
# comment) that are not installed yet, in one apt-get install: directly as root, else through
# sudo. When neither is possible it names what is missing and the command, and fails. Checks
# every package with a single dpkg-query, so a machine that has everything pays a few
# milliseconds.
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

# "ii" is installed; anything else (unknown, removed with its settings kept, half-configured)
# needs an install.
declare -A status=()
while IFS=$'\t' read -r name state; do
  status["$name"]="$state"
done < <(dpkg-query -W -f='${Package}\t${db:Status-Abbrev}\n' "${wanted[@]}" 2>/dev/null || true)

# A name that an installed package provides counts too (another vendor's nodejs provides npm,
# and asking apt for Debian's npm beside it would fail on their conflict).
declare -A provided=()
while IFS= read -r line; do
  for entry in ${line//,/ }; do
    case "$entry" in (\(*|*\)|=|'<<'|'>>'|'<='|'>=') ;; (*) provided["$entry"]=1 ;; esac
  done
done < <(dpkg-query -W -f='${db:Status-Abbrev}\t${Provides}\n' 2>/dev/null | awk -F'\t' '$1 ~ /^ii/ && $2 != "" {print $2}')

missing=()
for name in "${wanted[@]}"; do
  case "${status[$name]:-}" in
    ii*) ;;
    *) [ -n "${provided[$name]:-}" ] || missing+=("$name") ;;
  esac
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

echo "setup-system.sh: installing ${missing[*]}" >&2
"${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get update -q
"${as_root[@]}" env DEBIAN_FRONTEND=noninteractive "${install[@]}"
