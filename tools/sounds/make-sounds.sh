#!/usr/bin/env bash
# Synthesises the host game's sound effects and menu music with sox.
# Output: resources/HostGame/Sounds/<clip>.wav, 22050 Hz, mono, 16-bit.
# Usage: tools/sounds/make-sounds.sh [output-folder]
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
out="${1:-$here/../../resources/HostGame/Sounds}"
. "$here/sox-common.sh"

# --- put piece: a soft wooden tock with a little bright ping
gen "$work/a.wav" synth 0.09 pluck G3 fade 0 0.09 0.07
gen "$work/b.wav" synth 0.25 sine 1318 fade 0.003 0.25 0.22 vol 0.35
sox -m "$work/a.wav" "$work/b.wav" "$work/put.wav"
finish sfx_put_piece "$work/put.wav"

# --- return piece: a gentle falling whoop
gen "$work/ret.wav" synth 0.32 sine 780:330 fade 0.01 0.32 0.12 tremolo 18 30
finish sfx_return_piece "$work/ret.wav" -11

# --- click: a short soft tick
gen "$work/c1.wav" synth 0.035 sine 1500 fade 0.001 0.035 0.03
gen "$work/c2.wav" synth 0.035 sine 2250 fade 0.001 0.035 0.03 vol 0.4
sox -m "$work/c1.wav" "$work/c2.wav" "$work/click.wav"
finish sfx_click "$work/click.wav" -6

# --- win: a happy rising arpeggio and a bright chord
i=0
for n in C5 E5 G5 C6; do
  gen "$work/w$i.wav" synth 0.14 pluck "$n" fade 0 0.14 0.05; i=$((i+1))
done
gen "$work/wc1.wav" synth 0.9 pluck C5 fade 0 0.9 0.6
gen "$work/wc2.wav" synth 0.9 pluck E5 fade 0 0.9 0.6
gen "$work/wc3.wav" synth 0.9 pluck G5 fade 0 0.9 0.6
gen "$work/wc4.wav" synth 0.9 sine 1046.5 fade 0.01 0.9 0.7 vol 0.3
sox -m "$work/wc1.wav" "$work/wc2.wav" "$work/wc3.wav" "$work/wc4.wav" "$work/wchord.wav"
sox "$work/w0.wav" "$work/w1.wav" "$work/w2.wav" "$work/w3.wav" "$work/wchord.wav" "$work/win.wav" lowpass 4500
finish sfx_win "$work/win.wav"

# --- balloons: playful rising whistles
gen "$work/b1.wav" synth 0.35 sine 420:980 fade 0.02 0.35 0.08
gen "$work/b2.wav" synth 0.35 sine 520:1180 fade 0.02 0.35 0.08
gen "$work/b3.wav" synth 0.5 sine 620:1400 fade 0.02 0.5 0.2
rest "$work/bg.wav" 0.06
sox "$work/b1.wav" "$work/bg.wav" "$work/b2.wav" "$work/bg.wav" "$work/b3.wav" "$work/ball.wav" tremolo 9 25
finish sfx_ballons "$work/ball.wav" -10

# --- bees: a friendly buzz that comes and goes
gen "$work/bz.wav" synth 2.4 sawtooth 190 synth 2.4 sine amod 7 60 lowpass 900 fade 0.4 2.4 0.6 tremolo 2.2 50
gen "$work/bz2.wav" synth 2.4 sawtooth 240 lowpass 700 fade 0.8 2.4 0.5 tremolo 3.1 60 vol 0.5
sox -m "$work/bz.wav" "$work/bz2.wav" "$work/bees.wav"
finish sfx_bees "$work/bees.wav" -6

# --- confetti: a party popper and sparkles
gen "$work/pp.wav" synth 0.12 pinknoise fade 0.001 0.12 0.1 highpass 900
rest "$work/pg.wav" 0.05
i=0
for n in E6 C7 G6 E7 C7 G7; do
  gen "$work/s$i.wav" synth 0.16 pluck "$n" fade 0 0.16 0.12 vol 0.5; i=$((i+1))
done
sox "$work/pp.wav" "$work/pg.wav" "$work/s0.wav" "$work/s1.wav" "$work/s2.wav" "$work/s3.wav" "$work/s4.wav" "$work/s5.wav" "$work/conf.wav" reverb 30
finish sfx_confetti "$work/conf.wav"

# --- apples: three soft bonks of falling apples
for k in 0 1 2; do
  f=$((240 - k * 30))
  gen "$work/ap$k.wav" synth 0.22 sine "$f:$((f / 2))" fade 0.002 0.22 0.18
done
rest "$work/apg.wav" 0.18
sox "$work/ap0.wav" "$work/apg.wav" "$work/ap1.wav" "$work/apg.wav" "$work/ap2.wav" "$work/apples.wav"
finish sfx_apples "$work/apples.wav" -6

# --- balls: a bouncing ball, bounces getting quicker
parts=()
for k in 0 1 2 3 4 5; do
  d=$(awk "BEGIN{print 0.32*0.72^$k}")
  gen "$work/bb$k.wav" synth 0.08 sine 330:180 fade 0.002 0.08 0.06 vol $(awk "BEGIN{print 1-$k*0.13}")
  rest "$work/bbg$k.wav" "$d"
  parts+=("$work/bb$k.wav" "$work/bbg$k.wav")
done
sox "${parts[@]}" "$work/balls.wav"
finish sfx_balls "$work/balls.wav"

# --- snow: soft twinkling bells
parts=()
for n in A6 E6 C7 G6 E7 B6 A6; do
  gen "$work/sn_$n.wav" synth 0.6 sine "$n" fade 0.005 0.6 0.55 vol 0.6
done
i=0
for n in A6 E6 C7 G6 E7 B6 A6; do
  pad=$(awk "BEGIN{print $i*0.22}")
  sox "$work/sn_$n.wav" "$work/snp$i.wav" pad "$pad" 0; parts+=("$work/snp$i.wav"); i=$((i+1))
done
sox -m "${parts[@]}" "$work/snow.wav" reverb 50
finish sfx_snow "$work/snow.wav" -8

# --- needle: three quick stitching zips
for k in 0 1 2; do gen "$work/nz$k.wav" synth 0.09 sine 900:1900 fade 0.003 0.09 0.03; done
rest "$work/nzg.wav" 0.07
sox "$work/nz0.wav" "$work/nzg.wav" "$work/nz1.wav" "$work/nzg.wav" "$work/nz2.wav" "$work/needle.wav"
finish sfx_needle "$work/needle.wav" -11

# --- drum: a steady drum rhythm (the tipi camp page), boom-tap-tap
gen "$work/boom.wav" synth 0.3 sine 110:60 fade 0.002 0.3 0.25
gen "$work/tap.wav" synth 0.15 sine 180:120 fade 0.002 0.15 0.12 vol 0.6
sox "$work/boom.wav" "$work/boomp.wav" pad 0 0.1
sox "$work/tap.wav" "$work/tapp.wav" pad 0 0.1
sox "$work/boomp.wav" "$work/tapp.wav" "$work/tapp.wav" "$work/boomp.wav" "$work/tapp.wav" "$work/tapp.wav" "$work/boomp.wav" "$work/boomp.wav" "$work/drum.wav"
finish sfx_indian "$work/drum.wav"

# --- wind: a swelling whoosh
gen "$work/wind.wav" synth 2.6 brownnoise synth 2.6 sine amod 0.5 70 bandpass 500 300 fade 0.6 2.6 0.9
finish sfx_wind "$work/wind.wav" -5

# --- pop: a balloon popping
gen "$work/pop1.wav" synth 0.07 whitenoise fade 0.0005 0.07 0.065 highpass 600
gen "$work/pop2.wav" synth 0.07 sine 220:80 fade 0.0005 0.07 0.06
sox -m "$work/pop1.wav" "$work/pop2.wav" "$work/pop.wav"
finish sfx_pop "$work/pop.wav" -4

# --- rain: gentle rain with a few drops
gen "$work/rn.wav" synth 2.6 pinknoise lowpass 3000 highpass 300 fade 0.5 2.6 0.8 vol 0.5
parts=("$work/rn.wav")
for k in 0 1 2 3 4 5 6 7; do
  pad=$(awk "BEGIN{srand($k+3); print 0.2 + $k*0.28 + rand()*0.1}")
  gen "$work/dr$k.wav" synth 0.06 sine $((1400 + k * 90)):$((700 + k * 40)) fade 0.001 0.06 0.05 vol 0.35
  sox "$work/dr$k.wav" "$work/drp$k.wav" pad "$pad" 0
  parts+=("$work/drp$k.wav")
done
sox -m "${parts[@]}" "$work/rain.wav"
finish sfx_rain "$work/rain.wav" -5

# --- rooster: a cartoon cock-a-doodle-doo
gen "$work/r1.wav" synth 0.16 sawtooth 520:640 fade 0.01 0.16 0.03
gen "$work/r2.wav" synth 0.14 sawtooth 600:700 fade 0.01 0.14 0.03
gen "$work/r3.wav" synth 0.18 sawtooth 680:820 fade 0.01 0.18 0.03
gen "$work/r4.wav" synth 0.7 sawtooth 840:560 fade 0.02 0.7 0.3
rest "$work/rg.wav" 0.03
sox "$work/r1.wav" "$work/rg.wav" "$work/r2.wav" "$work/rg.wav" "$work/r3.wav" "$work/rg.wav" "$work/r4.wav" "$work/cock.wav" bandpass 1400 900 tremolo 24 30 reverb 15
finish sfx_cock "$work/cock.wav" -5

# --- hamburger: the layers land one after another (from 1.75 s), then a ding
parts=()
i=0
for f in 150 175 200 225 250 280; do
  gen "$work/h$i.wav" synth 0.11 sine "$f:$((f * 2 / 3))" fade 0.002 0.11 0.09
  pad=$(awk "BEGIN{print 1.75 + $i*0.125}")
  sox "$work/h$i.wav" "$work/hp$i.wav" pad "$pad" 0; parts+=("$work/hp$i.wav"); i=$((i+1))
done
gen "$work/hd.wav" synth 0.8 pluck C6 fade 0 0.8 0.6
sox "$work/hd.wav" "$work/hdp.wav" pad 2.55 0
parts+=("$work/hdp.wav")
sox -m "${parts[@]}" "$work/burger.wav"
finish sfx_hamburger "$work/burger.wav"

# --- bark: a friendly woof woof
gen "$work/wf.wav" synth 0.16 sawtooth 380:210 synth 0.16 pinknoise mix fade 0.005 0.16 0.1 bandpass 700 500
rest "$work/wfg.wav" 0.12
sox "$work/wf.wav" "$work/wfg.wav" "$work/wf.wav" "$work/bark.wav"
finish sfx_bark "$work/bark.wav" -4

# --- menu music: a gentle 24 s loop at 120 bpm (half a second a beat), C - Am - F - G, three times
beat=0.5
declare -A hz=([C3]=130.81 [D3]=146.83 [E3]=164.81 [F3]=174.61 [G3]=196.00 [A2]=110.00 [A3]=220.00 [B3]=246.94
  [C4]=261.63 [D4]=293.66 [E4]=329.63 [F4]=349.23 [G4]=392.00 [A4]=440.00 [B4]=493.88 [C5]=523.25 [D5]=587.33 [E5]=659.25 [G5]=783.99)
tone() { # file beats note volume
  local d; d=$(awk "BEGIN{print $2*$beat}")
  if [ "$3" = "-" ]; then rest "$1" "$d"; else gen "$1" synth "$d" pluck "${hz[$3]}" fade 0 "$d" "$(awk "BEGIN{print $d*0.6}")" vol "$4"; fi
}
melody=(E4:1 G4:1 C5:1 G4:1  E4:1 A4:1 C5:1 A4:1  F4:1 A4:1 C5:1 A4:1  G4:1 B4:1 D5:2
        E5:1 D5:1 C5:1 G4:1  A4:1 C5:1 E5:2       F4:1 A4:1 C5:1 F4:1  D4:1 G4:1 B4:2
        C5:1 E5:1 G5:1 E5:1  C5:1 A4:1 E4:2       F4:1 A4:1 C5:1 A4:1  G4:1 D4:1 G4:1 -:1)
parts=(); i=0
for m in "${melody[@]}"; do tone "$work/m$i.wav" "${m#*:}" "${m%%:*}" 0.55; parts+=("$work/m$i.wav"); i=$((i+1)); done
sox "${parts[@]}" "$work/melody.wav"
bass=(C3 A2 F3 G3 C3 A2 F3 G3 C3 A2 F3 G3)
parts=(); i=0
for b in "${bass[@]}"; do
  tone "$work/ba$i.wav" 2 "$b" 0.5; parts+=("$work/ba$i.wav")
  tone "$work/bb$i.wav" 2 "$b" 0.35; parts+=("$work/bb$i.wav"); i=$((i+1))
done
sox "${parts[@]}" "$work/bass.wav"
chords=("C4 E4 G4" "A3 C4 E4" "F3 A3 C4" "G3 B3 D4")
parts=(); i=0
for bar in $(seq 0 11); do
  ch=(${chords[$((bar % 4))]})
  for beatno in 1 2 3 4; do
    tone "$work/k${i}a.wav" 1 "${ch[0]}" 0.18; tone "$work/k${i}b.wav" 1 "${ch[1]}" 0.18; tone "$work/k${i}c.wav" 1 "${ch[2]}" 0.18
    if [ $beatno = 1 ] || [ $beatno = 3 ]; then rest "$work/k$i.wav" $beat; else sox -m "$work/k${i}a.wav" "$work/k${i}b.wav" "$work/k${i}c.wav" "$work/k$i.wav"; fi
    parts+=("$work/k$i.wav"); i=$((i+1))
  done
done
sox "${parts[@]}" "$work/chords.wav"
sox -V1 -m "$work/melody.wav" "$work/bass.wav" "$work/chords.wav" "$work/music.wav" lowpass 2400 reverb 25 trim 0 24
finish menuMusic "$work/music.wav" -6

ls -1 "$out"
