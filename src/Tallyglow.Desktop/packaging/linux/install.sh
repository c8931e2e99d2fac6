#!/bin/sh
# Installs the Tallyglow in this folder for the current user, in place of any earlier install:
#   the program in ~/.local/opt/tallyglow, the command ~/.local/bin/tallyglow, the menu entry, the icon and
#   the software centres' metainfo under ~/.local/share (or $XDG_DATA_HOME).
# Run it again from a newer Tallyglow to update. Your progress (~/.local/share/Tallyglow) is never touched.
set -eu

id=io.github.tallyglow.Tallyglow
here=$(CDPATH='' cd -- "$(dirname -- "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
opt=$HOME/.local/opt/tallyglow
bin=$HOME/.local/bin

if [ ! -x "$here/Tallyglow.Desktop" ]; then
  echo "install: no Tallyglow program beside this script in $here" >&2
  exit 1
fi
if [ "$here" = "$opt" ]; then
  echo "install: this is the installed copy already; run install.sh from the folder you unpacked" >&2
  exit 1
fi

# the new copy goes beside the old one first, so a failed copy leaves the old install as it was
mkdir -p "$HOME/.local/opt" "$bin"
rm -rf "$opt.new"
mkdir "$opt.new"
(cd "$here" && tar -cf - --exclude='*.pdb' --exclude='*.dbg' .) | (cd "$opt.new" && tar -xf -)
rm -rf "$opt.old"
if [ -e "$opt" ]; then mv "$opt" "$opt.old"; fi
mv "$opt.new" "$opt"
rm -rf "$opt.old"

ln -sfn "$opt/Tallyglow.Desktop" "$bin/tallyglow"
# the menu entry starts the installed program by its full name, so it works whatever the PATH holds
mkdir -p "$data/applications"
sed "s|^Exec=tallyglow\$|Exec=\"$opt/Tallyglow.Desktop\"|" "$opt/$id.desktop" > "$data/applications/$id.desktop"
chmod 644 "$data/applications/$id.desktop"
install -Dm644 "$opt/$id.png" "$data/icons/hicolor/256x256/apps/$id.png"
install -Dm644 "$opt/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"

# what installs of before the application ID left behind
rm -f "$data/applications/tallyglow.desktop" "$data/icons/hicolor/256x256/apps/tallyglow.png"

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true

echo "Tallyglow $("$opt/Tallyglow.Desktop" --version | sed 's/^Tallyglow //') is installed: start it from the menu or with 'tallyglow'."
case ":$PATH:" in
  *":$bin:"*) ;;
  *) echo "Note: $bin is not on your PATH, so the 'tallyglow' command needs its full name there; the menu entry works as it is." ;;
esac
echo "To remove it: $opt/uninstall.sh"
