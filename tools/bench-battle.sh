#!/usr/bin/env bash
# Measures how many whole battles the headless simulator plays per second, as separate `App
# simulate` processes (each pays its own start-up and JIT), printing the median of each figure:
#  - through the real views: free to use every core, then pinned to one core with taskset;
#  - without views (--fast): on one thread pinned to one core, then on one thread per core; with
#    the time of a roll and the bytes allocated per game (building the battle, then playing it).
# Usage: tools/bench-battle.sh [runs (5)] [games per run with views (300)] [seats (4)] [games per fast run (30000)]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
games=${2:-300}
seats=${3:-4}
fast_games=${4:-30000}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/App -c Release -nologo -v q >/dev/null
app=src/App/bin/Release/net10.0/App.dll

median() { sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) print "-"; else if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
field() { sed -n "s/.*\"$1\":\([0-9.]*\).*/\1/p"; }

core=""
if command -v taskset >/dev/null; then
  core=$(taskset -cp $$ | sed 's/.*: *//; s/[-,].*//')
fi

measure() {
  local label=$1 count=$2; shift 2
  local wall=() cpu=() rolls=() bytes=() setup=()
  for _ in $(seq "$runs"); do
    local out
    out=$("$@" dotnet "$app" simulate --games "$count" --seats "$seats" --seed 1 --json "${extra[@]}")
    wall+=("$(field gamesPerSecond <<<"$out")")
    cpu+=("$(field gamesPerCpuSecond <<<"$out")")
    rolls+=("$(field rollsPerGame <<<"$out")")
    bytes+=("$(field bytesPerGame <<<"$out")")
    setup+=("$(field setUpBytesPerGame <<<"$out")")
  done
  local w c
  w=$(printf '%s\n' "${wall[@]}" | median)
  c=$(printf '%s\n' "${cpu[@]}" | median)
  printf '%-22s games/s median %8s  (runs: %s)   per CPU second of the playing threads median %8s\n' "$label" "$w" "${wall[*]}" "$c"
  if [[ -n ${bytes[0]} ]]; then
    local r b s
    r=$(printf '%s\n' "${rolls[@]}" | median)
    b=$(printf '%s\n' "${bytes[@]}" | median)
    s=$(printf '%s\n' "${setup[@]}" | median)
    awk -v c="$c" -v r="$r" -v b="$b" -v s="$s" 'BEGIN {
      printf "%-22s %.1f rolls a game, %.0f ns a roll of CPU time; %.0f bytes allocated a game (building the battle %.0f, playing it %.0f)\n", "", r, 1e9 / (c * r), b, s, b - s }'
  fi
}

echo "with views: simulate --games $games --seats $seats, $runs runs each"
extra=()
measure "all cores" "$games" env
if [[ -n $core ]]; then
  measure "one core" "$games" taskset -c "$core"
fi

echo "without views: simulate --fast --games $fast_games --seats $seats, $runs runs each"
if [[ -n $core ]]; then
  extra=(--fast --threads 1)
  measure "one core, one thread" "$fast_games" taskset -c "$core"
fi
extra=(--fast)
measure "all cores ($(nproc) threads)" "$((fast_games * 4))" env
echo "for comparison: a tight rules-only loop of the same shape plays about 25000 four-seat games a second on one core here, 80 ns a roll"
