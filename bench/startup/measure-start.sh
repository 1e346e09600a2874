#!/bin/sh
# Times whole starts of the game, process start to the main menu drawn, under a virtual display
# (24-bit, not reset between starts, as compare-start.sh uses):
# an ordinary start (policy accepted and consent answered on an earlier start), with no server and
# with a server that accepts connections but never answers.
#   bench/startup/measure-start.sh [RUNS] [GAME]     (needs xvfb-run, sqlite3, hyperfine)
# GAME: the executable to time; "published" publishes the linux-x64 build (ReadyToRun, self-contained)
# and times that; without it the Release build is built and timed.
set -eu
runs=${1:-10}
root=$(cd "$(dirname "$0")/../.." && pwd)
case "${2:-}" in
  "")
    dotnet build -c Release "$root/src/Quibboku" >/dev/null
    game="$root/src/Quibboku/bin/Release/net10.0/Quibboku" ;;
  published)
    dotnet publish -c Release -p:PublishProfile=linux-x64 "$root/src/Quibboku" >/dev/null
    game="$root/src/Quibboku/bin/publish/linux-x64/Quibboku" ;;
  *) game=$(cd "$(dirname "$2")" && pwd)/$(basename "$2") ;;
esac
data=$(mktemp -d)
trap 'rm -rf "$data"; [ -n "${silent:-}" ] && kill "$silent" 2>/dev/null || true' EXIT

# The player data of an earlier start: version seen, policy accepted, consent answered.
version=$(sed -n 's/.*<Version>\(.*\)<\/Version>.*/\1/p' "$root/Directory.Build.props" | head -n 1)
sqlite3 "$data/playerdata.db" "PRAGMA journal_mode=WAL;
CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;
INSERT OR REPLACE INTO prefs VALUES ('quibbVersion', 2, '$version'), ('acceptedPrivacyPolicy', 0, 1), ('consentAnswer', 0, 1);" >/dev/null

# A server that never answers: accepts the connection and stays silent.
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
python3 -c "
import socket, time
s = socket.socket(); s.setsockopt(socket.SOL_SOCKET, socket.SO_REUSEADDR, 1)
s.bind(('127.0.0.1', $port)); s.listen(64); held = []
while True: held.append(s.accept()[0])
" & silent=$!

export QUIBBOKU_EXIT_AT_MENU=1
xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" sh -c "
  hyperfine --warmup 2 --runs $runs --export-json '$data/runs.json' \
    -n 'no server' '$game --data-dir $data' \
    -n 'silent server' '$game --data-dir $data --cloud http://127.0.0.1:$port'
  python3 -c \"import json,statistics; [print(r['command'], 'median', round(statistics.median(r['times']),3), 's') for r in json.load(open('$data/runs.json'))['results']]\"
  '$game' --verbose --data-dir '$data' 2>&1 | grep 'Main menu drawn'
  '$game' --verbose --data-dir '$data' --cloud http://127.0.0.1:$port 2>&1 | grep 'Main menu drawn'
"
