#!/usr/bin/env bash
# Remakes the README's screenshots in docs/ from the recorded runs, in the real window under a
# virtual screen (xvfb-run; `apt-get install -y xvfb` if it is missing). Run from anywhere:
#   bash tools/screenshots.sh
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Desktop -v q -nologo
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

# shot NAME FRAMES SCENE [INPUT]: frame FRAMES of SCENE, played by INPUT when given.
shot() {
  local name=$1 frames=$2 scene=$3 input=${4:-}
  local args=(--scene "$scene" --frames "$frames" --data-dir "$data/$name" --screenshot "docs/$name.png")
  if [[ -n "$input" && -f "$input" ]]; then args+=(--input "$input"); fi
  timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --no-build --project src/Desktop -- "${args[@]}" > /dev/null
  dotnet run --no-build --project src/Desktop -- --check-screenshot "docs/$name.png"
}

shot menu 30 Menu
shot level1 240 Level1 tests/Game.Tests/World/level1_run.txt
shot level1-fight 474 Level1 tests/Game.Tests/World/level1_run.txt
shot level2 200 Level2 tests/Game.Tests/World/level2_run.txt
shot level3 200 Level3 tests/Game.Tests/World/level3_run.txt
shot level3-boss 2140 Level3 tests/Game.Tests/World/level3_run.txt
shot end-card 3000 Level3 tests/Game.Tests/World/level3_run.txt
