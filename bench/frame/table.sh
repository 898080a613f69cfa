#!/usr/bin/env bash
# Runs `mosswick --benchmark` on the start scene and on a few levels, several times each, and
# prints the median (the lower middle for an even count) and every run of each figure per scene. Needs a display ($DISPLAY or xvfb-run).
#   bench/frame/table.sh [--published] [RUNS] [SCENE...]     scenes: home or a level number (default: home 3 25 30)
# --published measures a ReadyToRun build published for this machine, as players get it.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=$(mktemp -d)
bin=${MOSSWICK_BIN:-src/App/bin/Release/net10.0/mosswick}
if [ "${1:-}" = --published ]; then
  shift
  dotnet publish src/App -c Release -r "$(dotnet --info | awk '/RID:/ { print $2; exit }')" --self-contained false -o "$out/app" -v q >/dev/null
  bin="$out/app/mosswick"
fi
runs=${1:-5}; shift || true
scenes=("$@"); [ ${#scenes[@]} -gt 0 ] || scenes=(home 3 25 30)
[ -x "$bin" ] || dotnet build src/App -c Release -v q >/dev/null
for s in "${scenes[@]}"; do
  args=(--benchmark --seed 1); [ "$s" = home ] || args+=(--level "$s")
  for r in $(seq "$runs"); do
    data="$out/data-$s-$r"; mkdir -p "$data"
    "$bin" "${args[@]}" --data-dir "$data" 2>/dev/null > "$out/$s.$r" || echo "run $s/$r failed" >&2
  done
done
echo "load average at the end: $(cut -d' ' -f1-3 /proc/loadavg)  cores: $(nproc)"
for s in "${scenes[@]}"; do
  echo "== $s (median of $runs)"
  keys=$(grep -E "^[a-z0-9_]+: -?[0-9]" "$out/$s.1" | cut -d: -f1)
  for k in $keys; do
    vals=$(grep -h "^$k: " "$out/$s".* | cut -d' ' -f2 | sort -g)
    n=$(echo "$vals" | wc -l)
    echo "  $k: $(echo "$vals" | sed -n "$(( (n + 1) / 2 ))p")   [$(echo $vals)]"
  done
done
rm -rf "$out"
