# Shared by install.sh and packaging/deb/build.sh: the version, the published program, the icons and
# the metadata filled in with the version. Source it after setting $repo to the repository's root.

app_id=io.github.veltrane.Veltrane
icon_sizes=(16 22 24 32 48 64 128 256 512)

# A property of Directory.Build.props, the one place the version is written.
project_property() {
  sed -n "s:.*<$1>\(.*\)</$1>.*:\1:p" "$repo/Directory.Build.props" | head -n 1
}

version=$(project_property Version)
release_date=$(project_property ReleaseDate)
# Both go into file names and sed expressions: anything else is a mistake in the props file.
[[ $version =~ ^[0-9]+(\.[0-9]+)*$ ]] || { echo "${0##*/}: Directory.Build.props gives no usable <Version> (got '$version')." >&2; exit 1; }
[[ $release_date =~ ^[0-9]{4}-[0-9]{2}-[0-9]{2}$ ]] || { echo "${0##*/}: Directory.Build.props gives no <ReleaseDate> as YYYY-MM-DD (got '$release_date')." >&2; exit 1; }

# Copies a template with @VERSION@ and @RELEASE_DATE@ filled in.
fill_in() {
  sed -e "s/@VERSION@/$version/g" -e "s/@RELEASE_DATE@/$release_date/g" "$1" > "$2"
}

# ensure_commands COMMAND:PACKAGE ...: apt-get installs what is missing, or says why not and returns 1.
. "$repo/scripts/ensure-commands.sh"

# Publishes the program, self-contained for linux-x64 and trimmed, into the empty folder $1. The
# build's own files go under out/publish-build, apart from the bin and obj folders of ./run.sh.
publish_program() {
  command -v dotnet >/dev/null 2>&1 || { echo "${0##*/}: building Veltrane needs the .NET 10 SDK (dotnet) on the PATH." >&2; return 1; }
  echo "${0##*/}: publishing Veltrane $version (Release, self-contained, trimmed) ..."
  dotnet publish "$repo/src/Veltrane.App" -c Release -r linux-x64 --self-contained -p:PublishTrimmed=true \
    --artifacts-path "$repo/out/publish-build" -o "$1" -nologo -v quiet
  # The runtime loads it only for LTTng tracing (DOTNET_LTTng), and it alone would need liblttng-ust.
  rm -f "$1/libcoreclrtraceptprovider.so"
}

# The published program: a copy of the folder given with --from (made by publish_program or
# packaging/publish.sh), else a fresh publish. $1 is the empty folder to fill.
program_into() {
  if [ -n "${from:-}" ]; then
    [ -x "$from/veltrane" ] || { echo "${0##*/}: $from holds no published veltrane." >&2; return 1; }
    cp -a "$from/." "$1/"
  else
    publish_program "$1"
  fi
}

# Renders the icon's PNGs from its SVG into the hicolor folder $1 (SIZExSIZE/apps/ID.png).
render_icons() {
  local size
  for size in "${icon_sizes[@]}"; do
    mkdir -p "$1/${size}x${size}/apps"
    rsvg-convert -w "$size" -h "$size" "$repo/packaging/icons/$app_id.svg" -o "$1/${size}x${size}/apps/$app_id.png"
  done
}
