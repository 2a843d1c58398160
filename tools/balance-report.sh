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
# Every kind alone, each with the same designer strength in hand, on twelve levels from easy to hard: 240 on the
# easier ones, 800 and 2000 on harder ones, so that on all but the hardest some kinds win and the best kind is the
# one that wins for the least strength; 5 seeds, as the margins between the best kinds are a few per cent.
$sim --levels 1-1,1-6,2-1,2-8,3-1 --strategies solo --progress equal:240 --chest-share 0 --no-upgrades \
    --seeds 5 --time-cap 240 --out "$out/kinds"
$sim --levels 3-10,4-1,4-10,5-1 --strategies solo --progress equal:800 --chest-share 0 --no-upgrades \
    --seeds 5 --time-cap 240 --out "$out/kinds-800"
$sim --levels 6-5,7-5,10-5 --strategies solo --progress equal:2000 --chest-share 0 --no-upgrades \
    --seeds 5 --time-cap 300 --out "$out/kinds-2000"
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
