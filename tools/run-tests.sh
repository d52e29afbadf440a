#!/usr/bin/env bash
# Sets up the machine, builds everything and runs all tests (window tests under a virtual X screen).
set -euo pipefail
cd "$(dirname "$0")/.."
bash tools/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Ludo.slnx -c Release -nologo -v q
# A throw-away PostgreSQL cluster for the log server's tests, stopped and removed however the run ends.
pgdir=$(mktemp -d /tmp/ludo-postgres.XXXXXX)
trap 'bash tools/postgres-test-cluster.sh stop "$pgdir"' EXIT
pgenv=$(bash tools/postgres-test-cluster.sh start "$pgdir")
eval "$pgenv"
log=$(mktemp)
set +e
xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" dotnet test Ludo.slnx -c Release --no-build -nologo 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
set -e
# One closing line over all test projects.
awk '/(Passed|Failed)!  *-/ { for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { gsub(",", "", f); printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit "$rc"
