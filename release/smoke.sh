#!/usr/bin/env bash
# Plays a Linux release archive as a player would: unpacked in an empty folder, started there with no .NET SDK on
# PATH and nothing of the build's environment, headless and then in a window (on DISPLAY, or on a virtual X server of
# its own when Xvfb is there), without a sound device.
#   bash release/smoke.sh artifacts/rampart-rover-VERSION-linux-x64.tar.gz [REFERENCE_EXECUTABLE]
# With a reference executable (the build the tests ran), the archive must play the same autoplayed run as it does.
set -euo pipefail
archive="$(realpath "$1")"
reference="${2:+$(realpath "$2")}"
version="$(basename "$archive" | sed -E 's/^rampart-rover-(.*)-linux-x64\.tar\.gz$/\1/')"
place="$(mktemp -d /tmp/rampart-smoke-XXXXXX)"
server=""
cleanup() {
  if [ -n "$server" ]; then kill "$server" 2>/dev/null || true; fi
  rm -rf "$place"
}
trap cleanup EXIT
fail() {
  echo "smoke: FAILED: $*" >&2
  exit 1
}

mkdir -p "$place/unpacked" "$place/home" "$place/bin"
tar -xzf "$archive" -C "$place/unpacked"
game="$place/unpacked/rampart-rover-$version-linux-x64"
[ -x "$game/rampart-rover" ] || fail "the archive has no executable rampart-rover"
for file in README.txt LICENSE.txt THIRD-PARTY-NOTICES.txt rampart-rover.desktop rampart-rover.png add-to-menu.sh; do
  [ -f "$game/$file" ] || fail "the archive has no $file"
done
# A bare environment: an empty PATH folder (no dotnet, no shell tools), a fresh home, none of the build's variables.
bare=(env -i "HOME=$place/home" "PATH=$place/bin" "LANG=C.UTF-8")
if "${bare[@]}" /bin/sh -c 'command -v dotnet' >/dev/null 2>&1; then fail "dotnet is still reachable"; fi
cd "$game"

line="$("${bare[@]}" ./rampart-rover --version)" || fail "--version failed"
[ "$line" = "Rampart Rover $version" ] || fail "--version printed '$line', not 'Rampart Rover $version'"
echo "smoke: --version: $line"

out="$("${bare[@]}" ./rampart-rover --headless --autoplay --seed 3 --frames 3000 --save-dir "$place/headless" 2>&1)" \
  || fail "the headless run ended with $?: $out"
hash="$(printf '%s\n' "$out" | sed -n 's/^state hash: //p')"
[ -n "$hash" ] || fail "the headless run printed no state hash: $out"
[ -f "$place/headless/progress.json" ] || fail "the headless run saved no progress"
echo "smoke: headless autoplay, 3000 frames: state hash $hash"
if [ -n "$reference" ]; then
  expected="$("$reference" --headless --autoplay --seed 3 --frames 3000 --save-dir "$place/reference" | sed -n 's/^state hash: //p')"
  [ "$hash" = "$expected" ] || fail "the archive played another game than the tested build (hash $hash, the build's $expected)"
  echo "smoke: the same run as the tested build"
fi

display="${DISPLAY:-}"
if command -v Xvfb >/dev/null 2>&1; then
  for n in $(seq 150 190); do [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { display=":$n"; break; }; done
  Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  server=$!
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
fi
[ -n "$display" ] || fail "no display for the window smoke (install Xvfb)"
window=("${bare[@]}" "DISPLAY=$display" LIBGL_ALWAYS_SOFTWARE=1 PULSE_SERVER=/nonexistent ALSA_CARD=rampart-no-such-card)
# The garage, then the game plays itself from it into a run; the window closes at the last frame.
out="$("${window[@]}" ./rampart-rover --autoplay --seed 3 --frames 900 --size 960x540 --screenshot "$place/run.png" --save-dir "$place/window" 2>&1)" \
  || fail "the window run ended with $?: $out"
[ -s "$place/run.png" ] || fail "the window run wrote no picture"
lines="$(printf '%s\n' "$out" | grep -c . || true)"
if printf '%s\n' "$out" | grep -qi 'alsa'; then fail "the sound library wrote to the console: $out"; fi
[ "$lines" -le 4 ] || fail "the window run printed $lines lines: $out"
grep -q "first frame shown" "$place/window/logs/rampart.log" || fail "the window showed no frame"
grep -q "Rampart Rover $version (" "$place/window/logs/rampart.log" || fail "the log does not start with the version"
echo "smoke: window, 900 frames from the garage into a run, no sound device: $lines lines on the console:"
printf '%s\n' "$out" | sed 's/^/  | /'
echo "smoke: passed"
