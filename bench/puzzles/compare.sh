#!/usr/bin/env bash
# The puzzle code against the reference programs, measured side by side in one run (rounds
# alternate, medians reported):
#   the solver in-process on the 17-clue and forum-hardest-1106 sets, against tdoku;
#   "puzzles count" over the whole 17-clue file, whole process, on one thread and on all, against
#   QQWing (--count-solutions --nosolution) and tdoku's driver, and the same tool run in-process;
#   generation level by level against QQWing.
# Settings (environment): TDOKU   a tdoku_count binary built by the operator with its own build
#                                 script; without it the tdoku rows are left out
#                         QQWING  the QQWing program (default: qqwing)
#                         BENCH_DATA  the public puzzle sets (default: shared/bench-data beside the repository)
#                         ROUNDS  rounds per figure (default 3); GENERATED  puzzles per level (default 300)
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
data=${BENCH_DATA:-$root/../shared/bench-data}
qqwing=${QQWING:-qqwing}
tdoku=${TDOKU:-}
rounds=${ROUNDS:-3}
generated=${GENERATED:-300}
cd "$root"
dotnet build -c Release src/Quibboku/Quibboku.csproj >/dev/null
dotnet build -c Release bench/Quibboku.Benchmarks/Quibboku.Benchmarks.csproj >/dev/null
game="dotnet src/Quibboku/bin/Release/net10.0/Quibboku.dll"
bench="dotnet bench/Quibboku.Benchmarks/bin/Release/net10.0/Quibboku.Benchmarks.dll"
threads=$(nproc)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
seventeen="$data/puzzles2_17_clue.txt"
hardest="$data/puzzles6_forum_hardest_1106.txt"
# QQWing reads the digits of comment lines as puzzle cells, so it gets the puzzles alone.
grep -v '^#' "$seventeen" > "$work/17.txt"

median() { sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }
# Milliseconds of a whole command, its input from the file given second.
wall() {
    local start end
    start=$(date +%s%N)
    bash -c "$1" < "$2" > /dev/null 2>&1
    end=$(date +%s%N)
    echo $(( (end - start) / 1000000 ))
}
tdoku_micros() { "$tdoku" 3 < "$1" 2>&1 >/dev/null | sed -n 's/.*, \([0-9.]*\) us\/puzzle.*/\1/p'; }

echo "| what | ours | reference | reference ÷ ours (above 1: ours is faster) | command |"
echo "|---|---|---|---|---|"
for set in "$seventeen" "$hardest"; do
    name=$(basename "$set" .txt)
    : > "$work/ours"; : > "$work/tdoku"
    for _ in $(seq "$rounds"); do
        $bench solve-times "$set" 3 >> "$work/ours"
        [ -n "$tdoku" ] && tdoku_micros "$set" >> "$work/tdoku"
    done
    ours=$(median < "$work/ours")
    if [ -n "$tdoku" ]; then
        reference=$(median < "$work/tdoku")
        echo "| solver in-process, $name, µs a puzzle | $ours | tdoku $reference | $(ratio "$reference" "$ours") | bench solve-times; tdoku_count 3 |"
    else
        echo "| solver in-process, $name, µs a puzzle | $ours | (TDOKU not set) | | bench solve-times |"
    fi
done

: > "$work/one"; : > "$work/all"; : > "$work/qqwing"; : > "$work/tdoku"; : > "$work/in1"; : > "$work/inall"
for _ in $(seq "$rounds"); do
    wall "$game puzzles count --threads 1" "$seventeen" >> "$work/one"
    wall "$game puzzles count" "$seventeen" >> "$work/all"
    wall "$qqwing --solve --count-solutions --nosolution" "$work/17.txt" >> "$work/qqwing"
    [ -n "$tdoku" ] && wall "$tdoku 1" "$seventeen" >> "$work/tdoku"
    $bench tool-times "$seventeen" 1 >> "$work/in1"
    $bench tool-times "$seventeen" "$threads" >> "$work/inall"
done
one=$(median < "$work/one"); all=$(median < "$work/all"); qq=$(median < "$work/qqwing")
in1=$(median < "$work/in1"); inall=$(median < "$work/inall")
echo "| puzzles count, whole 17-clue file, 1 thread, ms | $one | QQWing $qq | $(ratio "$qq" "$one") | puzzles count --threads 1; qqwing --solve --count-solutions --nosolution |"
echo "| puzzles count, whole 17-clue file, $threads threads, ms | $all | QQWing $qq | $(ratio "$qq" "$all") | puzzles count |"
echo "| puzzles count, all threads against 1 thread | $all | 1 thread $one | $(ratio "$one" "$all") | |"
if [ -n "$tdoku" ]; then
    td=$(median < "$work/tdoku")
    echo "| puzzles count, whole 17-clue file, whole process, ms | $one (1 thread) | tdoku $td | $(ratio "$td" "$one") | tdoku_count 1 |"
fi
echo "| whole process against in-process, 1 thread | $one | in-process $in1 | $(ratio "$in1" "$one") | bench tool-times FILE 1 |"
echo "| whole process against in-process, $threads threads | $all | in-process $inall | $(ratio "$inall" "$all") | bench tool-times FILE $threads |"
echo
QQWING="$qqwing" $bench generation "$generated"
