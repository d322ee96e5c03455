#!/usr/bin/env bash
# The larger purchase kill run: RUNS headless purchases (default 200) through the web checkout, each killed at a
# random moment while the test plays the player on the checkout page (pay, pay later then complete, cancel, close the
# tab), then restarted, against a real game server on loopback. Prints the figures (runs, kills, payments taken, paid
# orders, grants, double grants, lost purchases) and the seed (TAVLO_CHECKOUT_KILL_SEED repeats a run). Every run also
# checks that each payment taken is one paid order and one grant, that no paid checkout is left unsettled and that the
# order cache is empty. "sheet" as second argument runs the same through the sandbox store's purchase sheet instead.
# CI runs the same tests with a handful of runs.
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS="${1:-200}"
PATH_UNDER_TEST="${2:-checkout}"
dotnet build tests/Tavlo.Desktop.Tests -v quiet -nologo >/dev/null
if [ "$PATH_UNDER_TEST" = "sheet" ]; then
  filter="FullyQualifiedName~PurchaseKillTests.Killed_at_random_moments"
else
  filter="FullyQualifiedName~CheckoutKillTests.Killed_at_random_moments"
fi
TAVLO_CHECKOUT_KILL_RUNS="$RUNS" TAVLO_PURCHASE_KILL_RUNS="$RUNS" dotnet test tests/Tavlo.Desktop.Tests --no-build \
  --filter "$filter" --logger "console;verbosity=detailed" | grep -E "seed=|runs=|Passed|Failed|Error Message|Assert|random#[0-9]+: .*(Failure|failed)" || true
