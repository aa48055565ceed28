#!/usr/bin/env bash
# Measures the game the way the performance goals are stated and prints one table, one column per
# build, so a change can be judged before and after in the same run on the same machine:
#   - the whole headless career with its traffic and autopilot (speed as game time / wall time,
#     bytes allocated per tick and collections, from the run's log), and whether its saved keys
#     and scene list match the first build's;
#   - career levels in a 1280x720 window, uncapped, at quality 2 (and the busiest one at quality 0):
#     frame time percentiles, the longest frame and its scene, the empty-frame floor of the same run,
#     CPU per frame, peak memory and allocation per second;
#   - the traffic-rule and off-road modes' whole headless runs the same way, their first level in a
#     window (frame times, peak memory), and with --per-level
#     each level of every mode on its own (from its start to the next level's load);
#   - the way a player changes scene (needs Xvfb and xdotool): from the garage, keys M, the mode's
#     number and 1 start each mode's first level behind its loading panel; the longest frame of the
#     run (the load's own frame included) and peak memory;
#   - the BenchmarkDotNet benchmarks (current tree only, with --bench).
#
#   - with --long S, the off-road valley driven for S seconds in a window: its memory climbs for about
#     a minute after the arrival, which the shorter window runs do not reach.
#
# Usage: bench/measure.sh [--rounds N] [--seconds S] [--levels "0 2"] [--per-level] [--long S] [--headless-only] [--bench] [BUILD_DIR ...]
# Each BUILD_DIR holds a built Busline.Desktop.dll; with none, the current tree is built in Release.
# Builds are run in turns (A B A B ...) so a busy machine weighs on all of them alike; figures are
# medians over the rounds. The window runs need xvfb-run (a virtual display).
set -euo pipefail
cd "$(dirname "$0")/.."

rounds=3 seconds=20 levels="0 2 3" bench=0 perlevel=0 windows=1 long=0 builds=()
while (($#)); do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --levels) levels=$2; shift 2 ;;
    --bench) bench=1; shift ;;
    --per-level) perlevel=1; shift ;;
    --long) long=$2; shift 2 ;;
    --headless-only) windows=0; shift ;;
    *) builds+=("$1"); shift ;;
  esac
done

out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
if ((${#builds[@]} == 0)); then
  dotnet build -c Release src/Busline.Desktop -o "$out/current" >/dev/null
  builds=("$out/current")
fi

# One run: $1 build, $2 name of the result, then what to run it under (env, xvfb-run), "--", and
# the game's arguments. Keeps the report and the log.
run() {
  local bin=$1 name=$2; shift 2
  local prefix=()
  while [[ $1 != -- ]]; do prefix+=("$1"); shift; done
  shift
  local data="$out/data-$name"
  rm -rf "$data"
  "${prefix[@]}" dotnet "$bin/Busline.Desktop.dll" "$@" --data-dir "$data" --report "$out/$name.json" >/dev/null 2>&1 || true
  cp "$data/logs/busline.log" "$out/$name.log" 2>/dev/null || true
  rm -rf "$data"
}

window=(xvfb-run -a -s '-screen 0 1280x720x24')

# A player's way into mode $2's first level (1 career, 2 traffic rule, 3 off-road) from the garage,
# with real key events on a display of its own.
path() {
  local bin=$1 key=$2 name=$3 display=:$((90 + RANDOM % 400))
  Xvfb "$display" -screen 0 1280x720x24 >/dev/null 2>&1 &
  local xvfb=$!
  # The display takes a moment to open.
  for _ in $(seq 100); do DISPLAY=$display xdotool getmouselocation >/dev/null 2>&1 && break; sleep 0.1; done
  local data="$out/data-$name"
  rm -rf "$data"
  DISPLAY=$display dotnet "$bin/Busline.Desktop.dll" --scene garage --no-adverts --max-fps 0 --run-seconds 16 \
    --data-dir "$data" --report "$out/$name.json" >/dev/null 2>&1 &
  local game=$!
  local w
  w=$(DISPLAY=$display timeout 60 xdotool search --sync --name Busline 2>/dev/null | head -1) || true
  if [[ -n $w ]]; then
    DISPLAY=$display xdotool windowactivate --sync "$w" >/dev/null 2>&1 || true
    sleep 1
    for k in m "$key" 1; do DISPLAY=$display xdotool key "$k"; sleep 0.7; done
  fi
  wait "$game" || true
  kill "$xvfb" 2>/dev/null || true
  cp "$data/logs/busline.log" "$out/$name.log" 2>/dev/null || true
  rm -rf "$data"
}

for ((r = 0; r < rounds; r++)); do
  for ((b = 0; b < ${#builds[@]}; b++)); do
    bin=${builds[$b]}
    run "$bin" "career-b$b-r$r" env -- --headless --scene Gameplay --level 0 --autopilot --until-scene garage
    run "$bin" "traffic-b$b-r$r" env -- --headless --scene "Traffic rule" --level 0 --autopilot --until-scene garage
    run "$bin" "offroad-b$b-r$r" env -- --headless --scene offroadmode --level 0 --autopilot --until-scene garage
    if ((perlevel)); then
      for m in Gameplay "Traffic rule" offroadmode; do
        for l in 0 1 2 3 4; do
          # The next level asks for the same scene again; the last one asks for the garage.
          run "$bin" "level-${m// /_}-l$l-b$b-r$r" env -- --headless --scene "$m" --level "$l" --autopilot --until-scene "$( ((l == 4)) && echo garage || echo "$m")"
        done
      done
    fi
    if ((windows)) && command -v xvfb-run >/dev/null; then
      for l in $levels; do
        run "$bin" "win-q2-l$l-b$b-r$r" env BUSLINE_MEASURE_FLOOR=120 BUSLINE_QUALITY=2 "${window[@]}" -- \
          --scene Gameplay --level "$l" --autopilot --run-seconds "$seconds" --max-fps 0
      done
      # The other two modes' first level, the same way.
      run "$bin" "win-q2-traffic-b$b-r$r" env BUSLINE_QUALITY=2 "${window[@]}" -- \
        --scene "Traffic rule" --level 0 --autopilot --run-seconds "$seconds" --max-fps 0
      run "$bin" "win-q2-offroad-b$b-r$r" env BUSLINE_QUALITY=2 "${window[@]}" -- \
        --scene offroadmode --level 0 --autopilot --run-seconds "$seconds" --max-fps 0
      if ((long > 0)); then
        run "$bin" "win-long-offroad-b$b-r$r" env BUSLINE_QUALITY=2 "${window[@]}" -- \
          --scene offroadmode --level 0 --autopilot --run-seconds "$long" --max-fps 0
      fi
      first=${levels%% *}
      run "$bin" "win-q0-l$first-b$b-r$r" env BUSLINE_QUALITY=0 "${window[@]}" -- \
        --scene Gameplay --level "$first" --autopilot --run-seconds "$seconds" --max-fps 0
      # Start-up: the splash screen's first frame, and the first career frame.
      run "$bin" "start-splash-b$b-r$r" "${window[@]}" -- --run-seconds 2
      if command -v xdotool >/dev/null && command -v Xvfb >/dev/null; then
        for k in 1 2 3; do path "$bin" "$k" "path-m$k-b$b-r$r"; done
      fi
    fi
  done
done

python3 - "$out" "${#builds[@]}" "$rounds" "$levels" "$perlevel" "$long" "${builds[@]}" <<'PY'
import json, os, re, statistics, sys
out, nb, rounds, levels, perlevel, long_s = sys.argv[1], int(sys.argv[2]), int(sys.argv[3]), sys.argv[4].split(), sys.argv[5] == "1", int(sys.argv[6])
names = sys.argv[7:]

def load(name):
    p = os.path.join(out, name + ".json")
    try:
        return json.load(open(p))
    except (OSError, ValueError):
        return None

def log(name):
    try:
        return open(os.path.join(out, name + ".log")).read()
    except OSError:
        return ""

def med(vals, fmt="{:.1f}"):
    vals = [v for v in vals if v is not None]
    return fmt.format(statistics.median(vals)) if vals else "-"

def grab(text, pattern):
    m = re.search(pattern, text)
    return float(m.group(1)) if m else None

rows = []
def row(label, f, fmt="{:.1f}"):
    rows.append([label] + [med([f(b, r) for r in range(rounds)], fmt) for b in range(nb)])

def career(b, r):
    return load(f"career-b{b}-r{r}")

row("headless career: x real time", lambda b, r: (lambda j: j and j["game_seconds"] / j["wall_seconds"])(career(b, r)))
def career_levels(b, r):
    return [float(x) for x in re.findall(r"from its load: [\d.]+ game s in [\d.]+ wall s \(([\d.]+)x real time", log(f"career-b{b}-r{r}"))]
row("headless career: first level (cold start) x real time", lambda b, r: (career_levels(b, r) or [None])[0])
row("headless career: slowest later level x real time", lambda b, r: min(career_levels(b, r)[1:] or [None], key=lambda v: v or 0))
row("headless career: wall s", lambda b, r: (lambda j: j and j["wall_seconds"])(career(b, r)), "{:.2f}")
row("headless career: bytes/tick (all, loads too)", lambda b, r: grab(log(f"career-b{b}-r{r}"), r"(\d+) bytes allocated per tick"), "{:.0f}")
for g in (0, 1, 2):
    row(f"headless career: gen{g} collections", lambda b, r, g=g: grab(log(f"career-b{b}-r{r}"), rf"gen{g} (\d+)"), "{:.0f}")

row("headless career: bytes/tick without a load (game thread)", lambda b, r: grab(log(f"career-b{b}-r{r}"), r"([\d.]+) bytes allocated per tick on the game thread"), "{:.0f}")
row("headless career: bytes/tick after each scene's first second", lambda b, r: grab(log(f"career-b{b}-r{r}"), r"first second: \d+ ticks, ([\d.]+) bytes per tick"), "{:.1f}")
row("headless career: ticks after the first second that allocate at all", lambda b, r: grab(log(f"career-b{b}-r{r}"), r"bytes per tick, (\d+) of them allocating"), "{:.0f}")
row("headless career: gen2 collections without a load", lambda b, r: grab(log(f"career-b{b}-r{r}"), r"on the game thread, gen2 (\d+)"), "{:.0f}")
ref = career(0, 0)
def same(b, key):
    vals = [career(b, r) for r in range(rounds)]
    if ref is None or any(v is None for v in vals):
        return "-"
    return "yes" if all(v[key] == ref[key] for v in vals) else "NO"
rows.append(["career keys same as first build"] + [same(b, "keys") for b in range(nb)])
rows.append(["career scenes same as first build"] + [same(b, "scenes") for b in range(nb)])

def speed(name):
    j = load(name)
    return j and j["wall_seconds"] and j["game_seconds"] / j["wall_seconds"]
for mode, tag in (("traffic rule", "traffic"), ("off-road", "offroad")):
    row(f"headless {mode}, all levels: x real time", lambda b, r, t=tag: speed(f"{t}-b{b}-r{r}"))
    row(f"headless {mode}: wall s", lambda b, r, t=tag: (lambda j: j and j["wall_seconds"])(load(f"{t}-b{b}-r{r}")), "{:.2f}")
    row(f"headless {mode}: gen2 collections", lambda b, r, t=tag: grab(log(f"{t}-b{b}-r{r}"), r"gen2 (\d+)"), "{:.0f}")
    row(f"headless {mode}: gen2 collections without a load", lambda b, r, t=tag: grab(log(f"{t}-b{b}-r{r}"), r"on the game thread, gen2 (\d+)"), "{:.0f}")
    row(f"headless {mode}: bytes/tick without a load (game thread)", lambda b, r, t=tag: grab(log(f"{t}-b{b}-r{r}"), r"([\d.]+) bytes allocated per tick on the game thread"), "{:.0f}")
    row(f"headless {mode}: bytes/tick after each scene's first second", lambda b, r, t=tag: grab(log(f"{t}-b{b}-r{r}"), r"first second: \d+ ticks, ([\d.]+) bytes per tick"), "{:.1f}")
    row(f"headless {mode}: ticks after the first second that allocate at all", lambda b, r, t=tag: grab(log(f"{t}-b{b}-r{r}"), r"bytes per tick, (\d+) of them allocating"), "{:.0f}")
    def levels_in(b, r, t):
        return [float(x) for x in re.findall(r"from its load: [\d.]+ game s in [\d.]+ wall s \(([\d.]+)x real time", log(f"{t}-b{b}-r{r}"))]
    row(f"headless {mode}: first level (cold start) x real time", lambda b, r, t=tag: (levels_in(b, r, t) or [None])[0])
    row(f"headless {mode}: slowest later level x real time", lambda b, r, t=tag: min(levels_in(b, r, t)[1:] or [None], key=lambda v: v or 0))
    first_run = load(f"{tag}-b0-r0")
    rows.append([f"{mode} keys and scenes same as first build"] + [
        "-" if first_run is None or any(load(f"{tag}-b{b}-r{r}") is None for r in range(rounds)) else
        ("yes" if all((load(f"{tag}-b{b}-r{r}")["keys"], load(f"{tag}-b{b}-r{r}")["scenes"]) == (first_run["keys"], first_run["scenes"]) for r in range(rounds)) else "NO")
        for b in range(nb)])
if perlevel:
    for m in ("Gameplay", "Traffic_rule", "offroadmode"):
        for l in range(5):
            row(f"headless {m} level {l} alone: x real time", lambda b, r, m=m, l=l: speed(f"level-{m}-l{l}-b{b}-r{r}"))

def frame(name, field):
    j = load(name)
    return j and j.get("frame_ms") and j["frame_ms"].get(field)

for l in levels:
    for field in ("p50", "p95", "p99", "max"):
        row(f"window L{l} q2: frame {field} ms", lambda b, r, l=l, f=field: frame(f"win-q2-l{l}-b{b}-r{r}", f))
    rows.append([f"window L{l} q2: longest frame's scene"] + [
        ",".join(sorted({str((load(f"win-q2-l{l}-b{b}-r{r}") or {}).get("frame_ms", {}) and load(f"win-q2-l{l}-b{b}-r{r}")["frame_ms"].get("max_scene")) for r in range(rounds)}))
        for b in range(nb)])
    row(f"window L{l} q2: empty raylib frame ms", lambda b, r, l=l: grab(log(f"win-q2-l{l}-b{b}-r{r}"), r"Empty frame: median ([\d.]+)"), "{:.2f}")
    row(f"window L{l} q2: CPU ms per frame (all threads)", lambda b, r, l=l: grab(log(f"win-q2-l{l}-b{b}-r{r}"), r"cpu ([\d.]+) per frame"))
    row(f"window L{l} q2: draw calls", lambda b, r, l=l: grab(log(f"win-q2-l{l}-b{b}-r{r}"), r"draw calls (\d+)"), "{:.0f}")
    row(f"window L{l} q2: peak memory MB", lambda b, r, l=l: grab(log(f"win-q2-l{l}-b{b}-r{r}"), r"peak memory (\d+) MB"), "{:.0f}")
    row(f"window L{l} q2: KB allocated per s", lambda b, r, l=l: grab(log(f"win-q2-l{l}-b{b}-r{r}"), r"(\d+) KB allocated per second"), "{:.0f}")
    row(f"window L{l} q2: KB allocated per s between loads", lambda b, r, l=l: grab(log(f"win-q2-l{l}-b{b}-r{r}"), r"(\d+) KB per second between scene loads"), "{:.0f}")
for tag, mode in (("traffic", "traffic rule"), ("offroad", "off-road")):
    for field in ("p50", "p99", "max"):
        row(f"window {mode} L0 q2: frame {field} ms", lambda b, r, t=tag, f=field: frame(f"win-q2-{t}-b{b}-r{r}", f))
    row(f"window {mode} L0 q2: peak memory MB", lambda b, r, t=tag: grab(log(f"win-q2-{t}-b{b}-r{r}"), r"peak memory (\d+) MB"), "{:.0f}")
    row(f"window {mode} L0 q2: managed heap at the end MB", lambda b, r, t=tag: grab(log(f"win-q2-{t}-b{b}-r{r}"), r"managed heap (\d+) MB"), "{:.0f}")
if long_s > 0:
    row(f"window off-road L0 q2, {long_s} s drive: peak memory MB", lambda b, r: grab(log(f"win-long-offroad-b{b}-r{r}"), r"peak memory (\d+) MB"), "{:.0f}")
first = levels[0]
row(f"window L{first} q0: frame p50 ms", lambda b, r: frame(f"win-q0-l{first}-b{b}-r{r}", "p50"))
row(f"window L{first} q0: CPU ms per frame", lambda b, r: grab(log(f"win-q0-l{first}-b{b}-r{r}"), r"cpu ([\d.]+) per frame"))
def ratio(b, r):
    q2 = grab(log(f"win-q2-l{first}-b{b}-r{r}"), r"cpu ([\d.]+) per frame")
    q0 = grab(log(f"win-q0-l{first}-b{b}-r{r}"), r"cpu ([\d.]+) per frame")
    return q2 / q0 if q2 and q0 else None
row(f"window L{first}: q2 / q0 CPU per frame", ratio, "{:.2f}")
for k, mode in ((1, "career"), (2, "traffic rule"), (3, "off-road")):
    row(f"garage -> {mode} level 1: longest frame ms", lambda b, r, k=k: frame(f"path-m{k}-b{b}-r{r}", "max"))
    rows.append([f"garage -> {mode} level 1: longest frame's scene"] + [
        ",".join(sorted({str(frame(f"path-m{k}-b{b}-r{r}", "max_scene")) for r in range(rounds)})) for b in range(nb)])
    row(f"garage -> {mode} level 1: frame p99 ms", lambda b, r, k=k: frame(f"path-m{k}-b{b}-r{r}", "p99"))
    row(f"garage -> {mode} level 1: peak memory MB", lambda b, r, k=k: grab(log(f"path-m{k}-b{b}-r{r}"), r"peak memory (\d+) MB"), "{:.0f}")
    row(f"garage -> {mode} level 1: managed heap at the end MB", lambda b, r, k=k: grab(log(f"path-m{k}-b{b}-r{r}"), r"managed heap (\d+) MB"), "{:.0f}")
row("start-up: first frame s after start", lambda b, r: grab(log(f"start-splash-b{b}-r{r}"), r"First frame ([\d.]+) s"), "{:.2f}")

# Rows no run filled (the window rows under --headless-only) are left out.
rows = [r for r in rows if any(c not in ("-", "{}", "") for c in r[1:])]
w0 = max(len(r[0]) for r in rows)
ws = [max(len(names[b]) if len(names[b]) < 28 else 28, max(len(r[b + 1]) for r in rows)) for b in range(nb)]
print(f"{'':{w0}}  " + "  ".join(f"{os.path.basename(os.path.normpath(names[b]))[:28]:>{ws[b]}}" for b in range(nb)))
for r in rows:
    print(f"{r[0]:{w0}}  " + "  ".join(f"{r[b + 1]:>{ws[b]}}" for b in range(nb)))
print(f"(medians of {rounds} rounds; load average {os.getloadavg()[0]:.1f})")
PY

if ((bench)); then
  dotnet run -c Release --project bench/Busline.Bench -- --filter '*' --memory --iterationCount 10 --warmupCount 2 2>&1 |
    sed -n '/^| Method/,/^$/p;/^|/p' | awk '!seen[$0]++'
fi
