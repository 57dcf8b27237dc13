#!/bin/sh
# Installs bettascape for this user: a framework-dependent build in ~/.local/lib/bettascape and
# the command ~/.local/bin/bettascape, which runs it on the .NET found now (so a login session,
# an autostart entry or a menu launcher need no DOTNET_ROOT of their own).
#   ./install.sh [--prefix DIR]               build and install (again, replacing an older one)
#   ./install.sh --uninstall [--prefix DIR]   remove it, its autostart and menu entries and its GNOME Shell extension
# Where GNOME Shell is installed, the wallpaper's shell extension is installed for this user too.
# A copy of this script stays in the installed folder, so the uninstall works without the sources.
set -eu

prefix="$HOME/.local"
action=install
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "install.sh: --prefix needs a folder" >&2; exit 1; }; prefix="$2"; shift 2 ;;
    --uninstall) action=uninstall; shift ;;
    -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "install.sh: unknown argument '$1' (see ./install.sh --help)" >&2; exit 1 ;;
  esac
done
case "$prefix" in /*) ;; *) echo "install.sh: --prefix must be an absolute path" >&2; exit 1 ;; esac
# MSBuild cannot take a quote in an output path (MSB3094), so say so at once.
case "$prefix" in *\'*|*\"*) echo "install.sh: cannot install under $prefix: the path holds a quote (' or \"), which the .NET build cannot take; choose another --prefix" >&2; exit 1 ;; esac

lib="$prefix/lib/bettascape"
bin="$prefix/bin"
command="$bin/bettascape"
autostart="${XDG_CONFIG_HOME:-$HOME/.config}/autostart/bettascape.desktop"
# The GNOME Shell extension that shows the wallpaper on GNOME (see desktop/gnome-extension/).
extension_uuid="bettascape@bettascape.github.io"
extension="${XDG_DATA_HOME:-$HOME/.local/share}/gnome-shell/extensions/$extension_uuid"

# Single-quoted for sh, whatever the path holds.
quote() { printf "'%s'" "$(printf '%s' "$1" | sed "s/'/'\\\\''/g")"; }

if [ "$action" = uninstall ]; then
  if [ -x "$command" ] && grep -q 'bettascape.dll' "$command" 2>/dev/null; then
    "$command" autostart off >/dev/null 2>&1 || true
    rm -f "$command"
  fi
  [ -d "$lib" ] && [ ! -f "$lib/bettascape.dll" ] && { echo "install.sh: $lib does not hold bettascape; left alone" >&2; exit 1; }
  rm -rf "$lib"
  # The log and the lock files go too; the settings stay.
  state="${XDG_STATE_HOME:-$HOME/.local/state}/bettascape"
  rm -f "$state/bettascape.log" "$state"/bettascape.log.*
  rmdir "$state" 2>/dev/null || true
  for locks in "${XDG_RUNTIME_DIR:-/nonexistent}/bettascape" "${XDG_CACHE_HOME:-$HOME/.cache}/bettascape/locks" "${TMPDIR:-/tmp}/bettascape-$(id -un)"; do
    [ -d "$locks" ] || continue
    rm -f "$locks"/preferences-*.lock "$locks"/wallpaper-*.lock
    rmdir "$locks" 2>/dev/null || true
  done
  rmdir "${XDG_CACHE_HOME:-$HOME/.cache}/bettascape" 2>/dev/null || true
  rm -f "${XDG_CONFIG_HOME:-$HOME/.config}/bettascape/.preferences.json.lock"
  if [ -d "$extension" ]; then
    command -v gnome-extensions >/dev/null 2>&1 && gnome-extensions disable "$extension_uuid" >/dev/null 2>&1 || true
    rm -rf "$extension"
  fi
  echo "bettascape is uninstalled from $prefix (your settings in ${XDG_CONFIG_HOME:-$HOME/.config}/bettascape are kept)."
  exit 0
fi

here="$(cd "$(dirname "$0")" && pwd)"
project="$here/src/App/Bettascape.csproj"
[ -f "$project" ] || { echo "install.sh: run it from the Bettascape source folder (no $project)" >&2; exit 1; }
dotnet="$(command -v dotnet || true)"
[ -n "$dotnet" ] || { echo "install.sh: dotnet is not on PATH; install the .NET SDK first" >&2; exit 1; }
dotnet="$(readlink -f "$dotnet")"

mkdir -p "$prefix/lib" "$bin"
new="$lib.new.$$"
trap 'rm -rf "$new" "$command.new.$$"' EXIT
echo "Building bettascape into $lib ..."
build_log="$lib.build.$$.log"
trap 'rm -rf "$new" "$command.new.$$" "$build_log"' EXIT
if ! DOTNET_NOLOGO=1 "$dotnet" publish "$project" -c Release -o "$new" --nologo -v quiet >"$build_log" 2>&1; then
  # The build's own words: its errors first, else all it said.
  if grep -qE ': error ' "$build_log"; then grep -E ': error ' "$build_log" | sort -u >&2; else cat "$build_log" >&2; fi
  echo "install.sh: the build failed (above); nothing was installed or changed" >&2
  exit 1
fi
cp "$here/install.sh" "$new/install.sh"
# Tells the installed program which command starts it again (for autostart and the per-monitor processes).
printf '%s\n' "$command" > "$new/installed-command"

# Swap the folders only once the new build is complete: a failed build leaves the old one working.
rm -rf "$lib.old"
[ -d "$lib" ] && mv "$lib" "$lib.old"
mv "$new" "$lib"
rm -rf "$lib.old"

{
  echo '#!/bin/sh'
  echo "# bettascape.dll, installed by install.sh"
  echo "DOTNET_ROOT=$(quote "$(dirname "$dotnet")") exec $(quote "$lib/bettascape") \"\$@\""
} > "$command.new.$$"
chmod 755 "$command.new.$$"
mv "$command.new.$$" "$command"

# An autostart entry written before (perhaps from the source tree) now starts the installed command.
if [ -f "$autostart" ]; then "$command" autostart on >/dev/null; fi

echo "Installed $("$command" --version) as $command"
# On GNOME the wallpaper needs its shell extension; installed wherever GNOME Shell is.
if command -v gnome-shell >/dev/null 2>&1; then
  rm -rf "$extension"
  "$here/desktop/gnome-extension/build.sh" "$extension"
  echo "Installed the GNOME Shell extension in $extension; on GNOME, log out and in again (on Wayland), then enable it:"
  echo "    gnome-extensions enable $extension_uuid"
fi
case ":$PATH:" in
  *":$bin:"*) ;;
  *) echo "$bin is not on your PATH yet: log in again (most login shells add it when it exists) or add it to PATH." ;;
esac
