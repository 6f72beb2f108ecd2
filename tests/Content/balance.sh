#!/usr/bin/env bash
# Measures the README's balance table: every layout played over N seeds (default 10) by the bot, the
# person-like player and the two idle players, in JOBS test processes at once (default 4), then the
# table and the targets from all of their runs. Usage: tests/Content/balance.sh [SEEDS] [JOBS] [FIRST]
# (FIRST: the first seed number, default 1; tune on some seeds, measure on others).
set -euo pipefail
cd "$(dirname "$0")/../.."
seeds=${1:-10}
jobs=${2:-4}
first=${3:-1}
runs=$(mktemp -d)
dotnet build tests -v q -nologo >/dev/null
layouts=$(seq 1 12)
pids=()
for j in $(seq 0 $((jobs - 1))); do
  pick=$(echo "$layouts" | awk -v j="$j" -v n="$jobs" '(NR - 1) % n == j' | paste -sd, -)
  [ -n "$pick" ] || continue
  RUNWAY_BALANCE_SEEDS=$seeds RUNWAY_BALANCE_FIRST=$first RUNWAY_BALANCE_LAYOUTS=$pick RUNWAY_BALANCE_OUT=$runs/part-$j.tsv \
    dotnet test tests --no-build --filter "FullyQualifiedName~BalanceTable" >"$runs/part-$j.log" 2>&1 &
  pids+=($!)
done
for p in "${pids[@]}"; do wait "$p" || true; done
RUNWAY_BALANCE_FROM=$runs dotnet test tests --no-build --filter "FullyQualifiedName~BalanceTable" --logger "console;verbosity=detailed" \
  | sed -n '/^ *| layout/,/^ *| all/p;/^ *| # | theme/,/^ *$/p;/miss:/p;/Passed!\|Failed!/p' | sed 's/^ *//'
echo "runs kept in $runs"
