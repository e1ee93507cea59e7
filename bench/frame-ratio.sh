#!/usr/bin/env bash
# The game's frame rate against the plain reference loop, side by side in one run.
#
#   bench/frame-ratio.sh [ROUNDS] [FRAMES]
#
# Each round runs, back to back in a 1280x720 window on the software renderer under Xvfb:
# the reference loop (bench/Quiver.Bench.Frame), the main scene with its UI (a fresh data
# folder: the first mission's lobby), and a mission in play (the playtest bot on seed 1).
# Every run is timed the same way (frames over the wall time of the whole window loop, no
# frame cap) and prints "frames N, average fps X". The machine may be shared, so each
# round's ratio is taken against that round's reference, and the median of the rounds is
# the figure. Build first: dotnet build Quiver.sln -c Release.
# QUIVER_APP=DIR measures another build of the game (a folder holding the quiver program);
# QUIVER_APP_BASE=DIR also measures a second build in the same rounds, for a before and after.
set -uo pipefail
rounds=${1:-5}
frames=${2:-600}
root=$(cd "$(dirname "$0")/.." && pwd)
app=${QUIVER_APP:-$root/app/bin/Release/net10.0}
ref=$root/bench/Quiver.Bench.Frame/bin/Release/net10.0/Quiver.Bench.Frame
base=${QUIVER_APP_BASE:-}
for f in "$app/quiver" "$ref" ${base:+"$base/quiver"}; do
  [ -x "$f" ] || { echo "frame-ratio: $f is missing; build with: dotnet build Quiver.sln -c Release" >&2; exit 2; }
done
export LIBGL_ALWAYS_SOFTWARE=1

fps() { sed -n 's/^frames [0-9]*, average fps \([0-9.]*\)$/\1/p' | tail -1; }
# a virtual display can fail to start when many runs share the machine: such a run is tried again
retry() { local out; for _ in 1 2 3; do out=$("$@"); [ -n "$out" ] && { echo "$out"; return; }; sleep 1; done; }
run_ref_once() { xvfb-run -a -s "-screen 0 1920x1080x24" "$ref" --frames "$frames" --window 1280x720 2>/dev/null | fps; }
run_ref() { retry run_ref_once; }
run_game_once() {
  local data; data=$(mktemp -d)
  local exe=$app/quiver
  if [ "${1:-}" = --base ]; then exe=$base/quiver; shift; fi
  xvfb-run -a -s "-screen 0 1920x1080x24" "$exe" --window 1280x720 --fps-cap 0 --frames "$frames" --data-dir "$data" "$@" 2>/dev/null | fps
  rm -rf "$data"
}
run_game() { retry run_game_once "$@"; }

ratio() { awk -v x="$1" -v y="$2" 'BEGIN { printf "%.2f", x / y }'; }
median() { printf "%s\n" "$@" | sort -n | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else printf "%.2f\n", (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
main_ratios=(); play_ratios=(); base_main=(); base_play=()
if [ -n "$base" ]; then
  printf "%-6s %10s %10s %10s %10s %10s %8s %8s %8s %8s\n" round reference main mission base-main base-play main/ref play/ref base-m/ref base-p/ref
else
  printf "%-6s %10s %10s %10s %8s %8s\n" round reference main mission main/ref play/ref
fi
for ((r = 1; r <= rounds; r++)); do
  a=$(run_ref); b=$(run_game); c=$(run_game --bot --seed 1)
  if [ -z "$a" ] || [ -z "$b" ] || [ -z "$c" ]; then echo "frame-ratio: a run printed no figure (ref '$a', main '$b', mission '$c')" >&2; exit 1; fi
  m=$(ratio "$b" "$a"); p=$(ratio "$c" "$a")
  main_ratios+=("$m"); play_ratios+=("$p")
  if [ -n "$base" ]; then
    d=$(run_game --base); e=$(run_game --base --bot --seed 1)
    if [ -z "$d" ] || [ -z "$e" ]; then echo "frame-ratio: a run of the base build printed no figure" >&2; exit 1; fi
    bm=$(ratio "$d" "$a"); bp=$(ratio "$e" "$a")
    base_main+=("$bm"); base_play+=("$bp")
    printf "%-6s %10s %10s %10s %10s %10s %8s %8s %8s %8s\n" "$r" "$a" "$b" "$c" "$d" "$e" "$m" "$p" "$bm" "$bp"
  else
    printf "%-6s %10s %10s %10s %8s %8s\n" "$r" "$a" "$b" "$c" "$m" "$p"
  fi
done
echo "median ratio over $rounds rounds: main scene $(median "${main_ratios[@]}"), mission in play $(median "${play_ratios[@]}")"
[ -n "$base" ] && echo "base build, same rounds: main scene $(median "${base_main[@]}"), mission in play $(median "${base_play[@]}")"
exit 0
