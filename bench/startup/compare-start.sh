#!/bin/sh
# Starts several game executables in turn, RUNS rounds, each start on fresh player data of an earlier
# start (policy accepted, consent answered), and prints for each the median and the fastest of the
# "Main menu drawn N ms after the process started" figures its log (or its output) gives. Taking turns
# keeps a busy machine's swings from favouring one of them. A GAME may carry options ("game --flag").
#   bench/startup/compare-start.sh RUNS GAME...     (needs xvfb-run and sqlite3)
# The reference, a bare Raylib-cs window (with 4× multisampling; "--no-msaa" without):
#   dotnet publish bench/startup/BareWindow -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true -o bench/startup/BareWindow/bin/publish
#   bench/startup/compare-start.sh 20 src/Quibboku/bin/publish/linux-x64/Quibboku bench/startup/BareWindow/bin/publish/BareWindow
set -eu
runs=$1; shift
root=$(cd "$(dirname "$0")/../.." && pwd)
version=$(sed -n 's/.*<Version>\(.*\)<\/Version>.*/\1/p' "$root/Directory.Build.props" | head -n 1)
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" sh -c '
runs=$1; out=$2; version=$3; shift 3
i=0
while [ $i -lt $runs ]; do
  n=0
  for game in "$@"; do
    d=$(mktemp -d)
    sqlite3 "$d/playerdata.db" "PRAGMA journal_mode=WAL;
      CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;
      INSERT OR REPLACE INTO prefs VALUES (\"quibbVersion\", 2, \"$version\"), (\"acceptedPrivacyPolicy\", 0, 1), (\"consentAnswer\", 0, 1);" >/dev/null
    QUIBBOKU_EXIT_AT_MENU=1 XDG_STATE_HOME="$d/state" timeout 30 $game --data-dir "$d" >"$d/stdout" 2>&1 || true
    cat "$d/stdout" "$d/state/Quibboku/quibboku.log" 2>/dev/null | grep -o "Main menu drawn [0-9]*" | grep -o "[0-9]*$" >> "$out/$n" || true
    rm -rf "$d"; n=$((n+1))
  done
  i=$((i+1))
done' sh "$runs" "$out" "$version" "$@"
n=0
for game in "$@"; do
  python3 -c "import statistics, sys; v = [int(x) for x in open(sys.argv[1])]; print(sys.argv[2], 'median', statistics.median(v), 'ms, fastest', min(v), 'ms, starts', len(v))" "$out/$n" "$game"
  n=$((n+1))
done
