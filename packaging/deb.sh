#!/usr/bin/env bash
# Builds dist/mosswick_VERSION_amd64.deb: the self-contained game in /usr/lib/mosswick, /usr/bin/mosswick,
# its desktop entry, hicolor icons (16 to 512 px, painted by the game's own art code) and AppStream metainfo.
. "$(dirname "$0")/common.sh"
command -v dpkg-deb >/dev/null || { echo "deb.sh needs dpkg-deb" >&2; exit 1; }
root_dir=$scratch/root
publish src/App linux-x64 "$root_dir/usr/lib/mosswick"
export_icons "$root_dir/usr/lib/mosswick" "$scratch/icons"
install -d "$root_dir/usr/bin"
# The app host finds its files beside the link's target.
ln -s ../lib/mosswick/mosswick "$root_dir/usr/bin/mosswick"
desktop_files "$root_dir/usr" "$scratch/icons"
find "$root_dir" -type d -exec chmod 755 {} +

install -d "$root_dir/DEBIAN"
size=$(du -sk --exclude=DEBIAN "$root_dir" | cut -f1)
cat > "$root_dir/DEBIAN/control" <<CONTROL
Package: mosswick
Version: $version
Architecture: amd64
Maintainer: The Mosswick studio <studio@mosswick.org>
Installed-Size: $size
Section: games
Priority: optional
Depends: libc6, libgcc-s1, libstdc++6, libgl1, libx11-6, libxrandr2, libxinerama1, libxcursor1, libxi6
Recommends: fonts-dejavu-core, libasound2 | libasound2t64
Homepage: https://mosswick.org/
Description: tile-collapse puzzle game
 Click a group of two or more same-coloured cubes to collect it; the tiles
 above fall and new cubes drop in. Thirty levels along a travel story, with
 boosters, blockers, lives, coins and rewards around the match.
CONTROL
out=$dist/mosswick_${version}_amd64.deb
dpkg-deb --build --root-owner-group -Zxz "$root_dir" "$out" >/dev/null
echo "$out"
