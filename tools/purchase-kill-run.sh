#!/usr/bin/env bash
# The larger purchase kill run: RUNS headless purchases (default 200), each killed at a random moment and
# restarted, against a real game server on loopback. Prints the figures (runs, kills, paid orders, grants,
# double grants, lost purchases) and the seed. Every run also checks that no store purchase is left unconsumed
# and that the order cache is empty. CI runs the same test with a handful of runs.
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS="${1:-200}"
dotnet build tests/Tavlo.Desktop.Tests -v quiet -nologo >/dev/null
TAVLO_PURCHASE_KILL_RUNS="$RUNS" dotnet test tests/Tavlo.Desktop.Tests --no-build \
  --filter "FullyQualifiedName~PurchaseKillTests.Killed_at_random_moments" \
  --logger "console;verbosity=detailed" | grep -E "seed=|runs=|Passed|Failed|Error Message|Assert" || true
