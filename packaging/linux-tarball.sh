#!/usr/bin/env bash
# Builds dist/mosswick-VERSION-linux-x64.tar.gz: the self-contained game with its desktop entry,
# icons and metainfo under share/, to unpack anywhere and run bin/mosswick.
. "$(dirname "$0")/common.sh"
name=mosswick-$version-linux-x64
top=$scratch/$name
publish src/App linux-x64 "$top/lib/mosswick"
export_icons "$top/lib/mosswick" "$scratch/icons"
install -d "$top/bin"
ln -s ../lib/mosswick/mosswick "$top/bin/mosswick"
desktop_files "$top" "$scratch/icons"
out=$dist/$name.tar.gz
tar -C "$scratch" --owner=0 --group=0 -czf "$out" "$name"
echo "$out"
