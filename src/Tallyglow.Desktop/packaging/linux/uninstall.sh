#!/bin/sh
# Removes Tallyglow as install.sh put it there. Your progress stays in ~/.local/share/Tallyglow (or
# $XDG_DATA_HOME/Tallyglow): delete that folder too to forget it.
set -eu

id=io.github.tallyglow.Tallyglow
data=${XDG_DATA_HOME:-$HOME/.local/share}
opt=$HOME/.local/opt/tallyglow
bin=$HOME/.local/bin

# the command only when it is ours
if [ -L "$bin/tallyglow" ] && [ "$(readlink "$bin/tallyglow")" = "$opt/Tallyglow.Desktop" ]; then rm -f "$bin/tallyglow"; fi
rm -f "$data/applications/$id.desktop" "$data/icons/hicolor/256x256/apps/$id.png" "$data/metainfo/$id.metainfo.xml"
rm -f "$data/applications/tallyglow.desktop" "$data/icons/hicolor/256x256/apps/tallyglow.png"
rm -rf "$opt" "$opt.new" "$opt.old"
rmdir "$HOME/.local/opt" 2>/dev/null || true

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true

echo "Tallyglow is removed. Your progress is kept in $data/Tallyglow; delete that folder to forget it too."
