#!/usr/bin/env bash
# Share of one core the game takes on a still screen once the player has looked away: the game is
# brought to the screen, left alone for PAUSE seconds (default 22: the 20 s after which decoration
# stops, and a little more), then its CPU time is read over SPAN seconds (default 20).
#   bench/idle/idle.sh [SCREEN...]   screens: home daily tutorial map lives match (default: all)
# (lives: the map with a life short, so the time to the next life counts down.)
# Needs xdotool; uses $DISPLAY, else starts its own Xvfb. IDLE_PAUSE / IDLE_SPAN change the times;
# IDLE_SHOTS=DIR keeps a picture of each screen as measured (needs ImageMagick's import).
set -euo pipefail
cd "$(dirname "$0")/../.."
here=bench/idle
bin=${MOSSWICK_BIN:-src/App/bin/Release/net10.0/mosswick}
[ -x "$bin" ] || dotnet build src/App -c Release -v q >/dev/null
pause=${IDLE_PAUSE:-22}; span=${IDLE_SPAN:-20}
screens=("$@"); [ ${#screens[@]} -gt 0 ] || screens=(home daily tutorial map lives match)
work=$(mktemp -d)
xvfb=
cleanup() {
  [ -n "${game:-}" ] && kill "$game" 2>/dev/null || true
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 120); do [ -e /tmp/.X11-unix/X$n ] || break; done
  Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
  export DISPLAY=":$n"; sleep 1
fi
hz=$(getconf CLK_TCK)
cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
click() { xdotool mousemove --window "$wid" "$1" "$2" mousedown 1 sleep 0.12 mouseup 1; sleep "${3:-2}"; }

for s in "${screens[@]}"; do
  data="$work/data-$s"; mkdir -p "$data"
  args=(--size 540x960 --seed 1 --data-dir "$data")
  # Level 1 won, the daily bonus taken today; "lives" is a life short, the next one due in 25 minutes.
  now=$(date +%s)
  settings=$(sed "s/@NOW@/$now/; s/@TOMORROW@/$((now + 80000))/" "$here/map-settings.json")
  case "$s" in
    map|match) echo "$settings" > "$data/settings.json" ;;
    lives) echo "$settings" | sed "s/\"num_lives\": 5/\"num_lives\": 4, \"next_life_time2\": $((now + 1500))/" > "$data/settings.json" ;;
  esac
  [ "$s" = match ] && args+=(--level 6)
  XDG_STATE_HOME="$work/state" "$bin" "${args[@]}" >/dev/null 2>&1 & game=$!
  for _ in $(seq 50); do wid=$(xdotool search --pid "$game" 2>/dev/null | head -n1 || true); [ -n "$wid" ] && break; sleep 0.2; done
  [ -n "$wid" ] || { echo "$s: no window" >&2; exit 1; }
  sleep 2
  case "$s" in
    daily) click 270 590 ;;                  # Play: the daily bonus pops up on a first visit
    tutorial) click 270 590; click 170 700 ;; # ... Take: the first story card with the guide's message
    map|lives) click 270 590 ;;              # a map page past the tutorial, nothing due
  esac
  # The pointer leaves the window alone from here on.
  xdotool mousemove 1270 1010
  sleep "$pause"
  a=$(cpu_ticks "$game"); sleep "$span"; b=$(cpu_ticks "$game")
  [ -n "${IDLE_SHOTS:-}" ] && mkdir -p "$IDLE_SHOTS" && import -window "$wid" "$IDLE_SHOTS/$s.png"
  printf '%-9s %5.2f %% of a core over %s s, after %s s without input\n' "$s" "$(echo "($b - $a) * 100 / ($hz * $span)" | bc -l)" "$span" "$pause"
  kill "$game"; wait "$game" 2>/dev/null || true; game=
done
