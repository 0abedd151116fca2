#!/usr/bin/env bash
# Visits every screen of the game in four languages and three window sizes and saves a picture of each.
#   bench/screens/run.sh OUTDIR                    # all of them: OUTDIR/<language>-<W>x<H>/NN-screen.png
#   LANGS="en_US ru_RU" SIZES="1280x720" bench/screens/run.sh OUTDIR
#   SKIP_BUILD=1 bench/screens/run.sh OUTDIR       # reuse the last Release build
# Each run starts from a fresh data folder (so the language comes from LANG) with --seed 3 and two saved
# games: on Normal a board where one drop clears two lines, on Hard a full board, which brings the
# second-chance offer and game over.
set -euo pipefail
out=${1:?usage: run.sh OUTDIR}
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
langs=${LANGS:-en_US ru_RU ar_EG fr_FR}
sizes=${SIZES:-1280x720 1920x1080 540x960}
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
        cp "$here/cascade.gameData" "$data/NewSavedGame.gameData"
        cp "$here/full-board.gameData" "$data/NewSavedGameHard.gameData"
        if [ "$w" -gt "$h" ]; then script="$here/landscape.txt"; else script="$here/portrait.txt"; fi
        case $lang in ar_*) direction='/^ltr /d; s/^rtl //' ;; *) direction='/^rtl /d; s/^ltr //' ;; esac
        sed -e "s|@OUT@|$shots|g" -e "$direction" "$script" >"$work/script-$lang-$size.txt"
        echo "$lang $size -> $shots"
        LANG="$lang.UTF-8" xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$game" --data-dir "$data" --seed 3 \
            --script "$work/script-$lang-$size.txt" --width "$w" --height "$h" >"$shots/run.log" 2>&1 \
            || echo "  the run failed: see $shots/run.log"
    done
done
