#!/bin/sh
# Takes the shop's window screenshots (1280 x 720) into docs/: the start screen, the level end with its dealt
# cards and the multiplier offer, and the case panel mid-turn. Each run starts level 1 through the boot scene
# on a data folder of its own holding the progress it needs. Needs xvfb-run; run from the repository root.
set -eu
root="$(cd "$(dirname "$0")/../.." && pwd)"
here="$root/tools/screenshots"
dotnet build "$root/src/Kestrel.Desktop" -c Release >/dev/null
shot() { # name, progress json, frames
  data="$(mktemp -d)"
  printf '%s' "$2" > "$data/Progress.json"
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project "$root/src/Kestrel.Desktop" -c Release --no-build -- \
    --seed 5 --data-dir "$data" --input "$here/shop-$1.txt" --screenshot "$root/docs/$1.png" --frames "$3"
  rm -rf "$data"
}
skins='"SkinsInfo":{"_keys":[0,1,2,3,4,5,6,7,8,9],"_values":[1,3,0,5,0,0,0,0,0,0]},"LevelsInfo":{"_keys":[],"_values":[]},"LastChoosenSkin":0,"Vibrate":true'
shot start "{$skins,\"_keysCount\":2,\"_banknoteCount\":480,\"_nextBonesLevel\":5,\"_nextBonusLevelTip\":3}" 180
mv "$root/docs/start.png" "$root/docs/shop.png"
shot reward "{$skins,\"_keysCount\":0,\"_banknoteCount\":480,\"_nextBonesLevel\":5,\"_nextBonusLevelTip\":3}" 1100
shot cases "{$skins,\"_keysCount\":4,\"_banknoteCount\":480,\"_nextBonesLevel\":5,\"_nextBonusLevelTip\":3}" 1300
