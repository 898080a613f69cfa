#!/usr/bin/env bash
# check-deb.sh [DEB]: validates the package's desktop entry and AppStream metainfo, unpacks it into a
# scratch folder and starts the unpacked game under Xvfb for a screenshot that must not be blank.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
deb=${1:-$(ls -t "$root"/dist/mosswick_*_amd64.deb | head -n1)}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dpkg-deb -x "$deb" "$work/root"
for f in usr/bin/mosswick usr/share/applications/org.mosswick.Cubes.desktop usr/share/metainfo/org.mosswick.Cubes.metainfo.xml; do
  [ -e "$work/root/$f" ] || { echo "$deb: no /$f" >&2; exit 1; }
done
for s in 16 24 32 48 64 128 256 512; do
  [ -s "$work/root/usr/share/icons/hicolor/${s}x${s}/apps/mosswick.png" ] || { echo "$deb: no ${s}x${s} icon" >&2; exit 1; }
done
desktop-file-validate "$work/root/usr/share/applications/org.mosswick.Cubes.desktop"
appstreamcli validate --no-net "$work/root/usr/share/metainfo/org.mosswick.Cubes.metainfo.xml"
# The unpacked game keeps everything it writes in the scratch folder.
XDG_STATE_HOME="$work/state" xvfb-run -a -s "-screen 0 1280x1024x24" \
  "$work/root/usr/bin/mosswick" --data-dir "$work/data" --size 540x960 --seed 1 --frames 90 --screenshot "$work/shot.png" 2>"$work/stderr" \
  || { cat "$work/stderr" >&2; echo "$deb: the unpacked game failed" >&2; exit 1; }
python3 "$root/packaging/check-picture.py" "$work/shot.png"
echo "$deb: ok"
