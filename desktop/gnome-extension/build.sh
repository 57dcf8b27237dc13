#!/bin/sh
# Builds the GNOME Shell extension for one shell version into a folder:
#   build.sh TARGET [SHELL_MAJOR]   (SHELL_MAJOR defaults to the installed gnome-shell's)
# 43 and 44 get the legacy imports form, 45 and later the ES-module form, from the same core.js.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
target=$1
major=${2:-}
if [ -z "$major" ]; then
  major=$(gnome-shell --version 2>/dev/null | sed -n 's/^GNOME Shell \([0-9][0-9]*\).*/\1/p')
  major=${major:-45}
fi
mkdir -p "$target"
if [ "$major" -lt 45 ]; then
  cp "$here/extension-43.js" "$target/extension.js"
  cp "$here/core.js" "$target/core.js"
  versions='"43", "44"'
else
  cp "$here/extension-45.js" "$target/extension.js"
  { cat "$here/core.js"; printf '\nexport {createWallpaper};\n'; } > "$target/core.js"
  versions='"45", "46", "47", "48", "49"'
fi
sed "s/@SHELL_VERSIONS@/$versions/" "$here/metadata.json" > "$target/metadata.json"
