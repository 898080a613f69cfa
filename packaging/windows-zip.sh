#!/usr/bin/env bash
# Builds dist/mosswick-VERSION-windows-x64.zip: the self-contained game for 64-bit Windows
# (mosswick.exe at the top of the folder). Built here; it runs on Windows only.
. "$(dirname "$0")/common.sh"
name=mosswick-$version-windows-x64
publish src/App win-x64 "$scratch/$name"
# The icons come from a build for this machine: the Windows one cannot run here.
publish src/App linux-x64 "$scratch/host"
export_icons "$scratch/host" "$scratch/icons"
cp "$scratch/icons/hicolor/256x256/apps/mosswick.png" "$scratch/$name/mosswick.png"
out=$dist/$name.zip
python3 packaging/zipdir.py "$out" "$scratch" "$name"
echo "$out"
