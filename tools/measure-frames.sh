#!/usr/bin/env bash
# Frame rate of the game playing itself (--autoplay goal) against the bare sprite app drawing as many atlas
# sprites, in the same run: the two alternate, round after round, so both see the same load on a shared machine.
# Software GL under Xvfb, vsync off. Prints the median of the per-second fps lines (the first two of each run,
# start-up and the first moves, are left out).
#   tools/measure-frames.sh            ROUNDS=3 SECONDS_PER_RUN=10 LEVELS="1 5 10" SIZES="1280x720 1920x1080"
#   GAME=FOLDER measures another build of the game (its output folder); SKIP_BUILD=1 builds nothing
set -euo pipefail
cd "$(dirname "$0")/.."
ROUNDS=${ROUNDS:-3}
SECONDS_PER_RUN=${SECONDS_PER_RUN:-10}
LEVELS=${LEVELS:-"1 5 10"}
SIZES=${SIZES:-"1280x720 1920x1080"}
# scene items the game draws in play on these levels (the bare app draws this many sprites)
declare -A SPRITES=([1]=254 [5]=307 [10]=461)

if [[ "${SKIP_BUILD:-0}" != 1 ]]; then
  dotnet build src/Elementa -c Release -v q -nologo >/dev/null
  dotnet build tools/Elementa.BareSprites -c Release -v q -nologo >/dev/null
fi
GAME=${GAME:-src/Elementa/bin/Release/net10.0}
BARE=tools/Elementa.BareSprites/bin/Release/net10.0/Elementa.BareSprites.dll
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT
export LIBGL_ALWAYS_SOFTWARE=1 ELEMENTA_FPS=1 ELEMENTA_NO_VSYNC=1

samples() { grep -o '^.*fps [0-9.]*' | grep -o 'fps [0-9.]*' | awk 'NR > 2 { print $2 }'; }
median() { sort -n "$1" | awk '{ v[NR] = $1 } END { if (NR == 0) print 0; else if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

for round in $(seq "$ROUNDS"); do
  for size in $SIZES; do
    for level in $LEVELS; do
      n=${SPRITES[$level]:-307}
      echo "round $round: $size level $level ($n sprites)" >&2
      timeout $((SECONDS_PER_RUN + 60)) xvfb-run -a -s "-screen 0 1920x1080x24" \
        dotnet "$BARE" "$GAME" "$n" "$size" "$SECONDS_PER_RUN" 2>&1 | samples >> "$WORK/bare-$size-$level" || true
      rm -rf "$WORK/data"
      timeout $((SECONDS_PER_RUN + 60)) xvfb-run -a -s "-screen 0 1920x1080x24" \
        dotnet "$GAME/Elementa.dll" --data "$WORK/data" --scene level --level "$level" --autoplay goal \
        --windowed "$size" --quit-after "$SECONDS_PER_RUN" 2>&1 | samples >> "$WORK/game-$size-$level" || true
    done
  done
done

printf '| size | level | sprites | bare app fps | Elementa fps | ratio |\n| --- | --- | --- | --- | --- | --- |\n'
for size in $SIZES; do
  for level in $LEVELS; do
    b=$(median "$WORK/bare-$size-$level"); g=$(median "$WORK/game-$size-$level")
    printf '| %s | %s | %s | %s | %s | %s |\n' "$size" "$level" "${SPRITES[$level]:-307}" "$b" "$g" \
      "$(awk -v b="$b" -v g="$g" 'BEGIN { if (b > 0) printf "%.2f", g / b; else print "-" }')"
  done
done
