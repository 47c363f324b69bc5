#!/usr/bin/env bash
# Builds veltrane_VERSION_amd64.deb with dpkg-deb: the self-contained program under /usr/lib/veltrane,
# /usr/bin/veltrane, the menu entry, the icons, the AppStream metadata, the manual page and the
# copyright file. The menu entry, the metadata and the manual page are validated first.
#
#   packaging/deb/build.sh [--from FOLDER] [--out FOLDER]
#     --from  a program published by packaging/publish.sh, instead of publishing now
#     --out   where the package goes (default out/)
set -euo pipefail
repo=$(cd "$(dirname "$0")/../.." && pwd)
. "$repo/packaging/common.sh"
here="$repo/packaging/deb"

fail() { echo "build.sh: $*" >&2; exit 1; }
from=""
out="$repo/out"
while [ $# -gt 0 ]; do
  case "$1" in
    --from) [ $# -ge 2 ] || fail "--from needs a folder."; from=$(cd "$2" && pwd); shift ;;
    --out) [ $# -ge 2 ] || fail "--out needs a folder."; mkdir -p "$2"; out=$(cd "$2" && pwd); shift ;;
    -h|--help) sed -n '2,8s/^# \{0,1\}//p' "$0"; exit 0 ;;
    *) echo "build.sh: unknown argument '$1'; try --help." >&2; exit 2 ;;
  esac
  shift
done

ensure_commands dpkg-deb:dpkg dpkg-shlibdeps:dpkg-dev strip:binutils rsvg-convert:librsvg2-bin \
  desktop-file-validate:desktop-file-utils appstreamcli:appstream man:man-db gzip:gzip ||
  fail "the tools above are needed to build the package."

stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
root="$stage/root"
lib="$root/usr/lib/veltrane"
share="$root/usr/share"
mkdir -p "$lib" "$root/usr/bin" "$share/applications" "$share/metainfo" "$share/man/man1" "$share/doc/veltrane" "$share/lintian/overrides"

# The metadata, checked before anything is packed.
cp "$repo/packaging/desktop/$app_id.desktop" "$share/applications/"
desktop-file-validate "$share/applications/$app_id.desktop"
fill_in "$repo/packaging/desktop/$app_id.metainfo.xml.in" "$share/metainfo/$app_id.metainfo.xml"
appstreamcli validate --no-net "$share/metainfo/$app_id.metainfo.xml" >/dev/null ||
  { appstreamcli validate --no-net "$share/metainfo/$app_id.metainfo.xml" >&2; fail "the AppStream metadata does not validate."; }
fill_in "$repo/packaging/man/veltrane.1.in" "$stage/veltrane.1"
warnings=$(LC_ALL=C.UTF-8 MANWIDTH=80 man --warnings -E UTF-8 -l "$stage/veltrane.1" 2>&1 >/dev/null)
[ -z "$warnings" ] || { echo "$warnings" >&2; fail "the manual page has warnings."; }
gzip -9n < "$stage/veltrane.1" > "$share/man/man1/veltrane.1.gz"

mkdir -p "$share/icons/hicolor/scalable/apps"
cp "$repo/packaging/icons/$app_id.svg" "$share/icons/hicolor/scalable/apps/"
render_icons "$share/icons/hicolor"

program_into "$lib"
# The autostart entry that --install-autostart writes starts the command on the PATH.
echo /usr/bin/veltrane > "$lib/installed-launcher"
ln -s ../lib/veltrane/veltrane "$root/usr/bin/veltrane"

cp "$here/copyright" "$share/doc/veltrane/copyright"
{
  echo "veltrane ($version) unstable; urgency=medium"
  echo
  echo "  * Veltrane $version."
  echo
  echo " -- $(sed -n 's/^Maintainer: //p' "$here/control.in")  $(date -u -R -d "$release_date 12:00")"
} | gzip -9n > "$share/doc/veltrane/changelog.gz"
cp "$here/lintian-overrides" "$share/lintian/overrides/veltrane"

# The native libraries that NuGet ships with their symbols, stripped as Debian ships libraries.
for elf in libSkiaSharp.so libe_sqlite3.so libraylib.so; do
  strip --strip-unneeded --remove-section=.comment --remove-section=.note "$lib/$elf"
done

# Debian's modes: folders and programs 755, everything else (the .NET assemblies and native libraries too) 644.
find "$root" -type d -exec chmod 755 {} +
find "$root" -type f -exec chmod 644 {} +
chmod 755 "$lib/veltrane" "$lib/createdump"

# What the linked libraries need, from the libraries' own packages' shlibs files.
mkdir -p "$stage/src/debian"
printf 'Source: veltrane\n\nPackage: veltrane\nArchitecture: amd64\n' > "$stage/src/debian/control"
mapfile -t elves < <(find "$lib" -type f \( -name '*.so' -o -name veltrane -o -name createdump \) | sort)
shlibs=$(cd "$stage/src" && dpkg-shlibdeps -O --ignore-missing-info -l"$lib" "${elves[@]}" 2>/dev/null | sed -n 's/^shlibs:Depends=//p')
[ -n "$shlibs" ] || fail "dpkg-shlibdeps found no dependencies."
# What raylib (GLFW) opens at run time, which no ELF header names: see dlopen-depends.
dlopened=$(sed -e 's/#.*//' -e '/^[[:space:]]*$/d' "$here/dlopen-depends" | awk '{print $1}' | paste -sd, | sed 's/,/, /g')

mkdir -p "$root/DEBIAN"
installed_size=$(du -sk --apparent-size "$root" | cut -f1)
sed -e "s/@VERSION@/$version/" -e "s/@DEPENDS@/$shlibs, $dlopened/" -e "s/@INSTALLED_SIZE@/$installed_size/" \
  "$here/control.in" > "$root/DEBIAN/control"
(cd "$root" && find usr -type f -exec md5sum {} + | sort -k 2) > "$root/DEBIAN/md5sums"
chmod 644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"

deb="$out/veltrane_${version}_amd64.deb"
dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
echo "build.sh: built $deb ($(du -h "$deb" | cut -f1); $((installed_size / 1024)) MB installed)"
echo "build.sh: Depends: $shlibs, $dlopened"
