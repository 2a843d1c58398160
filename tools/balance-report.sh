#!/usr/bin/env sh
# Plays the shipped tables in the balance simulator and writes the balance report under docs/balance/report/:
# campaigns of the bots, every level from a new player's save, the per-kind comparison, the endless mode by base
# level. Run from the repository's root: sh tools/balance-report.sh [workers]
set -eu
workers="${1:-8}"
out=docs/balance/report
sim="dotnet run --project tools/Maodie.Simulator -c Release --no-build -- simulate --workers $workers"
dotnet build tools/Maodie.Simulator -c Release -v quiet -nologo
rm -rf "$out"
mkdir -p "$out"
# Campaigns from a new player's save through difficulties 1 to 10.
$sim --strategies idle,greedy,planner,bomber --seeds 5 --time-cap 240 --out "$out/campaign"
# Every level alone, from a new player's save.
$sim --levels 1..11 --strategies idle,greedy --seeds 3 --time-cap 200 --out "$out/levels"
# Every kind alone, each with the same designer strength in hand: 240 on easier levels, 800 on harder ones.
$sim --levels 1-2,1-6,2-5,3-5,4-5,6-5,8-5 --strategies solo --progress equal:240 --chest-share 0 --no-upgrades \
    --seeds 3 --time-cap 200 --out "$out/kinds"
$sim --levels 3-5,4-5,5-5,6-5,8-5 --strategies solo --progress equal:800 --chest-share 0 --no-upgrades \
    --seeds 3 --time-cap 240 --out "$out/kinds-800"
# The endless mode, a new player holding 150 strength of every kind, the base at level 0, 5 and 10 (no upgrades
# on the way in): the cycles won before the base falls or the cap.
for base in 0 5 10; do
    $sim --levels 11-1 --strategies planner --endless --progress equal:150 --base-level "$base" --no-upgrades --seeds 4 --time-cap 900 \
        --out "$out/endless-base-$base"
done
# The per-wave rows are left out to keep the report small; the tables played stay as CSV only.
find "$out" -name waves.csv -delete
find "$out" -path '*/tables/*/Binary' -type d -prune -exec rm -rf {} +
echo "report: $out/*/index.html"
