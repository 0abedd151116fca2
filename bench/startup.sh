#!/usr/bin/env bash
# Start-up time and peak memory of the game against a bare Raylib window (bench/Zumbix.BareWindow).
# Both are built in Release and run interleaved, each launch timed by /usr/bin/time -v inside one
# Xvfb server; prints the medians of wall time and max RSS and the game/bare ratios.
#
#   bench/startup.sh [RUNS]          (default 15)
#   SKIP_BUILD=1 bench/startup.sh    reuse the last Release build
#
# The game runs a script whose only line is "quit": it draws its first frame and exits. Each run
# gets a fresh data folder ("first launch"); a second series reuses a folder the game has already
# been through once ("returning player": saved settings, local user, cloud database).
set -euo pipefail
RUNS=${1:-15}
ROOT=$(cd "$(dirname "$0")/.." && pwd)

# the marker of the inner run must not start with ZUMBIX_: the game reads those as settings
if [[ "${STARTUP_SH_INNER:-}" != 1 ]]; then
    if [[ "${SKIP_BUILD:-}" != 1 ]]; then
        dotnet build "$ROOT/src/Zumbix.Desktop" -c Release -v q -nologo >/dev/null
        dotnet build "$ROOT/bench/Zumbix.BareWindow" -c Release -v q -nologo >/dev/null
    fi
    STARTUP_SH_INNER=1 exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$RUNS"
fi

GAME="$ROOT/src/Zumbix.Desktop/bin/Release/net10.0/Zumbix"
BARE="$ROOT/bench/Zumbix.BareWindow/bin/Release/net10.0/Zumbix.BareWindow"
WORK=$(mktemp -d /tmp/zumbix-startup.XXXXXX)
trap 'rm -rf "$WORK"' EXIT
echo quit > "$WORK/quit.txt"

# prints "SECONDS KIB" of one launch
measure() {
    local out="$WORK/time.txt"
    /usr/bin/time -v -o "$out" "$@" >/dev/null 2>"$WORK/stderr.txt" || { cat "$WORK/stderr.txt" >&2; echo "failed: $*" >&2; exit 1; }
    awk '/Elapsed \(wall clock\)/ { n = split($NF, p, ":"); s = 0; for (i = 1; i <= n; i++) s = s * 60 + p[i]; t = s }
         /Maximum resident set size/ { m = $NF }
         END { print t, m }' "$out"
}

ARGS=(--script "$WORK/quit.txt" --width 540 --height 960 --house-ads false)

# the returning player's folder: one run through, kept as a template
"$GAME" "${ARGS[@]}" --data-dir "$WORK/template" >/dev/null 2>&1

: > "$WORK/bare"; : > "$WORK/fresh"; : > "$WORK/again"
for i in $(seq 1 "$RUNS"); do
    measure "$BARE" >> "$WORK/bare"
    measure "$GAME" "${ARGS[@]}" --data-dir "$WORK/fresh-$i" >> "$WORK/fresh"
    rm -rf "$WORK/again-dir"; cp -r "$WORK/template" "$WORK/again-dir"
    measure "$GAME" "${ARGS[@]}" --data-dir "$WORK/again-dir" >> "$WORK/again"
done

median() { sort -g | awk '{ a[NR] = $1 } END { print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
col() { awk -v c="$2" '{ print $c }' "$WORK/$1" | median; }
bare_t=$(col bare 1); bare_m=$(col bare 2)
printf '%-22s %9s %9s %9s %9s\n' "runs: $RUNS" "wall s" "RSS MiB" "x time" "x memory"
for k in bare fresh again; do
    t=$(col $k 1); m=$(col $k 2)
    case $k in bare) name="bare window";; fresh) name="game, first launch";; again) name="game, returning";; esac
    awk -v n="$name" -v t="$t" -v m="$m" -v bt="$bare_t" -v bm="$bare_m" \
        'BEGIN { printf "%-22s %9.3f %9.1f %9.2f %9.2f\n", n, t, m / 1024, t / bt, m / bm }'
done
