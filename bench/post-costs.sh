#!/usr/bin/env bash
# Cost of each step of the picture's post-processing: runs a scene in a window with each step
# alone, all of them and none, in alternating rounds, and prints the medians of the post pass
# and of the whole drawing per frame from the game's own --summary.
#   xvfb-run -a -s "-screen 0 1280x720x24" bash bench/post-costs.sh battle 300 3 [1280x720]
set -euo pipefail
scene=${1:-battle}; frames=${2:-300}; rounds=${3:-3}; size=${4:-1280x720}
dll=src/Brumlo/bin/Release/net10.0/Brumlo.dll
[ -f "$dll" ] || { echo "build first: dotnet build Brumlo.sln -c Release" >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
declare -A conf=(
  [none]='"antiAliasing":"off","bloom":false,"colorGrading":false'
  [fxaa]='"antiAliasing":"fxaa","bloom":false,"colorGrading":false'
  [bloom]='"antiAliasing":"off","bloom":true,"colorGrading":false'
  [grade]='"antiAliasing":"off","bloom":false,"colorGrading":true'
  [defaults]='"antiAliasing":"fxaa","bloom":true,"colorGrading":true'
  [msaa]='"antiAliasing":"off","bloom":false,"colorGrading":false,"multisampling":true'
  [msaaAll]='"antiAliasing":"fxaa","bloom":true,"colorGrading":true,"multisampling":true'
  [noAo]='"antiAliasing":"fxaa","bloom":true,"colorGrading":true,"ambientOcclusion":false'
  [aniso4]='"antiAliasing":"fxaa","bloom":true,"colorGrading":true,"anisotropy":4'
  [aniso16]='"antiAliasing":"fxaa","bloom":true,"colorGrading":true,"anisotropy":16'
)
names=${CONFIGS:-"none fxaa bloom grade defaults msaa msaaAll noAo aniso4 aniso16"}
for r in $(seq 1 "$rounds"); do
  for n in $names; do
    d="$work/$n-$r"; mkdir -p "$d"
    echo "{${conf[$n]},\"vsync\":false,\"frameCap\":0}" > "$d/settings.json"
    dotnet "$dll" --scene "$scene" --size "$size" --seed 7 --frames "$frames" --summary "$d/s.json" --data-dir "$d" > /dev/null 2>&1 || true
    python3 - "$d/s.json" "$n" "$r" <<'PY'
import json, sys
s = json.load(open(sys.argv[1]))
w = s.get("window", s)
def find(o, k):
    if isinstance(o, dict):
        if k in o: return o[k]
        for v in o.values():
            r = find(v, k)
            if r is not None: return r
    return None
p = find(w, "passMsP50") or {}
d = find(w, "drawMs") or {}
print(f"round {sys.argv[3]} {sys.argv[2]:9} drawMs p50 {d.get('p50', '?'):>7}  post {p.get('post', '?'):>6}  opaque {p.get('opaque', '?'):>6}  shadow {p.get('shadow', '?'):>6}")
PY
  done
done
