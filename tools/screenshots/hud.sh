#!/bin/sh
# Takes the HUD's window screenshots on the pickup course opened on its own (default hero, fresh data folders):
# docs/hud-play.png (the tutorial hand), hud-pause.png, hud-win.png, hud-fail.png at 1280 x 720 and
# hud-pause-4k.png at 3840 x 2160. Needs xvfb-run; run from anywhere.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
root="$here/../.."
docs="$root/docs"
dotnet build "$root/src/Kestrel.Desktop" -c Release >/dev/null
shot() { # size name frames [input]
  data="$(mktemp -d)"
  input=""
  [ -n "${4:-}" ] && input="--input $4"
  xvfb-run -a -s "-screen 0 ${1}x24" dotnet run --project "$root/src/Kestrel.Desktop" -c Release --no-build -- \
    --scene scenes/pickup-course.json --size "$1" --data-dir "$data" --frames "$3" $input --screenshot "$docs/$2.png"
  rm -rf "$data"
}
shot 1280x720 hud-play 90
shot 1280x720 hud-pause 160 "$here/pause.txt"
shot 1280x720 hud-win 800 "$root/content/input/pickup-course.txt"
shot 1280x720 hud-fail 230 "$here/fail.txt"
shot 3840x2160 hud-pause-4k 160 "$here/pause.txt"
