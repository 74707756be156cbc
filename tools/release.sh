#!/usr/bin/env bash
# The player's release: a native (NativeAOT) build of the desktop game with its assets, appsettings.json, licence,
# player README, desktop entry and icons, packed as artifacts/quellbrook-VERSION-RID.tar.gz, which unpacks into one
# folder quellbrook-VERSION/. Needs clang and zlib1g-dev for the native link.
# --deb also makes artifacts/quellbrook_VERSION_ARCH.deb from the same files (dpkg-deb; Linux runtimes only).
# Usage: bash tools/release.sh [--rid linux-x64] [--version VERSION] [--deb]
set -euo pipefail
cd "$(dirname "$0")/.."

rid=linux-x64
version=""
deb=false
while [ $# -gt 0 ]; do
  case "$1" in
    --rid) rid=${2:?}; shift 2 ;;
    --version) version=${2:?}; shift 2 ;;
    --deb) deb=true; shift ;;
    *) echo "usage: tools/release.sh [--rid RID] [--version VERSION] [--deb]" >&2; exit 2 ;;
  esac
done
# NativeAOT links with the target system's own toolchain, so only a Linux machine builds the Linux release natively;
# for Windows and macOS this machine makes a trimmed, self-contained build instead (the same trimming, run by the
# .NET runtime it carries rather than compiled ahead of time), a .zip for Windows.
case "$rid" in
  linux-x64|linux-arm64) native=true ;;
  win-x64|win-arm64|osx-x64|osx-arm64) native=false ;;
  *) echo "tools/release.sh: unknown runtime $rid (linux-x64, linux-arm64, win-x64, win-arm64, osx-x64, osx-arm64)" >&2; exit 2 ;;
esac
case "$deb:$rid" in
  true:linux-x64) deb_arch=amd64 ;;
  true:linux-arm64) deb_arch=arm64 ;;
  true:*) echo "tools/release.sh: --deb is for linux-x64 and linux-arm64" >&2; exit 2 ;;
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
[ "${rid%%-*}" = win ] && archive="$out/$name-$rid.zip"
rm -rf "$publish" "$out/stage/$rid" "$archive"
mkdir -p "$stage"

if [ "$native" = true ]; then
  dotnet publish "$project" -c Release -r "$rid" -p:PublishAot=true -p:Version="$version" -o "$publish" -nologo -v q
  # Only what runs: the binary (its symbols stay behind in quellbrook.dbg), the native libraries it loads.
  install -m 755 "$publish/quellbrook" "$stage/quellbrook"
  for lib in "$publish"/*.so; do install -m 644 "$lib" "$stage/"; done
else
  dotnet publish "$project" -c Release -r "$rid" --self-contained -p:PublishTrimmed=true -p:Version="$version" -o "$publish" -nologo -v q
  find "$publish" -maxdepth 1 -type f ! -name '*.pdb' ! -name '*.dbg' ! -name 'appsettings.json' \
    ! -name 'Quellbrook.Server' ! -name 'Quellbrook.Server.exe' ! -name 'Quellbrook.Server.*.json' \
    -exec cp -p {} "$stage/" \;
fi
install -m 644 "$project/appsettings.json" "$stage/appsettings.json"
cp -r assets "$stage/assets"
install -m 644 LICENSE "$stage/LICENSE"
install -m 644 packaging/THIRD-PARTY-NOTICES.txt "$stage/THIRD-PARTY-NOTICES.txt"
mkdir -p "$stage/licences"
install -m 644 packaging/licences/* "$stage/licences/"
sed "s/@VERSION@/$version/" packaging/README.txt > "$stage/README.txt"
install -m 644 assets/Icons/quellbrook_256.png "$stage/quellbrook.png"
if [ "${rid%%-*}" = linux ]; then
  install -m 644 packaging/quellbrook.desktop "$stage/quellbrook.desktop"
  install -m 755 packaging/install-desktop-entry.sh "$stage/install-desktop-entry.sh"
  for png in assets/Icons/quellbrook_*.png; do
    size=$(basename "$png" .png); size=${size#quellbrook_}
    mkdir -p "$stage/icons/hicolor/${size}x${size}/apps"
    install -m 644 "$png" "$stage/icons/hicolor/${size}x${size}/apps/quellbrook.png"
  done
fi

# The same sources give the same archive: names sorted, owners and times fixed (the last commit's time).
stamp=$(git log -1 --format=%ct 2>/dev/null || echo 0)
if [ "${rid%%-*}" = win ]; then
  python3 - "$(dirname "$stage")" "$name" "$archive" "$stamp" <<'PY'
import os, sys, time, zipfile
root, name, archive, stamp = sys.argv[1], sys.argv[2], sys.argv[3], int(sys.argv[4])
when = time.gmtime(max(stamp, 315532800))[:6]
with zipfile.ZipFile(archive, 'w', zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for folder, dirs, files in os.walk(os.path.join(root, name)):
        dirs.sort()
        for f in sorted(files):
            path = os.path.join(folder, f)
            info = zipfile.ZipInfo(os.path.relpath(path, root), when)
            info.compress_type = zipfile.ZIP_DEFLATED
            info.external_attr = (os.stat(path).st_mode & 0o777) << 16
            with open(path, 'rb') as data:
                z.writestr(info, data.read())
PY
else
  tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -C "$(dirname "$stage")" -cf - "$name" | gzip -9n > "$archive"
fi
exe="$stage/quellbrook"; [ -e "$exe" ] || exe="$stage/quellbrook.exe"
echo "$archive: $(du -k "$archive" | cut -f1) KiB; $(basename "$exe") $(du -k "$exe" | cut -f1) KiB"

[ "$deb" = true ] || exit 0
# The Debian package, from the same files laid out as the filesystem hierarchy wants them: the binaries in
# /usr/lib/quellbrook, the architecture-independent assets in /usr/share/games/quellbrook (linked back beside the
# binary, where the game looks), the settings as a conffile in /etc, the font from fonts-dejavu-core instead of a
# second copy of it.
maintainer="The Quellbrook developers <maintainers@users.noreply.c-seed-14af0aee.example>"
package="$out/quellbrook_${version}_${deb_arch}.deb"
root="$out/deb/$rid/quellbrook"
rm -rf "$out/deb/$rid" "$package"
fill() { sed -e "s/@VERSION@/$version/g" -e "s/@MAINTAINER@/$maintainer/g" -e "s/@ARCH@/$deb_arch/g" \
  -e "s/@DATE@/$(date -u -R -d "@$stamp")/g" -e "s/@DAY@/$(date -u -d "@$stamp" +%F)/g" "$@"; }
lib="$root/usr/lib/quellbrook"
share="$root/usr/share"
mkdir -p "$lib" "$root/usr/games" "$root/etc/quellbrook" "$share/games/quellbrook" "$share/applications" \
  "$share/metainfo" "$share/man/man6" "$share/doc/quellbrook" "$root/DEBIAN"
install -m 755 "$stage/quellbrook" "$lib/quellbrook"
for lib_so in "$stage"/*.so; do install -m 644 "$lib_so" "$lib/"; done
# Stripped as Debian strips shared libraries: the game takes its window's events from the X server, not from a symbol
# table, so a stripped raylib loses no quick press.
strip --strip-unneeded --remove-section=.comment --remove-section=.note "$lib/libe_sqlite3.so" "$lib/libraylib.so"
cp -r "$stage/assets" "$share/games/quellbrook/assets"
ln -s ../../share/games/quellbrook/assets "$lib/assets"
rm "$share/games/quellbrook/assets/Fonts/DejaVuSans.ttf"
ln -s ../../../../fonts/truetype/dejavu/DejaVuSans.ttf "$share/games/quellbrook/assets/Fonts/DejaVuSans.ttf"
install -m 644 "$stage/appsettings.json" "$root/etc/quellbrook/appsettings.json"
ln -s /etc/quellbrook/appsettings.json "$lib/appsettings.json"
echo /etc/quellbrook/appsettings.json > "$root/DEBIAN/conffiles"
install -m 755 packaging/quellbrook-launcher.sh "$root/usr/games/quellbrook"
install -m 644 packaging/quellbrook.desktop "$share/applications/quellbrook.desktop"
fill packaging/org.quellbrook.Quellbrook.metainfo.xml > "$share/metainfo/org.quellbrook.Quellbrook.metainfo.xml"
cp -r "$stage/icons" "$share/icons"
fill packaging/quellbrook.6 | gzip -9n > "$share/man/man6/quellbrook.6.gz"
fill packaging/debian/copyright > "$share/doc/quellbrook/copyright"
mkdir -p "$share/lintian/overrides"
install -m 644 packaging/debian/lintian-overrides "$share/lintian/overrides/quellbrook"
# A native package (no Debian revision): its changelog is changelog.gz.
fill packaging/debian/changelog | gzip -9n > "$share/doc/quellbrook/changelog.gz"
find "$root" -path "$root/DEBIAN" -prune -o -type d -exec chmod 755 {} + -o -type f ! -perm -u+x -exec chmod 644 {} +
size=$(du -sk --apparent-size --exclude=DEBIAN "$root" | cut -f1)
fill packaging/debian/control | sed "s/@SIZE@/$size/" > "$root/DEBIAN/control"
(cd "$root" && find . -path ./DEBIAN -prune -o -type f -printf '%P\0' | LC_ALL=C sort -z | xargs -0 md5sum) > "$root/DEBIAN/md5sums"
chmod 644 "$root/DEBIAN/control" "$root/DEBIAN/conffiles" "$root/DEBIAN/md5sums"
find "$root" -exec touch -h -d "@$stamp" {} +
SOURCE_DATE_EPOCH=$stamp dpkg-deb --root-owner-group -Zxz --build "$root" "$package" >/dev/null
echo "$package: $(du -k "$package" | cut -f1) KiB"
