#!/usr/bin/env bash
# What a window costs in CPU per second of wall time: the game's idle start screen and a battle
# (four seats playing themselves), each against a bare raylib window (tools/bench-cpu/bare-raylib.cs)
# drawing a similar scene at the same frame rate. Each figure is the median of several runs; a run
# starts the program, lets it settle, then reads the process's CPU time (all its threads, so a
# software renderer's threads count too) and its main thread's over the measured seconds.
# Without a display it starts its own virtual screen (Xvfb, software rendering).
# Usage: tools/bench-cpu.sh [runs (3)] [seconds measured (10)] [frame rate (60)]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}
seconds=${2:-10}
fps=${3:-60}
settle=8
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/App -c Release -nologo -v q >/dev/null
app=src/App/bin/Release/net10.0/App.dll
work=$(mktemp -d)
trap 'kill "${xvfb:-}" 2>/dev/null || true; rm -rf "$work"' EXIT
dotnet build tools/bench-cpu/bare-raylib.cs -c Release -nologo -v q -o "$work/bare" >/dev/null
bare=$work/bare/bare-raylib.dll

if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 120); do [ -e "/tmp/.X11-unix/X$n" ] || break; done
  Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!
  export DISPLAY=":$n"
  sleep 1
fi

ticks=$(getconf CLK_TCK)
cpu() { awk '{ print $14 + $15 }' "$1"; }
median() { sort -g | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

# One run: prints "process-cores main-thread-cores" for the program started by the arguments.
run_once() {
  local args=() a
  for a in "$@"; do [ "$a" = @DATA@ ] && a=$(settings); args+=("$a"); done
  "${args[@]}" >/dev/null 2>&1 &
  local pid=$!
  sleep "$settle"
  local m
  a=$(cpu "/proc/$pid/stat"); m=$(cpu "/proc/$pid/task/$pid/stat")
  local t0 t1
  t0=$(date +%s.%N)
  sleep "$seconds"
  local b n
  b=$(cpu "/proc/$pid/stat"); n=$(cpu "/proc/$pid/task/$pid/stat")
  t1=$(date +%s.%N)
  kill "$pid"; wait "$pid" 2>/dev/null || true
  awk -v a="$a" -v b="$b" -v m="$m" -v n="$n" -v t="$ticks" -v w0="$t0" -v w1="$t1" \
    'BEGIN { w = w1 - w0; printf "%.3f %.3f\n", (b - a) / t / w, (n - m) / t / w }'
}

measure() {
  local label=$1; shift
  local all=() main=()
  for _ in $(seq "$runs"); do
    read -r p t < <(run_once "$@")
    all+=("$p"); main+=("$t")
  done
  printf '%-22s CPU s per wall s: process median %5s (runs: %s), main thread median %5s\n' \
    "$label" "$(printf '%s\n' "${all[@]}" | median)" "${all[*]}" "$(printf '%s\n' "${main[@]}" | median)"
}

settings() {
  local dir; dir=$(mktemp -d "$work/data.XXXX")
  printf '{"ads_mode": "off", "frame_rate": %s}\n' "$fps" >"$dir/settings.json"
  echo "$dir"
}

echo "window 540 x 960 at $fps frames a second, $runs runs of ${seconds} s each after ${settle} s to settle"
measure "game, idle start screen" dotnet "$app" --data-dir @DATA@
measure "bare raylib, idle"       dotnet "$bare" idle "$fps"
measure "game, battle"            dotnet "$app" --data-dir @DATA@ play --auto --seats 4
measure "bare raylib, battle"     dotnet "$bare" battle "$fps"
