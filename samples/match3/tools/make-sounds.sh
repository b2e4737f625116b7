#!/usr/bin/env bash
# Writes the match-3 sample's sounds with sox: short effect tones (WAV, 22 kHz mono) and a looping
# music phrase (Ogg). Each clip is its own bundle, as the sound manager looks them up by name.
# Run from anywhere: samples/match3/tools/make-sounds.sh
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
audio="$here/../bundles/Audio"
fx="-r 22050 -c 1 -b 16"

clip() { mkdir -p "$audio/$1/$2"; echo "$audio/$1/$2/$2.$3"; }

# Swap: a quick rising blip. Match: two bright notes. Chain: a higher triad. Refused: a low buzz.
sox -n $fx "$(clip Sound swap wav)" synth 0.08 sine 520:880 fade 0 0.08 0.03 vol 0.5
sox -n $fx "$(clip Sound match wav)" synth 0.09 sine 880 : synth 0.12 sine 1320 fade 0 0.12 0.06 vol 0.5
sox -n $fx "$(clip Sound chain wav)" synth 0.07 sine 1046 : synth 0.07 sine 1318 : synth 0.14 sine 1568 fade 0 0.14 0.08 vol 0.5
sox -n $fx "$(clip Sound refuse wav)" synth 0.18 square 110 fade 0 0.18 0.08 vol 0.25
sox -n $fx "$(clip Sound click wav)" synth 0.04 sine 1200 fade 0 0.04 0.02 vol 0.4
# The result fanfare: an arpeggio up to a held note.
sox -n $fx "$(clip Sound win wav)" synth 0.12 triangle 523 : synth 0.12 triangle 659 : synth 0.12 triangle 784 : synth 0.5 triangle 1046 fade 0 0.5 0.3 vol 0.5

# Music: a calm eight-note phrase over a soft drone, eight seconds, made to loop.
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
notes=(392 440 494 587 494 440 392 330 349 392 440 523 440 392 349 294)
parts=()
for i in "${!notes[@]}"; do
  sox -n -r 22050 -c 1 "$tmp/n$i.wav" synth 0.5 triangle "${notes[$i]}" fade 0.02 0.5 0.2 vol 0.3
  parts+=("$tmp/n$i.wav")
done
sox "${parts[@]}" "$tmp/melody.wav"
sox -n -r 22050 -c 1 "$tmp/drone.wav" synth 8 sine 98 sine 147 vol 0.12
sox -m "$tmp/melody.wav" "$tmp/drone.wav" -C 1 "$(clip Music theme ogg)"
