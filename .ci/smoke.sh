#!/usr/bin/env bash
# Smoke start of the desktop build on a virtual screen: installs what the screen needs, builds,
# runs the first scene for 120 frames, takes a screenshot and checks it is a real picture with text,
# then captures the main menu's sound and checks it is there and not clipped.
set -euo pipefail
cd "$(dirname "$0")/.."

OUT="${SMOKE_OUT:-$PWD/.ci/out}"
SHOT="$OUT/smoke.png"
mkdir -p "$OUT"

bash "$(dirname "$0")/deps.sh"

dotnet build src/Triform -c Release -nologo -v q

rm -f "$SHOT"
# A machine without a sound card runs silent (one line says so); the sound is checked from a capture below.
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet run --project src/Triform -c Release --no-build -- \
  --frames 120 --fixed-delta 0.0166667 --size 1280x720 --screenshot "$SHOT" 2>"$OUT/smoke.err" | tee "$OUT/smoke.log"

if [ ! -s "$SHOT" ]; then
  echo "smoke: no screenshot was written" >&2
  cat "$OUT/smoke.err" >&2
  exit 1
fi
python3 .ci/check_png.py "$SHOT"

# The sound: the main menu's music captured headless, one second at a fixed delta.
WAV="$OUT/menu.wav"
rm -f "$WAV"
dotnet run --project src/Triform -c Release --no-build -- \
  --headless --scene MainMenu --frames 60 --fixed-delta 0.0166667 --capture-audio "$WAV" >>"$OUT/smoke.log"
python3 - "$WAV" <<'PY'
import struct, sys, wave
w = wave.open(sys.argv[1])
frames = w.getnframes()
data = struct.unpack("<%dh" % (frames * w.getnchannels()), w.readframes(frames))
peak = max(abs(v) for v in data)
assert w.getframerate() == 44100 and abs(frames - 44100) <= 2, f"capture is {frames} frames at {w.getframerate()} Hz"
assert 500 < peak < 32000, f"menu music peak {peak}: silent or clipped"
print(f"smoke: sound ok ({frames} frames, peak {peak})")
PY
echo "smoke: ok"
