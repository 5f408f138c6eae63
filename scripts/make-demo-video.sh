#!/usr/bin/env bash
# Makes the demo's HLS stream with the ffmpeg tool (run by the app's build; nothing is committed): a 640x360
# test pattern at 25 frames per second with the frame number in binary along its bottom edge (ten squares,
# lowest bit on the left), a 440 Hz tone, key frames every second and one-second segments, 30 seconds long.
# Usage: make-demo-video.sh OUTDIR. Does nothing when OUTDIR already holds this recipe's stream; without the
# ffmpeg tool it says so and leaves OUTDIR empty (the demo then reports that there is no video).
set -euo pipefail
out=${1:?usage: make-demo-video.sh OUTDIR}
recipe="demo-video 640x360 25fps 30s counter tone v1"
if [ -f "$out/done.txt" ] && [ "$(cat "$out/done.txt")" = "$recipe" ]; then exit 0; fi
if ! command -v ffmpeg >/dev/null 2>&1; then
  echo "make-demo-video: the ffmpeg tool is missing (scripts/setup.sh installs it); the demo has no video" >&2
  exit 0
fi
filter="drawbox=x=0:y=ih*5/6:w=iw:h=ih/6:color=black:t=fill"
for bit in 0 1 2 3 4 5 6 7 8 9; do
  filter="$filter,drawbox=x=iw*$bit/10+2:y=ih*5/6+2:w=iw/10-4:h=ih/6-4:color=white:t=fill:enable='eq(mod(floor(n/$((1 << bit))),2),1)'"
done
scratch="$out.making-$$"
rm -rf "$scratch"
mkdir -p "$scratch"
(cd "$scratch" && ffmpeg -hide_banner -loglevel error -nostdin -y \
  -f lavfi -i "testsrc2=size=640x360:rate=25:duration=30" \
  -f lavfi -i "sine=frequency=440:sample_rate=48000:duration=30" \
  -vf "$filter" \
  -c:v libx264 -preset ultrafast -pix_fmt yuv420p -g 25 -keyint_min 25 -sc_threshold 0 \
  -c:a aac -b:a 64k -ac 2 \
  -f hls -hls_time 1 -hls_playlist_type vod -hls_segment_filename 'seg%03d.ts' index.m3u8)
echo "$recipe" > "$scratch/done.txt"
rm -rf "$out"
mv "$scratch" "$out"
