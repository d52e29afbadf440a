#!/usr/bin/env bash
# Measures how many whole four-seat battles the headless simulator plays per second: runs
# `App simulate` several times as separate processes (each pays its own start-up and JIT), first
# free to use every core, then pinned to one core, and prints the median of each figure.
# Usage: tools/bench-battle.sh [runs (5)] [games per run (300)] [seats (4)]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
games=${2:-300}
seats=${3:-4}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/App -c Release -nologo -v q >/dev/null
app=src/App/bin/Release/net10.0/App.dll

median() { sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) print "-"; else if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
field() { sed -n "s/.*\"$1\":\([0-9.]*\).*/\1/p"; }

measure() {
  local label=$1; shift
  local wall=() cpu=()
  for _ in $(seq "$runs"); do
    local out
    out=$("$@" dotnet "$app" simulate --games "$games" --seats "$seats" --seed 1 --json)
    wall+=("$(field gamesPerSecond <<<"$out")")
    cpu+=("$(field gamesPerCpuSecond <<<"$out")")
  done
  printf '%-10s games/s median %6s  (runs: %s)   per CPU second of the playing thread median %6s\n' \
    "$label" "$(printf '%s\n' "${wall[@]}" | median)" "${wall[*]}" "$(printf '%s\n' "${cpu[@]}" | median)"
}

echo "simulate --games $games --seats $seats, $runs runs each"
measure "all cores" env
if command -v taskset >/dev/null; then
  core=$(taskset -cp $$ | sed 's/.*: *//; s/[-,].*//')
  measure "one core" taskset -c "$core"
fi
