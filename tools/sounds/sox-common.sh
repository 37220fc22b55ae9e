# Shared set-up of the sound scripts; sourced after the script has set `out`.
# Gives: $work (a temporary folder removed at exit), gen, finish, rest, and a sox
# that draws the same random numbers on every run.
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# Same random numbers on every run, so the output only changes when the script does.
sox() { command sox -R "$@"; }

R=22050
S=(-r $R -c 1 -b 16)

gen() { sox -n "${S[@]}" "$@"; }
# finish NAME SOURCE [LEVEL]: normalise to LEVEL dB (default -3) and write atomically
finish() {
  local name="$1" src="$2" level="${3:--3}"
  sox "$src" "${S[@]}" "$out/$name.wav.tmp.wav" gain -n "$level"
  mv "$out/$name.wav.tmp.wav" "$out/$name.wav"
}
rest() { gen "$1" trim 0 "$2"; }
