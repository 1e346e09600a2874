#!/usr/bin/env bash
# Plays a three-player co-op game on this machine: starts a server with co-op on, runs the leader and two
# guests as headless game processes against it, prints each player's result line and stops everything.
# Exits non-zero when a process fails (or runs past 180 s), a board is not complete or not the same as the
# others', or the results disagree. COOP_NO_BUILD=1 skips the build; COOP_KEEP=1 keeps the run's folder
# (logs, data folders) and names it.
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
scripts="$repo/docs/coop"
work="$(mktemp -d)"
# shellcheck source=server.sh
source "$scripts/server.sh"
echo "server on $url"

players=(leader guest-bob guest-cy)
player_pids=()
for p in "${players[@]}"; do
    (cd "$work" && exec timeout 180 dotnet "$game" --headless --verbose --cloud "$url" --data-dir "$work/$p" --script "$scripts/$p.txt") \
        >"$work/$p.log" 2>&1 &
    pids+=($!)
    player_pids+=($!)
done

failed=0
for i in "${!players[@]}"; do
    p="${players[$i]}"
    if ! wait "${player_pids[$i]}"; then
        failed=1
        echo "$p failed:"
        grep -E "script failed|\[Error\]|\[Exception\]" "$work/$p.log" | head -5 || tail -5 "$work/$p.log"
    fi
done

# Each result line reads "Co-op result: HEADLINE (Name score, Name score, ...)", best first.
names=(Ada Bob Cy)
ranks=()
for i in "${!players[@]}"; do
    p="${players[$i]}"
    line="$(grep -o "Co-op result: .*" "$work/$p.log" | tail -1 || true)"
    echo "$p: ${line:-no result}"
    if [[ -z "$line" ]]; then failed=1; continue; fi
    ranks+=("${line#*(}")
    # The headline this player must see: a tie when the best two scores are equal and it is one of them,
    # else a win for the best and a loss for the others.
    read -r n1 s1 n2 s2 _ <<<"$(sed -E 's/^[^(]*\(//; s/\)$//; s/,//g' <<<"$line")"
    me="${names[$i]}"
    if [[ "$s1" == "$s2" ]] && [[ "$me" == "$n1" || "$me" == "$n2" ]]; then want="It Is A Tie!"
    elif [[ "$me" == "$n1" ]]; then want="You Win!"
    else want="You Lose!"; fi
    if [[ "$line" != "Co-op result: $want ("* ]]; then
        echo "$p ($me) should read \"$want\""
        failed=1
    fi
done
# Every player ranks the same scores.
if [[ ${#ranks[@]} -ne 3 ]] || [[ "$(printf '%s\n' "${ranks[@]}" | sort -u | wc -l)" -ne 1 ]]; then
    echo "the players' results disagree"
    failed=1
fi

# Every board is complete (no empty cell) and the three are the same.
boards=()
for n in ada bob cy; do
    b="$(cat "$work/sync/$n.board" 2>/dev/null || true)"
    if [[ ! "$b" =~ ^[1-9]{81}$ ]]; then
        echo "$n's board is not complete: ${b:-not written}"
        failed=1
    fi
    boards+=("$b")
done
if [[ "${boards[0]}" != "${boards[1]}" || "${boards[0]}" != "${boards[2]}" ]]; then
    echo "the three boards differ"
    failed=1
fi
[[ $failed -eq 0 ]] && echo "three complete, identical boards; results agree"
exit "$failed"
