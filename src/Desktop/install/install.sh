#!/bin/sh
# Puts Deckhand in the desktop's menu for the current user, playing from this folder where it stands:
#   ./install.sh           the menu entry, its icon, and `deckhand` in ~/.local/bin
#   ./install.sh --remove  takes those away again; the saved game (in ~/.local/share/deckhand) stays
set -eu
here=$(cd "$(dirname "$0")" && pwd)
share=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$share/applications/deckhand.desktop"
icon="$share/icons/hicolor/256x256/apps/deckhand.png"
link="$HOME/.local/bin/deckhand"

refresh() {
  if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$share/applications" || true; fi
}

case "${1:-}" in
  --remove)
    rm -f "$entry" "$icon"
    if [ -L "$link" ]; then rm -f "$link"; fi
    refresh
    echo "Deckhand: the menu entry, the icon and $link are gone; the saved game stays in $share/deckhand"
    exit 0
    ;;
  "") ;;
  *)
    echo "usage: $0 [--remove]" >&2
    exit 2
    ;;
esac

if [ ! -x "$here/Deckhand" ]; then
  echo "Deckhand: $here/Deckhand is missing; run this script from the published folder" >&2
  exit 1
fi
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")" "$(dirname "$link")"
cp "$here/assets/icon.png" "$icon"
# The menu runs the game by its full path, so ~/.local/bin need not be on its PATH: quoted, with the entry format's
# escapes (a backslash is escaped twice, once as a string and once inside the quotes; a % is doubled).
exec_path=$(printf '%s' "$here/Deckhand" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/deckhand.desktop" > "$entry"
ln -sfn "$here/Deckhand" "$link"
refresh
echo "Deckhand: in the menu ($entry), and on the command line as $link"
