#!/usr/bin/env bash
# Runs the app's window again and again under stress and reports every run that did not end cleanly.
#
#   tests/stress/window-stress.sh [RUNS] [SEED]
#
# Each run: a fresh data folder, the house ad on, a script that taps through boot, intro and chat (closing the ad),
# while key presses, clicks, resizes, fullscreen toggles, minimising and refocusing are sent with xdotool, and the
# run is ended at a random moment (the script's quit, Ctrl+Q, or the window manager's close). All of it on a
# private virtual screen under openbox. Core dumps and the runtime's crash dumps are on; a run that ends by a
# signal, hangs, or exits non-zero keeps its folder (stderr, trace, dumps) under $STRESS_OUT. Exit status 1 when
# any run failed. STRESS_KEEP=1 keeps the folders of clean runs too; STRESS_WM=0 leaves the window manager out;
# STRESS_QUICK=1 ends every run within its first seconds.
set -u
runs=${1:-20}
seed=${2:-$RANDOM}
RANDOM=$seed
here=$(cd "$(dirname "$0")/../.." && pwd)
dll=${CHATSTORY_DLL:-$(ls "$here"/src/ChatStory.Desktop/bin/*/net10.0/chatstory.dll 2>/dev/null | head -1)}
[ -f "$dll" ] || { echo "stress: build the app first (dotnet build)" >&2; exit 2; }
for p in Xvfb openbox xdotool wmctrl; do
  command -v "$p" >/dev/null 2>&1 || { echo "stress: $p is not installed" >&2; exit 2; }
done
out=${STRESS_OUT:-$(mktemp -d /tmp/chatstory-stress.XXXXXX)}
mkdir -p "$out"

pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done; wait 2>/dev/null; pids=(); }
trap cleanup EXIT

exec 3>"$out/display"
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
pids+=($!)
for _ in $(seq 100); do [ -s "$out/display" ] && break; sleep 0.1; done
export DISPLAY=":$(head -1 "$out/display")"
if [ "${STRESS_WM:-1}" != 0 ]; then
  openbox --sm-disable >/dev/null 2>&1 &
  pids+=($!)
  sleep 1
fi
# A session bus and a sound server of its own (each left out where it is not installed), none of the machine's.
export DBUS_SESSION_BUS_ADDRESS="unix:path=$out/no-bus"
if command -v dbus-daemon >/dev/null 2>&1; then
  dbus-daemon --session --nofork --nopidfile --address="unix:path=$out/bus" >/dev/null 2>&1 &
  pids+=($!)
  export DBUS_SESSION_BUS_ADDRESS="unix:path=$out/bus"
fi
unset PULSE_SERVER
if command -v pulseaudio >/dev/null 2>&1; then
  mkdir -p -m 700 "$out/pulse-run"
  XDG_RUNTIME_DIR="$out/pulse-run" HOME="$out" pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no \
    -L "module-native-protocol-unix socket=$out/pulse auth-anonymous=1" -L "module-null-sink sink_name=stress" >/dev/null 2>&1 &
  pids+=($!)
  export PULSE_SERVER="unix:$out/pulse"
fi

ulimit -c unlimited
failed=0
echo "stress: $runs runs, seed $seed, display $DISPLAY, folders in $out"

# One action on the window, picked at random.
poke() {
  local w=$1
  case $((RANDOM % 12)) in
    0|1|2) xdotool key --window "$w" space ;;
    3) xdotool key --window "$w" Return Right Next ;;
    4) xdotool key --window "$w" Escape ;;
    5) xdotool windowsize "$w" $((280 + RANDOM % 900)) $((400 + RANDOM % 600)) ;;
    6) xdotool key --window "$w" F11 ;;
    7) xdotool windowminimize "$w"; sleep 0.$((RANDOM % 5)); xdotool windowactivate "$w" ;;
    8) xdotool mousemove --window "$w" $((RANDOM % 400)) $((RANDOM % 700)) click 1 ;;
    9) xdotool mousemove --window "$w" 200 500 mousedown 1 mousemove_relative -- 0 -$((RANDOM % 300)) mouseup 1 ;;
    10) xdotool click 4 click 5 ;;
    11) xdotool windowfocus "$w" ;;
  esac
}

for i in $(seq "$runs"); do
  dir="$out/run$i"
  mkdir -p "$dir"
  {
    echo "wait $((3 + RANDOM % 3)).$((RANDOM % 10))"
    echo "tap next"
    echo "wait 2.5"
    echo "tap close-ad"
    for _ in $(seq $((RANDOM % 30))); do echo "tap next"; echo "wait 0.$((RANDOM % 4))"; echo "tap close-ad"; done
    echo "wait $((RANDOM % 4))"
    echo "quit"
  } >"$dir/script.txt"
  how=$((RANDOM % 3)) # 0: the script's quit, 1: Ctrl+Q, 2: the window manager closes the window
  # One run in three has no sound server: the sound library falls back to ALSA, which finds no card.
  sound=(env); [ $((RANDOM % 3)) = 0 ] && sound=(env -u PULSE_SERVER XDG_RUNTIME_DIR="$dir")
  stop_after=$((2 + RANDOM % 12))
  # Quick runs end within the first seconds, while the window, the sound device and the boot screen come up.
  [ -n "${STRESS_QUICK:-}" ] && { how=$((1 + RANDOM % 2)); stop_after=$((RANDOM % 4)); }
  (
    cd "$dir" || exit 2
    exec "${sound[@]}" DOTNET_DbgEnableMiniDump=1 DOTNET_DbgMiniDumpType=2 DOTNET_DbgMiniDumpName="$dir/crash.%p.dmp" \
      dotnet "$dll" --ads on --ad-load-seconds 0.$((RANDOM % 10)) --data-dir "$dir/data" --input "$dir/script.txt" \
      --trace "$dir/trace.jsonl" >"$dir/stdout" 2>"$dir/stderr"
  ) &
  app=$!
  start=$SECONDS
  w=""
  while kill -0 "$app" 2>/dev/null && [ $((SECONDS - start)) -lt 60 ]; do
    [ -n "$w" ] || w=$(xdotool search --pid "$app" --name 'Eleven Minutes' 2>/dev/null | head -1)
    if [ -n "$w" ]; then
      poke "$w" 2>/dev/null
      if [ "$how" != 0 ] && [ $((SECONDS - start)) -ge "$stop_after" ]; then
        if [ "$how" = 1 ]; then xdotool windowactivate "$w" key --window "$w" ctrl+q 2>/dev/null
        else wmctrl -ic "$w" 2>/dev/null; fi
        how=0
      fi
    fi
    sleep 0.$((RANDOM % 3))
  done
  if kill -0 "$app" 2>/dev/null; then
    kill -ABRT "$app" 2>/dev/null; sleep 2; kill -KILL "$app" 2>/dev/null
    rc=hang
  fi
  wait "$app"
  status=$?
  [ "${rc:-}" = hang ] && status=hang
  rc=""
  if [ "$status" = 0 ]; then
    [ -n "${STRESS_KEEP:-}" ] || rm -rf "$dir"
  else
    failed=$((failed + 1))
    echo "stress: run $i ended with status $status; kept in $dir" >&2
  fi
done
echo "stress: $runs runs, $failed failed (seed $seed)"
cleanup
trap - EXIT
# A folder of its own choosing goes when every run was clean; one given in STRESS_OUT is left as it is.
[ "$failed" = 0 ] && [ -z "${STRESS_OUT:-}" ] && rm -rf "$out"
[ "$failed" = 0 ]
