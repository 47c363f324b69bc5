#!/usr/bin/env bash
# Installs Veltrane for this user, without root: the program (self-contained, so the machine needs
# no .NET) in $XDG_DATA_HOME/veltrane (else ~/.local/share/veltrane), a `veltrane` launcher in
# ~/.local/bin, a menu entry, the icon and the manual page. Every file and folder it makes is listed
# in a manifest, and `./install.sh --uninstall` removes exactly those, leaving settings and pictures.
#
#   ./install.sh [--from FOLDER]    FOLDER: a program published by packaging/publish.sh, instead of publishing now
#   ./install.sh --uninstall
set -euo pipefail
repo=$(cd "$(dirname "$0")" && pwd)
. "$repo/packaging/common.sh"

say() { echo "install.sh: $*"; }
fail() { echo "install.sh: $*" >&2; exit 1; }

uninstall=false
from=""
while [ $# -gt 0 ]; do
  case "$1" in
    --uninstall) uninstall=true ;;
    --from) [ $# -ge 2 ] || fail "--from needs a folder."; from=$(cd "$2" && pwd); shift ;;
    -h|--help) sed -n '2,8s/^# \{0,1\}//p' "$0"; exit 0 ;;
    *) echo "install.sh: unknown argument '$1'; try --help." >&2; exit 2 ;;
  esac
  shift
done

[[ ${HOME:-} == /* ]] || fail "HOME is not set to an absolute folder."
# Like the program's own XDG folders: an empty or relative value is ignored.
data=${XDG_DATA_HOME:-}; [[ $data == /* ]] || data="$HOME/.local/share"
config=${XDG_CONFIG_HOME:-}; [[ $config == /* ]] || config="$HOME/.config"
data=${data%/}; config=${config%/}
prefix="$data/veltrane"
bin="$HOME/.local/bin"
launcher="$bin/veltrane"
manifest="$prefix/installed-files"
entry="$data/applications/$app_id.desktop"
icons="$data/icons/hicolor"
man_page="$data/man/man1/veltrane.1.gz"
autostart="$config/autostart/veltrane.desktop"

for path in "$prefix" "$bin"; do
  [[ $path == *[[:cntrl:]]* ]] && fail "'$path' holds a control character, which a menu entry cannot carry."
done

# One argument of a desktop entry's Exec line, quoted as the program's own autostart entry does:
# ", `, $ and \ take a backslash, % is doubled, then the value's backslashes are doubled.
exec_argument() {
  printf '"%s"' "$(printf '%s' "$1" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g')" | sed -e 's/\\/\\\\/g'
}
# A word for sh in single quotes.
sh_word() {
  printf "'%s'" "$(printf '%s' "$1" | sed -e "s/'/'\\\\''/g")"
}

# A path the manifest may name: inside the folders this script writes to, or one of the folders on
# the way there that it made. Anything else in the file is left alone.
may_remove() {
  local kind=$1 path=$2
  [[ $path == *"/../"* || $path == *"/./"* || $path == */.. ]] && return 1
  case "$path" in "$prefix"|"$prefix"/*|"$bin"/*|"$data"/applications/*|"$icons"/*|"$data"/man/*) return 0 ;; esac
  [ "$kind" = d ] && [[ $path == "$HOME"/* ]] && [[ "$prefix/" == "$path/"* || "$bin/" == "$path/"* || "$entry" == "$path/"* || "$icons/" == "$path/"* || "$man_page" == "$path/"* ]]
}

remove_installed() {
  local quiet=$1 kind path files=0 folders=()
  while IFS= read -r line; do
    kind=${line%% *}; path=${line#* }
    if ! may_remove "$kind" "$path"; then
      echo "install.sh: the manifest names $path, outside what install.sh writes; it is left alone." >&2
      continue
    fi
    case "$kind" in
      f) rm -f -- "$path"; files=$((files + 1)) ;;
      d) folders+=("$path") ;;
    esac
  done < "$manifest"
  rm -f -- "$manifest"
  # Deepest first, and only while empty: a folder that holds something of the user's stays.
  local i
  for ((i = ${#folders[@]} - 1; i >= 0; i--)); do rmdir -- "${folders[i]}" 2>/dev/null || true; done
  [ "$quiet" = quiet ] || say "removed $files files of Veltrane and the folders it had made."
}

if $uninstall; then
  [ -f "$manifest" ] || { say "Veltrane is not installed for this user (no $manifest)."; exit 0; }
  remove_installed loud
  say "kept your settings ($config/veltrane) and pictures."
  if [ -f "$autostart" ] && grep -qF "$(exec_argument "$launcher")" "$autostart"; then
    say "$autostart still starts the wallpaper through $launcher, which is gone; delete it or install again."
  fi
  exit 0
fi

# A reinstall replaces the earlier one whole, so no file of an older version stays behind.
[ -f "$manifest" ] && remove_installed quiet
for path in "$launcher" "$entry" "$icons/scalable/apps/$app_id.svg" "$man_page"; do
  [ ! -e "$path" ] || fail "$path exists and was not installed by this script; move it away first."
done
[ ! -e "$prefix" ] || [ -z "$(ls -A "$prefix")" ] || fail "$prefix holds files this script did not install; move them away first."

# Makes a folder and the missing ones above it, each listed in the manifest once made.
make_folder() {
  [ -d "$1" ] && return 0
  make_folder "$(dirname "$1")"
  mkdir -- "$1"
  [ -f "$manifest" ] && echo "d $1" >> "$manifest" || pending+=("d $1")
}
listed() { echo "f $1" >> "$manifest"; }

pending=()
make_folder "$prefix"
printf '%s\n' "${pending[@]}" > "$manifest"
listed "$manifest"

stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
program_into "$stage"
cp -a "$stage/." "$prefix/"
(cd "$stage" && find . -mindepth 1 -type d | sort) | while IFS= read -r d; do echo "d $prefix/${d#./}" >> "$manifest"; done
(cd "$stage" && find . -mindepth 1 ! -type d | sort) | while IFS= read -r f; do listed "$prefix/${f#./}"; done
# Names the launcher, so --install-autostart writes it into the autostart entry.
printf '%s\n' "$launcher" > "$prefix/installed-launcher"
listed "$prefix/installed-launcher"

make_folder "$bin"
{
  echo "#!/bin/sh"
  echo "# Veltrane's launcher, written by install.sh; ./install.sh --uninstall removes it."
  echo "exec $(sh_word "$prefix/veltrane") \"\$@\""
} > "$launcher"
chmod 755 "$launcher"
listed "$launcher"

# The menu entry starts the launcher by its full path: ~/.local/bin may not be on the desktop's PATH.
make_folder "$(dirname "$entry")"
exec_line=$(exec_argument "$launcher")
try_exec=$(printf '%s' "$launcher" | sed -e 's/\\/\\\\/g')
EXEC="$exec_line" TRY="$try_exec" awk '
  /^Exec=veltrane( |$)/ { sub(/^Exec=veltrane/, ""); print "Exec=" ENVIRON["EXEC"] $0; next }
  /^TryExec=/ { print "TryExec=" ENVIRON["TRY"]; next }
  { print }' "$repo/packaging/desktop/$app_id.desktop" > "$entry"
listed "$entry"

make_folder "$icons/scalable/apps"
cp "$repo/packaging/icons/$app_id.svg" "$icons/scalable/apps/$app_id.svg"
listed "$icons/scalable/apps/$app_id.svg"
icon_note="the SVG icon and PNGs of ${icon_sizes[0]} to ${icon_sizes[-1]} px"
if ensure_commands rsvg-convert:librsvg2-bin; then
  mkdir -p "$stage/icons"
  render_icons "$stage/icons"
  for size in "${icon_sizes[@]}"; do
    make_folder "$icons/${size}x${size}/apps"
    cp "$stage/icons/${size}x${size}/apps/$app_id.png" "$icons/${size}x${size}/apps/"
    listed "$icons/${size}x${size}/apps/$app_id.png"
  done
else
  icon_note="the SVG icon only (rsvg-convert, which makes the PNGs, is missing)"
fi

make_folder "$(dirname "$man_page")"
fill_in "$repo/packaging/man/veltrane.1.in" "$stage/veltrane.1"
gzip -9n < "$stage/veltrane.1" > "$man_page"
listed "$man_page"

say "installed Veltrane $version for $(id -un):"
say "  the program ($(du -sh "$prefix" | cut -f1), self-contained) in $prefix"
say "  the launcher $launcher"
say "  the menu entry $entry"
say "  $icon_note under $icons"
say "  the manual page $man_page (man veltrane)"
say "  the list of these files, for ./install.sh --uninstall: $manifest"

# An autostart entry written before, by a build elsewhere, starts the installed program from now on.
if [ -f "$autostart" ]; then
  if grep -q '^Exec=.* --wallpaper' "$autostart"; then
    EXEC="$exec_line" awk '
      /^Exec=/ && !done { i = index($0, " --wallpaper"); if (i > 0) { print "Exec=" ENVIRON["EXEC"] substr($0, i); done = 1; next } }
      { print }' "$autostart" > "$autostart.tmp-$$" && mv -- "$autostart.tmp-$$" "$autostart"
    say "the autostart entry $autostart now starts $launcher."
  else
    say "left $autostart alone: its Exec line does not start the wallpaper (--wallpaper)."
  fi
fi

case ":$PATH:" in
  *":$bin:"*) say "run it with: veltrane (or from the menu: Veltrane)" ;;
  *) say "$bin is not on your PATH yet (Debian's ~/.profile adds it at your next login); until then run $launcher" ;;
esac
