# Sourced by the packaging scripts: the version, self-contained publishes and the desktop files.
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
cd "$root"
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/App/App.csproj | head -n1)
[ -n "$version" ] || { echo "no <Version> in src/App/App.csproj" >&2; exit 1; }
app_id=org.mosswick.Cubes
dist=$root/dist
mkdir -p "$dist"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# publish PROJECT RID OUT: a self-contained Release build for RID, without debug symbols.
publish() {
  rm -rf "$3"
  dotnet publish "$1" -c Release -r "$2" --self-contained true -o "$3" -v q -nologo \
    -p:DebugType=none -p:DebugSymbols=false >&2
  # Some native packages bring their own symbol files along.
  find "$3" -name '*.pdb' -delete
}

# scratch: a fresh folder under dist/ that is removed when the script ends.
scratch=$(mktemp -d "$dist/.work.XXXXXX")
trap 'rm -rf "$scratch"' EXIT

# export_icons APP_DIR OUT: the icons painted by the published game itself.
export_icons() {
  "$1/mosswick" --export-icons "$2" >/dev/null
}

# desktop_files PREFIX ICON_SOURCE: desktop entry, metainfo and hicolor icons under PREFIX/share.
desktop_files() {
  install -Dm644 packaging/$app_id.desktop "$1/share/applications/$app_id.desktop"
  install -d "$1/share/metainfo"
  sed "s/@VERSION@/$version/; s/@DATE@/$(git log -1 --format=%cs 2>/dev/null || date -u +%F)/" \
    packaging/$app_id.metainfo.xml > "$1/share/metainfo/$app_id.metainfo.xml"
  chmod 644 "$1/share/metainfo/$app_id.metainfo.xml"
  install -d "$1/share/icons"
  cp -r "$2/hicolor" "$1/share/icons/"
  find "$1/share/icons" -type d -exec chmod 755 {} + ; find "$1/share/icons" -type f -exec chmod 644 {} +
}
