#!/usr/bin/env bash
# Real processes on one machine, by hand on a Release build (never by the tests): one room
# server and 8 rooms of 5 test bots each, every process at speed 1 for 90 s of host time
# ("-maxtime 90"), each room's creator passing its code to its four joiners through a code file
# of its own. Prints the server's STAT lines (each with the tick figures of its 30 s) and its
# FINAL line, and a summary of the bots' END lines (median and largest of each figure over the
# bots).
#
#   bench/processes.sh              the server's bots play every lane (-serverbots -noproxy)
#   bench/processes.sh -lag 150     the clients' bots play, through test relays with 150 ms
#                                   round trip; any further switches go to every bot
set -uo pipefail
cd "$(dirname "$0")/.."
unset DISPLAY WAYLAND_DISPLAY
if [ -n "${LC_ALL:-}" ]; then export LANG="$LC_ALL"; unset LC_ALL; fi
export LC_NUMERIC=C
game="$(pwd)/client/bin/Release/net10.0/tarnok.dll"
[ -f "$game" ] || { echo "нет $game: сначала dotnet build Tarnok.slnx -c Release" >&2; exit 1; }
rooms=8 seats=5 secs=90
extra=("$@")
if [ ${#extra[@]} -eq 0 ]; then extra=(-serverbots -noproxy); fi

tmp=$(mktemp -d "${TMPDIR:-/tmp}/tarnok-bench-proc-XXXXXXXX")
trap 'rm -rf "$tmp"' EXIT
trap 'exit 143' TERM INT HUP
port=$(python3 -c 'import socket; s = socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')

mkdir -p "$tmp/srv"
XDG_DATA_HOME="$tmp/srv" timeout $((secs + 30)) dotnet "$game" -server -port "$port" -maxtime "$secs" >"$tmp/srv.log" 2>&1 &
for _ in $(seq 1 300); do
  grep -q "сервер слушает порт" "$tmp/srv.log" && break
  sleep 0.1
done
grep -q "сервер слушает порт" "$tmp/srv.log" || { cat "$tmp/srv.log" >&2; exit 1; }

echo "процессы: сервер на 127.0.0.1:$port, комнат $rooms по $seats ботов, $secs с, ключи ботов: ${extra[*]}"
for r in $(seq 1 $rooms); do
  for s in $(seq 0 $((seats - 1))); do
    d="$tmp/b$r-$s"; mkdir -p "$d"
    role=(-need $seats)
    [ "$s" -gt 0 ] && role=(-code join)
    XDG_DATA_HOME="$d" TMPDIR="$d" timeout $((secs + 30)) dotnet "$game" -netbot "127.0.0.1:$port" \
      -codefile "$tmp/code$r" -idx $((r * 10 + s)) -seed "$r" -maxtime "$secs" "${role[@]}" "${extra[@]}" >"$d/out.log" 2>&1 &
  done
done
wait

grep "^TARNOKNET STAT " "$tmp/srv.log"
grep "^TARNOKNET FINAL " "$tmp/srv.log" || { echo "нет строки FINAL:" >&2; cat "$tmp/srv.log" >&2; }
cat "$tmp"/b*/out.log | grep "^TARNOKNET END " | awk '
  {
    n++
    for (i = 3; i <= NF; i++) {
      split($i, kv, "=")
      if (kv[1] ~ /^(lane|hash|win|verified)$/) continue
      v[kv[1], n] = kv[2] + 0
      if (!(kv[1] in seen)) { seen[kv[1]] = 1; keys[++nk] = kv[1] }
    }
    if ($0 ~ / verified=True /) ver++
  }
  END {
    printf "END строк %d (из %d ботов), verified=True у %d\n", n, '"$((rooms * seats))"', ver
    for (k = 1; k <= nk; k++) {
      key = keys[k]; m = 0
      for (i = 1; i <= n; i++) a[i] = v[key, i]
      # insertion sort: at most 40 values
      for (i = 2; i <= n; i++) { x = a[i]; j = i - 1; while (j > 0 && a[j] > x) { a[j + 1] = a[j]; j-- } a[j + 1] = x }
      printf "  %-9s медиана %10.2f  макс %10.2f\n", key, a[int((n + 1) / 2)], a[n]
    }
  }'
