#!/usr/bin/env bash
# The whole demo: builds the demo content into a work folder, starts the dev server and launches the
# app on a simulated device. Expects the solution built in Release into $CORVANE_ARTIFACTS or ./artifacts.
#
#   tools/run-demo.sh [--reset] [--android|--ios|--desktop] [--headless [--until <scene>]] [--timeout <s>]
#                     [--port <n>] [--https-port <n>] [-- <more host options>]
set -euo pipefail
ROOT=$(cd "$(dirname "$0")/.." && pwd)
ART=${CORVANE_ARTIFACTS:-$ROOT/artifacts}
WORK=${CORVANE_DEMO_WORK:-$ROOT/demo-work}
HOST="$ART/bin/Corvane.Host/release/corvane-host"
TOOL="$ART/bin/Corvane.Tools/release/corvane"
DEMO="$ART/bin/Corvane.Demo/release/corvane-demo"
GAME_V1="$ART/bin/Corvane.DemoGame/release"

PLATFORM=android
PORT=8765
HTTPS_PORT=""
RESET=0
HEADLESS=0
UNTIL=""
TIMEOUT=""
EXTRA=()

usage() {
  sed -n '5,6p' "$0" | sed 's/^#   //' >&2
  exit 2
}
log() { printf '\033[1;34m==>\033[0m %s\n' "$*" >&2; }
fail() { printf 'run-demo: %s\n' "$1" >&2; exit "${2:-1}"; }

while [ $# -gt 0 ]; do
  case "$1" in
    --reset) RESET=1 ;;
    --android) PLATFORM=android ;;
    --ios) PLATFORM=ios ;;
    --desktop|--windows) PLATFORM=windows ;;
    --headless) HEADLESS=1 ;;
    --until) [ $# -ge 2 ] || usage; UNTIL=$2; shift ;;
    --timeout) [ $# -ge 2 ] || usage; TIMEOUT=$2; shift ;;
    --port) [ $# -ge 2 ] || usage; PORT=$2; shift ;;
    --https-port) [ $# -ge 2 ] || usage; HTTPS_PORT=$2; shift ;;
    --help|-h) usage ;;
    --) shift; EXTRA+=("$@"); break ;;
    *) EXTRA+=("$1") ;;
  esac
  shift
done
[[ "$PORT" =~ ^[0-9]+$ ]] && [ "$PORT" -ge 1 ] && [ "$PORT" -le 65535 ] || fail "--port takes a number from 1 to 65535, not \"$PORT\"" 2
# HTTPS (the iOS launcher's way in) goes on the next port unless told otherwise.
[ -z "$HTTPS_PORT" ] && HTTPS_PORT=$((PORT + 1))
[[ "$HTTPS_PORT" =~ ^[0-9]+$ ]] && [ "$HTTPS_PORT" -ge 1 ] && [ "$HTTPS_PORT" -le 65535 ] && [ "$HTTPS_PORT" -ne "$PORT" ] \
  || fail "--https-port takes a number from 1 to 65535 other than --port, not \"$HTTPS_PORT\"" 2
[ -n "$TIMEOUT" ] && { [[ "$TIMEOUT" =~ ^[0-9]+([.][0-9]+)?$ ]] || fail "--timeout takes a number of seconds, not \"$TIMEOUT\"" 2; }
[ -n "$UNTIL" ] && [ $HEADLESS -eq 0 ] && fail "--until works with --headless" 2
for f in "$HOST" "$TOOL" "$DEMO" "$GAME_V1/Corvane.DemoGame.dll"; do
  [ -e "$f" ] || fail "$f is missing; build the solution first: dotnet build Corvane.slnx -c Release"
done

log "building the demo content in $WORK"
"$DEMO" --out "$WORK" --port "$PORT" --https-port "$HTTPS_PORT" --repo "$ROOT" --game-v1 "$GAME_V1"

PROFILE="$WORK/profiles/$PLATFORM.json"
DATA="$WORK/$PLATFORM/data"
if [ $RESET -eq 1 ]; then
  log "fresh $PLATFORM device: removing $DATA"
  rm -rf -- "$DATA"
fi

SERVER_PID=""
HOST_PID=""
cleanup() {
  [ -n "$HOST_PID" ] && kill "$HOST_PID" 2>/dev/null || true
  if [ -n "$SERVER_PID" ]; then
    kill "$SERVER_PID" 2>/dev/null || true
    wait "$SERVER_PID" 2>/dev/null || true
  fi
}
trap cleanup EXIT
trap 'exit 130' INT TERM

# A desktop player asks no server, so it runs without one.
if [ "$PLATFORM" != windows ]; then
  for p in "$PORT" "$HTTPS_PORT"; do
    if (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then
      fail "port $p is taken; stop what listens there or pick others with --port and --https-port"
    fi
  done
  log "starting the dev server on 127.0.0.1:$PORT (HTTP) and :$HTTPS_PORT (HTTPS) (log: $WORK/server.log)"
  "$TOOL" serve --root "$WORK/server" --port "$PORT" \
    --https-port "$HTTPS_PORT" --cert "$WORK/keys/demo-server.crt" --cert-key "$WORK/keys/demo-server.key" \
    >"$WORK/server.log" 2>&1 &
  SERVER_PID=$!
  for _ in $(seq 1 100); do
    curl -s -o /dev/null "http://127.0.0.1:$PORT/getPreUpdate.php" \
      && curl -s -o /dev/null --cacert "$WORK/keys/demo-ca.crt" "https://127.0.0.1:$HTTPS_PORT/getPreUpdate.php" && break
    kill -0 "$SERVER_PID" 2>/dev/null || fail "the dev server did not start; see $WORK/server.log"
    sleep 0.1
  done
fi

TRACE="$WORK/trace-$PLATFORM.jsonl"
HOST_ARGS=(play --device "$PROFILE" --trace "$TRACE")
# HTTPS (the iOS launcher's way in) goes on the next port unless told otherwise.
[ -z "$HTTPS_PORT" ] && HTTPS_PORT=$((PORT + 1))
[[ "$HTTPS_PORT" =~ ^[0-9]+$ ]] && [ "$HTTPS_PORT" -ge 1 ] && [ "$HTTPS_PORT" -le 65535 ] && [ "$HTTPS_PORT" -ne "$PORT" ] \
  || fail "--https-port takes a number from 1 to 65535 other than --port, not \"$HTTPS_PORT\"" 2
[ -n "$TIMEOUT" ] && HOST_ARGS+=(--timeout "$TIMEOUT")

print_paths() {
  # The log file's name starts with the time the app started; the newest one is this run's.
  local outlog
  outlog=$(ls -t "$DATA"/*outLog.txt 2>/dev/null | head -n1 || true)
  echo "trace:    $TRACE"
  echo "log file: ${outlog:-"(none written in $DATA)"}"
  echo "host log: $WORK/host-$PLATFORM.log"
}

# Prints the text of the first alert that was shown, with its escapes decoded when python3 is there.
alert_text() {
  local line
  line=$(grep -m1 '"event":"alert","shown":true' "$TRACE" || true)
  if command -v python3 >/dev/null 2>&1; then
    printf '%s' "$line" | python3 -c 'import json,sys; print(json.loads(sys.stdin.read()).get("text",""))'
  else
    printf '%s\n' "$line"
  fi
}

if [ $HEADLESS -eq 1 ]; then
  [ -z "$TIMEOUT" ] && [ -n "$UNTIL" ] && HOST_ARGS+=(--timeout 120)
  log "launching headless on $PLATFORM"
  rm -f "$TRACE"
  "$HOST" "${HOST_ARGS[@]}" --headless "${EXTRA[@]}" >"$WORK/host-$PLATFORM.log" 2>&1 &
  HOST_PID=$!
  if [ -z "$UNTIL" ]; then
    set +e; wait "$HOST_PID"; rc=$?; set -e
    HOST_PID=""
    print_paths
    exit $rc
  fi
  while :; do
    if [ -f "$TRACE" ] && grep -qF "\"event\":\"scene\",\"name\":\"$UNTIL\"" "$TRACE"; then
      log "scene \"$UNTIL\" entered"
      print_paths
      exit 0
    fi
    if [ -f "$TRACE" ] && grep -q '"event":"alert","shown":true' "$TRACE"; then
      echo "run-demo: the launcher showed an alert before \"$UNTIL\": $(alert_text)" >&2
      print_paths
      exit 1
    fi
    if ! kill -0 "$HOST_PID" 2>/dev/null; then
      set +e; wait "$HOST_PID"; rc=$?; set -e
      HOST_PID=""
      if [ $rc -eq 3 ]; then echo "run-demo: timed out before the scene \"$UNTIL\"" >&2
      else echo "run-demo: the host ended (exit code $rc) before the scene \"$UNTIL\"" >&2; fi
      print_paths
      exit $(( rc == 0 ? 1 : rc ))
    fi
    sleep 0.1
  done
fi

if [ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then
  log "opening the window on $PLATFORM (close it to stop)"
  set +e; "$HOST" "${HOST_ARGS[@]}" "${EXTRA[@]}"; rc=$?; set -e
  print_paths
  exit $rc
fi

# No display: a virtual screen, with a screenshot of each stage as it happens. Each is taken on the
# first frame drawn after the trace event that starts its stage (or a moment after it); stages this
# launch does not go through (a later launch unpacks nothing, a desktop player has no splash) are
# passed by, and the run ends once the game has been on screen for a moment.
SHOTS="$WORK/screenshots/$PLATFORM"
mkdir -p "$SHOTS"
rm -f "$SHOTS"/*.png
if [ "$PLATFORM" = windows ]; then
  STAGES=("5-game scene=gamemain+2")
else
  STAGES=("1-splash-image message=PlaySplashImage" "2-splash-movie message=PlaySplashMovie+1.5"
    "3-unpacking status=正在解压资源+0.1" "4-downloads status=必要资源校验中" "5-game scene=gamemain+2")
fi
SHOT_ARGS=()
for s in "${STAGES[@]}"; do
  SHOT_ARGS+=(--screenshot-on "${s#* }:$SHOTS/${s%% *}.png")
done
# A launch that never reaches the game (an alert waits for the player) still ends.
[ -z "$TIMEOUT" ] && SHOT_ARGS+=(--timeout 90)
log "no display: running under xvfb-run and saving screenshots in $SHOTS"
set +e
xvfb-run -a -s "-screen 0 1920x1080x24" "$HOST" "${HOST_ARGS[@]}" "${SHOT_ARGS[@]}" --exit-after-screenshots "${EXTRA[@]}" \
  >"$WORK/host-$PLATFORM.log" 2>&1
rc=$?
set -e
for s in "${STAGES[@]}"; do
  f="$SHOTS/${s%% *}.png"
  if [ -f "$f" ]; then echo "screenshot: $f"
  elif grep -qF "screenshot $f passed by" "$WORK/host-$PLATFORM.log"; then echo "no screenshot of ${s%% *}: this launch did not go through it"
  else echo "screenshot missing: $f (see $WORK/host-$PLATFORM.log)"; fi
done
print_paths
exit $rc
