#!/usr/bin/env bash
# Makes the sample game's intro clip from ffmpeg's own test sources (a moving colour chart and
# a tone), so the content holds no footage from elsewhere. 720p, 30 fps, 4 s, H.264 + AAC,
# about 0.27 MB (a high constant rate factor: the test picture stays sharp enough).
# Run it again only to change the clip; the result is committed with the content.
set -euo pipefail
. "$(dirname "${BASH_SOURCE[0]}")/../../scripts/lib.sh"
ensure_packages ffmpeg
out="$(repo_root)/content/Assets/Export/Videos/Intro.mp4"
mkdir -p "$(dirname "$out")"
tmp="$out.$$.tmp.mp4"
ffmpeg -hide_banner -loglevel error -y \
  -f lavfi -i "testsrc2=size=1280x720:rate=30:duration=4" \
  -f lavfi -i "sine=frequency=440:sample_rate=48000:duration=4" \
  -c:v libx264 -preset veryslow -crf 38 -pix_fmt yuv420p -g 60 \
  -c:a aac -b:a 48k -ac 2 -movflags +faststart -shortest "$tmp"
mv -f "$tmp" "$out"
echo "wrote $out ($(stat -c %s "$out") bytes)"
