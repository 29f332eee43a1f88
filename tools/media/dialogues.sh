#!/usr/bin/env bash
# Speaks the app's built-in tour-guide dialogues (src/Lantoria.App/assets/dialogues/configuration.txt) into their
# clips: dialogueN.wav (16-bit PCM, mono, 11.025 kHz) for the N-th dialogue, each speaker in a voice of its own, the
# dialogue's title first. timings.txt gives, per clip, the second at which each line of its dialogue starts
# (the title line first), so the player can show the line being spoken.
#   tools/media/dialogues.sh [ASSET_DIR]
# Needs espeak-ng and sox (tools/setup/apt-packages.txt).
set -euo pipefail
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
assets=${1:-$here/../../src/Lantoria.App/assets/dialogues}
for tool in espeak-ng sox soxi; do
  command -v "$tool" >/dev/null || { echo "missing $tool (see tools/setup/apt-packages.txt)" >&2; exit 1; }
done
prefix=dialogue
# -R: the same random numbers for dither every run, so a rerun gives the same files
speed=180
gap=0.45

voice_of() {
  case $1 in
    导游) echo cmn+f2 ;;
    游客) echo cmn+m3 ;;
    前台) echo cmn+f4 ;;
    司机) echo cmn+m1 ;;
    *) echo cmn ;;
  esac
}

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
rm -f "$assets/$prefix"*.wav
timings="# clip, then the second at which each line of its dialogue starts (the title line first)"

index=0 n=0 parts=() starts="" at=0
finish() {
  (( index == 0 )) && return
  sox -R "${parts[@]}" -r 11025 -c 1 -b 16 -e signed-integer "$assets/$prefix$index.wav"
  timings+=$'\n'"$prefix$index$starts"
  printf '%s%d.wav  %.1f s\n' "$prefix" "$index" "$at"
}
# say VOICE TEXT: one line, followed by a short silence.
say() {
  n=$(( n + 1 ))
  espeak-ng -v "$1" -s "$speed" -w "$work/raw-$n.wav" "$2"
  sox -R "$work/raw-$n.wav" "$work/line-$n.wav" gain -1 rate 11025 pad 0 "$gap"
  parts+=("$work/line-$n.wav")
  starts+=$(printf ' %.2f' "$at")
  at=$(echo "$at + $(soxi -D "$work/line-$n.wav")" | bc -l)
}

while IFS= read -r line || [[ -n $line ]]; do
  line=${line%$'\r'}
  [[ -z $line ]] && continue
  if [[ $line == Dialogue* ]]; then
    finish
    index=$(( index + 1 )); parts=(); starts=""; at=0
    title=${line#Dialogue}
    title=${title# }
    say cmn "对话${title%% *}：${title#* }"
  else
    speaker=${line%%：*}
    say "$(voice_of "$speaker")" "${line#*：}"
  fi
done <"$assets/configuration.txt"
finish
printf '%s\n' "$timings" >"$assets/timings.txt"
du -cb "$assets"/*.wav | tail -1 | awk '{ printf "dialogues %.1f MB\n", $1 / 1048576 }'
