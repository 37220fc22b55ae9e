#!/usr/bin/env bash
# Synthesises the learning kit's twenty interface sounds with sox.
# Output: resources/Nubiro/Sounds/<name>.wav (the names the kit plays them by), 22050 Hz, mono, 16-bit.
# Usage: tools/sounds/make-kit-sounds.sh [output-folder]
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
out="${1:-$here/../../resources/Nubiro/Sounds}"
. "$here/sox-common.sh"
notes() { # notes OUT LENGTH NOTE... : a plucked melody
  local o="$1" len="$2"; shift 2
  local parts=() i=0
  for n in "$@"; do gen "$work/n$i.wav" synth "$len" pluck "$n" fade 0 "$len" "$(echo "$len * 0.6" | bc -l)"; parts+=("$work/n$i.wav"); i=$((i+1)); done
  sox "${parts[@]}" "$o"
}

# buttonclick: a soft round pop
gen "$work/a.wav" synth 0.05 sine 900:500 fade 0.002 0.05 0.04
gen "$work/b.wav" synth 0.05 sine 1800 fade 0.001 0.05 0.045 vol 0.3
sox -m "$work/a.wav" "$work/b.wav" "$work/click.wav"
finish buttonclick "$work/click.wav" -6

# answer_right: two bright rising notes
notes "$work/right.wav" 0.16 E5 B5
finish answer_right "$work/right.wav"

# answer_wrong: a low falling "uh-oh"
gen "$work/w1.wav" synth 0.18 triangle 392 fade 0.01 0.18 0.06
gen "$work/w2.wav" synth 0.32 triangle 311:277 fade 0.01 0.32 0.2
sox "$work/w1.wav" "$work/w2.wav" "$work/wrong.wav" vol 0.7 lowpass 2500
finish answer_wrong "$work/wrong.wav" -5

# subquestion: a light question chime going up
gen "$work/sq.wav" synth 0.35 sine 660:990 fade 0.01 0.35 0.25 tremolo 12 20
finish subquestion "$work/sq.wav" -6

# coin_collect: the classic two-step coin ping
gen "$work/c1.wav" synth 0.07 square 988 fade 0 0.07 0.01 vol 0.5 lowpass 5000
gen "$work/c2.wav" synth 0.35 square 1319 fade 0 0.35 0.3 vol 0.5 lowpass 5000
sox "$work/c1.wav" "$work/c2.wav" "$work/coin.wav"
finish coin_collect "$work/coin.wav" -6

# highscore_win: a happy fanfare
notes "$work/hw1.wav" 0.12 C5 E5 G5 C6 E6
gen "$work/hw2.wav" synth 0.8 pluck C6 fade 0 0.8 0.6
sox "$work/hw1.wav" "$work/hw2.wav" "$work/hw.wav" reverb 20
finish highscore_win "$work/hw.wav"

# commandclick: a crisp wooden block
gen "$work/cc.wav" synth 0.06 pluck A4 fade 0 0.06 0.05 highpass 300
finish commandclick "$work/cc.wav" -5

# matrix: a running computer burble (loops while a program runs)
parts=()
for i in $(seq 0 11); do
  f=$((600 + (i * 7 % 5) * 180))
  gen "$work/m$i.wav" synth 0.07 square $f fade 0.002 0.07 0.02 vol 0.4 lowpass 3000
  parts+=("$work/m$i.wav")
done
sox "${parts[@]}" "$work/matrix.wav"
finish matrix "$work/matrix.wav" -10

# hittingwall: a dull thud with a wobble
gen "$work/hw_a.wav" synth 0.25 sine 140:60 fade 0.001 0.25 0.2
gen "$work/hw_b.wav" synth 0.08 brownnoise fade 0.001 0.08 0.07 lowpass 600
sox -m "$work/hw_a.wav" "$work/hw_b.wav" "$work/wall.wav"
finish hittingwall "$work/wall.wav" -3

# loosinglife: three falling steps
notes "$work/life.wav" 0.15 G4 E4 C4
finish loosinglife "$work/life.wav" -4

# refreshbutton: a quick sweep round (the whole program is cleared)
gen "$work/rf.wav" synth 0.3 sine 400:1400 fade 0.01 0.3 0.1 tremolo 25 30
finish refreshbutton "$work/rf.wav" -8

# deletebutton: a short falling blip (one command removed)
gen "$work/del.wav" synth 0.12 sine 900:300 fade 0.002 0.12 0.05
finish deletebutton "$work/del.wav" -6

# tutorialbutton: a friendly bell
gen "$work/tb1.wav" synth 0.6 sine 1046.5 fade 0.002 0.6 0.55
gen "$work/tb2.wav" synth 0.6 sine 2093 fade 0.002 0.6 0.4 vol 0.3
sox -m "$work/tb1.wav" "$work/tb2.wav" "$work/tb.wav"
finish tutorialbutton "$work/tb.wav" -6

# playbutton: an upward "go!" swoosh with a note on top
gen "$work/pb1.wav" synth 0.25 pinknoise fade 0.05 0.25 0.1 highpass 1200 vol 0.4
notes "$work/pb2.wav" 0.12 G5 D6
sox -m "$work/pb1.wav" "$work/pb2.wav" "$work/play.wav"
finish playbutton "$work/play.wav" -4

# revive: a rising magic shimmer
gen "$work/rv.wav" synth 0.9 sine 300:1500 fade 0.05 0.9 0.3 tremolo 14 60 reverb 30
finish revive "$work/rv.wav" -5

# shop: a cash-register ding with coins
gen "$work/sh1.wav" synth 0.5 sine 1568 fade 0 0.5 0.45
gen "$work/sh2.wav" synth 0.5 sine 2093 fade 0 0.5 0.4 vol 0.5
sox -m "$work/sh1.wav" "$work/sh2.wav" "$work/sh.wav"
notes "$work/sh3.wav" 0.08 E6 G6 E6 G6
sox "$work/sh3.wav" "$work/sh.wav" "$work/shop.wav"
finish shop "$work/shop.wav" -4

# compulsory: the game unlocks (a key turns and a chord rings)
gen "$work/k1.wav" synth 0.08 pluck D3 fade 0 0.08 0.06
gen "$work/k2.wav" synth 0.08 pluck A3 fade 0 0.08 0.06
gen "$work/ch1.wav" synth 0.9 pluck C5 fade 0 0.9 0.6
gen "$work/ch2.wav" synth 0.9 pluck E5 fade 0 0.9 0.6
gen "$work/ch3.wav" synth 0.9 pluck G5 fade 0 0.9 0.6
sox -m "$work/ch1.wav" "$work/ch2.wav" "$work/ch3.wav" "$work/chord.wav"
rest "$work/r.wav" 0.05
sox "$work/k1.wav" "$work/r.wav" "$work/k2.wav" "$work/r.wav" "$work/chord.wav" "$work/unlock.wav"
finish compulsory "$work/unlock.wav"

# generalError: two soft low buzzes
gen "$work/e1.wav" synth 0.14 square 220 fade 0.005 0.14 0.03 vol 0.5 lowpass 1200
rest "$work/e2.wav" 0.06
sox "$work/e1.wav" "$work/e2.wav" "$work/e1.wav" "$work/err.wav"
finish generalError "$work/err.wav" -8

# textbox: a tiny key tap
gen "$work/tx.wav" synth 0.025 whitenoise fade 0.001 0.025 0.02 bandpass 3000 1000
finish textbox "$work/tx.wav" -10

# bar: a short tick for the answer bar's handle
gen "$work/bar.wav" synth 0.03 sine 1200 fade 0.001 0.03 0.025
finish bar "$work/bar.wav" -8

echo "20 kit sounds written to $out"
