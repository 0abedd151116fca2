#!/usr/bin/env bash
# The booster deck in play: pictures of each booster's effect and a burst-heavy session, per language and size.
#   bench/screens/boosters.sh OUTDIR                  # OUTDIR/<language>-<W>x<H>/NN-name.png and frames.txt
#   LANGS="en_US" SIZES="540x960" SKIP_BUILD=1 bench/screens/boosters.sh OUTDIR
# A fresh data folder each run (a guest account with the starting gold and stocks) and a classic Normal
# game restored from boosters.gameData: a board with 52 pieces and twelve empty cells the script aims at.
set -euo pipefail
out=${1:?usage: boosters.sh OUTDIR}
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
langs=${LANGS:-en_US ru_RU ar_EG}
sizes=${SIZES:-540x960 1280x720}
if [ -z "${SKIP_BUILD:-}" ]; then
    dotnet build "$root/src/Zumbix.Desktop" -c Release -nologo -v q >/dev/null
fi
game="$root/src/Zumbix.Desktop/bin/Release/net10.0/Zumbix.dll"
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for lang in $langs; do
    for size in $sizes; do
        w=${size%x*}
        h=${size#*x}
        shots="$out/$lang-$size"
        data="$work/$lang-$size"
        mkdir -p "$shots" "$data"
        cp "$here/boosters.gameData" "$data/NewSavedGame.gameData"
        if [ "$w" -gt "$h" ]; then script="$here/boosters-landscape.txt"; else script="$here/boosters-portrait.txt"; fi
        sed -e "s|@OUT@|$shots|g" "$script" >"$work/script-$lang-$size.txt"
        echo "$lang $size -> $shots"
        LANG="$lang.UTF-8" xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$game" --data-dir "$data" --seed 3 \
            --script "$work/script-$lang-$size.txt" --width "$w" --height "$h" --house-ads false \
            --frame-report "$shots/frames.txt" >"$shots/run.log" 2>&1 \
            || echo "  the run failed: see $shots/run.log"
    done
done
