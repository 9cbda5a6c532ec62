# Sourced by the start-up scripts: timing whole commands and comparing two of them run alternately.

# Runs a command, its output dropped; prints the microseconds it took.
micros() { local t0 t1; t0=$(date +%s%N); "$@" >/dev/null; t1=$(date +%s%N); echo $(((t1 - t0) / 1000)); }

# alternate N NAME_A FUNCTION_A NAME_B FUNCTION_B: runs both functions (each prints microseconds) N times,
# alternating; prints each pair, min and median of each side and the median of the per-pair ratios A / B.
alternate() {
  local runs=$1 name_a=$2 fn_a=$3 name_b=$4 fn_b=$5 i a b
  local as=() bs=() ratios=()
  for i in $(seq 1 "$runs"); do
    a=$($fn_a)
    b=$($fn_b)
    as+=("$a"); bs+=("$b"); ratios+=("$(echo "scale=3; $a / $b" | bc)")
    echo "run $i: $name_a $(ms "$a") ${unit:-ms}, $name_b $(ms "$b") ${unit:-ms}"
  done
  echo "$name_a: min $(ms "$(least "${as[@]}")") ${unit:-ms}, median $(ms "$(median "${as[@]}")") ${unit:-ms}"
  echo "$name_b: min $(ms "$(least "${bs[@]}")") ${unit:-ms}, median $(ms "$(median "${bs[@]}")") ${unit:-ms}"
  echo "median ratio: $(median "${ratios[@]}")"
}

ms() { echo "scale=1; $1 / 1000" | bc; }
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR%2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }
least() { printf '%s\n' "$@" | sort -n | head -1; }

# publish_client DIR: the client as ./run starts it (published, compiled ahead of time) into DIR.
publish_client() { dotnet publish src/Shell.App -c Release -r linux-x64 -o "$1" -nologo -v quiet -clp:NoSummary >/dev/null; }
