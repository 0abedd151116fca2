#!/usr/bin/env bash
# The leaderboard in three states, per language and window size: a short list with the own row in it, a
# full list of 150 with the own row first, and the own entry below the hundred.
#   bench/screens/leaderboard.sh OUTDIR           # OUTDIR/<language>-<W>x<H>/{short,full,below}-{top,end}.png
#   LANGS="en_US" SIZES="540x960" SKIP_BUILD=1 bench/screens/leaderboard.sh OUTDIR
# Each state signs a player "Myself" in on a fresh data folder, quits, fills the Normal board of that cloud
# file (Zumbix.Cloud.Bench --board-file) and starts the game again to open the board from the main menu.
set -euo pipefail
out=${1:?usage: leaderboard.sh OUTDIR}
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
langs=${LANGS:-en_US ru_RU ar_EG}
sizes=${SIZES:-540x960 1280x720}
if [ -z "${SKIP_BUILD:-}" ]; then
    dotnet build "$root/src/Zumbix.Desktop" -c Release -nologo -v q >/dev/null
    dotnet build "$root/bench/Zumbix.Cloud.Bench" -c Release -nologo -v q >/dev/null
fi
game="$root/src/Zumbix.Desktop/bin/Release/net10.0/Zumbix.dll"
filler="$root/bench/Zumbix.Cloud.Bench/bin/Release/net10.0/Zumbix.Cloud.Bench.dll"
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
run() { LANG="$1.UTF-8" xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$game" --data-dir "$2" --script "$3" --width "$4" --height "$5" --house-ads false; }
for lang in $langs; do
    for size in $sizes; do
        w=${size%x*}; h=${size#*x}
        shots="$out/$lang-$size"; mkdir -p "$shots"
        if [ "$w" -gt "$h" ]; then
            signin="wait 1.5\nclick 954 233\ntype Myself\nclick 954 364\nwait 1.2\nclick 640 509\nwait 1\nclick 640 509\nwait 2\nquit"
            bar="1210 145"
        else
            signin="wait 1.5\nclick 360 593\ntype Myself\nclick 360 724\nwait 1.2\nclick 360 789\nwait 1\nclick 360 789\nwait 2\nquit"
            bar="630 408"
        fi
        # right to left the podium is on the other side of Classic
        case $lang in ar_*) if [ "$w" -gt "$h" ]; then bar="710 145"; else bar="90 408"; fi ;; esac
        # state: entries on the board, the own score
        for state in "short 6 9000" "full 150 20000" "below 150 0"; do
            set -- $state
            data="$work/$lang-$size-$1"; mkdir -p "$data"
            printf "$signin\n" >"$work/signin.txt"
            printf "wait 2\nclick $bar\nwait 1.5\nscreenshot $shots/$1-top.png\nkey End\nwait 0.5\nscreenshot $shots/$1-end.png\nquit\n" >"$work/look.txt"
            run "$lang" "$data" "$work/signin.txt" "$w" "$h" >"$shots/$1-signin.log" 2>&1 || echo "  sign-in run failed: $shots/$1-signin.log"
            dotnet "$filler" --board-file "$data/cloud/zumbix-cloud.db" "$2" Myself "$3"
            run "$lang" "$data" "$work/look.txt" "$w" "$h" >"$shots/$1.log" 2>&1 || echo "  run failed: $shots/$1.log"
        done
        echo "$lang $size -> $shots"
    done
done
