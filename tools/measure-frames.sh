#!/usr/bin/env bash
# The game against the bare sprite app drawing as many atlas sprites, in the same run: the runs alternate, round
# after round, so both see the same load on a shared machine. Software GL under Xvfb, vsync off.
# For each size and level, one round runs
#   the bare app (SPRITES sprites, all moving),
#   the game playing itself (--autoplay goal: moves, cascades, effects, power-up strikes),
#   the game at rest on the same level (no input),
# and, once per size, the bare app and the game started straight into the main menu (exec → first presented frame).
# Prints medians over every per-second line of every round (the first two of each run, start-up and the first
# moves, are left out): fps, GL draws a frame, bytes allocated a frame in the step and the draw, the highest peak
# working set, and the first presented frame.
#   tools/measure-frames.sh            ROUNDS=3 SECONDS_PER_RUN=10 LEVELS="1 5 10" SIZES="1280x720 1920x1080"
#   GAME=FOLDER measures another build of the game (its output folder); SKIP_BUILD=1 builds nothing;
#   KEEP=DIR keeps the raw logs there; LEVELS="" measures the start-up only;
#   PUBLISHED=1 publishes both self-contained and ReadyToRun, as tools/publish.sh does, and starts their own
#   executables. Release builds of both are ReadyToRun already (build/ReadyToRun.targets).
set -euo pipefail
cd "$(dirname "$0")/.."
ROUNDS=${ROUNDS:-3}
SECONDS_PER_RUN=${SECONDS_PER_RUN:-10}
LEVELS=${LEVELS-"1 5 10"}
SIZES=${SIZES:-"1280x720 1920x1080"}
# scene items the game draws in play on these levels (the bare app draws this many sprites); level 10, 12 × 10
# cells, is the campaign's largest board
declare -A SPRITES=([1]=254 [5]=307 [10]=461)

if [[ "${SKIP_BUILD:-0}" != 1 ]]; then
  dotnet build src/Elementa -c Release -v q -nologo >/dev/null
  dotnet build tools/Elementa.BareSprites -c Release -v q -nologo >/dev/null
fi
GAME=${GAME:-src/Elementa/bin/Release/net10.0}
BARE=${BARE:-tools/Elementa.BareSprites/bin/Release/net10.0/Elementa.BareSprites.dll}
WORK=${KEEP:-$(mktemp -d)}
mkdir -p "$WORK"
[[ -n "${KEEP:-}" ]] || trap 'rm -rf "$WORK"' EXIT
RUN_GAME=(dotnet "$GAME/Elementa.dll")
RUN_BARE=(dotnet "$BARE")
if [[ "${PUBLISHED:-0}" == 1 ]]; then
  rid=$(dotnet --info | sed -n 's/^ *RID: *//p' | head -1)
  for p in src/Elementa:game tools/Elementa.BareSprites:bare; do
    dotnet publish "${p%%:*}" -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true -o "$WORK/published-${p##*:}" \
      -v q -nologo >/dev/null
  done
  GAME="$WORK/published-game"
  RUN_GAME=("$GAME/Elementa")
  RUN_BARE=("$WORK/published-bare/Elementa.BareSprites")
fi
export LIBGL_ALWAYS_SOFTWARE=1 ELEMENTA_FPS=1 ELEMENTA_NO_VSYNC=1 ALSOFT_DRIVERS=null

x() { timeout $((SECONDS_PER_RUN + 60)) xvfb-run -a -s "-screen 0 1920x1080x24" "$@" 2>&1 || true; }

for round in $(seq "$ROUNDS"); do
  for size in $SIZES; do
    echo "round $round: $size start-up" >&2
    x "${RUN_BARE[@]}" "$GAME" 300 "$size" 2 >> "$WORK/start-bare-$size.log"
    rm -rf "$WORK/data"
    x "${RUN_GAME[@]}" --data "$WORK/data" --scene mainmenu --windowed "$size" --quit-after 2 >> "$WORK/start-game-$size.log"
    for level in $LEVELS; do
      n=${SPRITES[$level]:-307}
      echo "round $round: $size level $level ($n sprites)" >&2
      x "${RUN_BARE[@]}" "$GAME" "$n" "$size" "$SECONDS_PER_RUN" > "$WORK/r$round-bare-$size-$level.log"
      rm -rf "$WORK/data"
      x "${RUN_GAME[@]}" --data "$WORK/data" --scene level --level "$level" --autoplay goal \
        --windowed "$size" --quit-after "$SECONDS_PER_RUN" > "$WORK/r$round-play-$size-$level.log"
      rm -rf "$WORK/data"
      x "${RUN_GAME[@]}" --data "$WORK/data" --scene level --level "$level" \
        --windowed "$size" --quit-after "$SECONDS_PER_RUN" > "$WORK/r$round-rest-$size-$level.log"
    done
  done
done

python3 - "$WORK" "$SIZES" "$LEVELS" <<'EOF'
import glob, re, statistics, sys
work, sizes, levels = sys.argv[1], sys.argv[2].split(), sys.argv[3].split()
SPRITES = {"1": 254, "5": 307, "10": 461}

def lines(kind, size, level):
    out = []
    for f in sorted(glob.glob(f"{work}/r*-{kind}-{size}-{level}.log")):
        fps = [l for l in open(f, errors="replace") if re.search(r"\bfps [0-9.]+ \|", l)]
        out += fps[2:]
    return out

def num(pattern, l):
    m = re.search(pattern, l)
    return float(m.group(1)) if m else None

def med(values):
    values = [v for v in values if v is not None]
    return statistics.median(values) if values else float("nan")

def peak(kind, size, level):
    vals = []
    for f in glob.glob(f"{work}/r*-{kind}-{size}-{level}.log"):
        vals += [int(v) for v in re.findall(r"peak working set (\d+) MiB", open(f, errors="replace").read())]
    return max(vals) if vals else float("nan")

print("| size | level | sprites | bare fps | play fps | ratio | rest fps | GL draws play / rest (bare) "
      "| B/frame play step+draw median (max) | B/frame rest step+draw | peak WS play MiB (bare) |")
print("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |")
for size in sizes:
    for level in levels:
        b, p, r = lines("bare", size, level), lines("play", size, level), lines("rest", size, level)
        bf, pf, rf = (med([num(r"fps ([0-9.]+)", l) for l in x]) for x in (b, p, r))
        gl = lambda x: med([num(r"(\d+) GL draws", l) for l in x])
        alloc = [(num(r"(\d+) B step", l) or 0) + (num(r"(\d+) B draw", l) or 0) for l in p]
        rest = [(num(r"(\d+) B step", l) or 0) + (num(r"(\d+) B draw", l) or 0) for l in r]
        print(f"| {size} | {level} | {SPRITES.get(level, 307)} | {bf:.0f} | {pf:.0f} | {pf / bf:.2f} | {rf:.0f} | {gl(p):.0f} / {gl(r):.0f} ({gl(b):.0f}) "
              f"| {med(alloc):.0f} ({max(alloc) if alloc else float('nan'):.0f}) | {med(rest):.0f} ({max(rest) if rest else float('nan'):.0f}) "
              f"| {peak('play', size, level)} ({peak('bare', size, level)}) |")

print()
print("| size | bare app: exec → first frame, median ms | game: exec → first presented menu frame | ratio |")
print("| --- | --- | --- | --- |")
for size in sizes:
    def firsts(kind):
        try: text = open(f"{work}/start-{kind}-{size}.log", errors="replace").read()
        except OSError: return []
        return [int(v) for v in re.findall(r"first frame presented (\d+) ms after the process started", text)]
    fb, fg = firsts("bare"), firsts("game")
    mb, mg = med(fb), med(fg)
    print(f"| {size} | {mb:.0f} ({len(fb)} runs) | {mg:.0f} ({len(fg)} runs) | {mg / mb:.2f} |")
EOF
