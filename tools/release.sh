#!/usr/bin/env bash
# The player's release: a native (NativeAOT) build of the desktop game with its assets, appsettings.json, licence,
# player README, desktop entry and icons, packed as artifacts/quellbrook-VERSION-RID.tar.gz, which unpacks into one
# folder quellbrook-VERSION/. Needs clang and zlib1g-dev for the native link.
# Usage: bash tools/release.sh [--rid linux-x64] [--version VERSION]
set -euo pipefail
cd "$(dirname "$0")/.."

rid=linux-x64
version=""
while [ $# -gt 0 ]; do
  case "$1" in
    --rid) rid=${2:?}; shift 2 ;;
    --version) version=${2:?}; shift 2 ;;
    *) echo "usage: tools/release.sh [--rid RID] [--version VERSION]" >&2; exit 2 ;;
  esac
done
case "$rid" in
  linux-x64|linux-arm64) ;;
  *) echo "tools/release.sh: $rid cannot be built here: NativeAOT links with the target system's own toolchain (MSVC for win-*, Xcode for osx-*); run it on such a machine" >&2; exit 2 ;;
esac
project=src/Quellbrook.Desktop
if [ -z "$version" ]; then
  version=$(dotnet msbuild "$project" -nologo -getProperty:Version)
fi

out=artifacts
publish="$out/publish/$rid"
name="quellbrook-$version"
stage="$out/stage/$rid/$name"
archive="$out/$name-$rid.tar.gz"
rm -rf "$publish" "$out/stage/$rid" "$archive"
mkdir -p "$stage"

dotnet publish "$project" -c Release -r "$rid" -p:PublishAot=true -p:Version="$version" -o "$publish" -nologo -v q

# Only what runs: the binary (its symbols stay behind in quellbrook.dbg), the native libraries it loads, the settings.
install -m 755 "$publish/quellbrook" "$stage/quellbrook"
for lib in "$publish"/*.so; do install -m 644 "$lib" "$stage/"; done
install -m 644 "$project/appsettings.json" "$stage/appsettings.json"
cp -r assets "$stage/assets"
install -m 644 LICENSE "$stage/LICENSE"
install -m 644 packaging/THIRD-PARTY-NOTICES.txt "$stage/THIRD-PARTY-NOTICES.txt"
mkdir -p "$stage/licences"
install -m 644 packaging/licences/* "$stage/licences/"
sed "s/@VERSION@/$version/" packaging/README.txt > "$stage/README.txt"
install -m 644 packaging/quellbrook.desktop "$stage/quellbrook.desktop"
install -m 755 packaging/install-desktop-entry.sh "$stage/install-desktop-entry.sh"
for png in assets/Icons/quellbrook_*.png; do
  size=$(basename "$png" .png); size=${size#quellbrook_}
  mkdir -p "$stage/icons/hicolor/${size}x${size}/apps"
  install -m 644 "$png" "$stage/icons/hicolor/${size}x${size}/apps/quellbrook.png"
done
install -m 644 assets/Icons/quellbrook_256.png "$stage/quellbrook.png"

# The same sources give the same archive: names sorted, owners and times fixed (the last commit's time).
stamp=$(git log -1 --format=%ct 2>/dev/null || echo 0)
tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -C "$(dirname "$stage")" -cf - "$name" | gzip -9n > "$archive"
echo "$archive: $(du -k "$archive" | cut -f1) KiB; binary $(du -k "$stage/quellbrook" | cut -f1) KiB"
