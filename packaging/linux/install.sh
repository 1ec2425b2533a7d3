#!/usr/bin/env bash
# Installs Upshot for this user, under ~/.local (no root needed):
#   the game         ~/.local/lib/upshot/
#   a command        ~/.local/bin/upshot
#   a menu entry     ~/.local/share/applications/upshot.desktop
#   the icon         ~/.local/share/icons/hicolor/SIZExSIZE/apps/upshot.png
# (XDG_DATA_HOME, when set to an absolute path, takes the place of ~/.local/share.)
# Every file it puts there is listed in ~/.local/lib/upshot/installed-files as it is made (with
# its checksum once it is whole), so an install cut short (a full disk, a kill, Ctrl+C) is finished
# by running it again, and removed by
#   install.sh --uninstall
# which removes exactly those files that are still what it installed, and the folders that only
# they filled: a file changed since (an edited menu entry, a command of the player's own in its
# place) stays, with a line saying so. The game's progress, settings and log
# (~/.local/share/upshot, ~/.config/upshot, ~/.local/state/upshot) are the player's and stay.
set -euo pipefail

usage="usage: install.sh [--uninstall]"
mode=install
case "${1:-}" in
  "") ;;
  --uninstall) mode=uninstall ;;
  -h|--help) echo "$usage"; exit 0 ;;
  *) echo "install.sh: unknown argument '$1'; $usage" >&2; exit 2 ;;
esac
[ $# -le 1 ] || { echo "install.sh: $usage" >&2; exit 2; }

[ -n "${HOME:-}" ] && [ "${HOME#/}" != "$HOME" ] && [ -d "$HOME" ] || { echo "install.sh: HOME is not set to an existing absolute folder" >&2; exit 1; }
share="$HOME/.local/share"
[ -n "${XDG_DATA_HOME:-}" ] && [ "${XDG_DATA_HOME#/}" != "$XDG_DATA_HOME" ] && share="$XDG_DATA_HOME"
lib="$HOME/.local/lib/upshot"
bin="$HOME/.local/bin"
manifest="$lib/installed-files"

desktop_exec() { # a path as one quoted argument of an Exec key
  local s="$1"
  s="${s//\\/\\\\}"; s="${s//\"/\\\"}"; s="${s//\`/\\\`}"; s="${s//\$/\\\$}"
  s="\"$s\""
  # the key's value is itself a string in which a backslash is written twice, and % starts a field code
  s="${s//\\/\\\\}"; s="${s//%/%%}"
  printf '%s' "$s"
}

sum_of() { sha256sum -- "$1" | cut -d' ' -f1; }

# the installer's list, one record a line:
#   d FOLDER            a folder it made
#   p PATH              a file it was making (a run cut short may have left part of it)
#   f SHA256 PATH       a file it made whole, and what it held
#   l PATH              the command's link to the installed program
# (a list of an earlier version has "f PATH" alone: such a file is removed as it always was)
uninstall() {
  if [ ! -f "$manifest" ]; then
    echo "Upshot is not installed for this user (no $manifest)."
    return 0
  fi
  local line kind rest path sum
  local -A last=()
  local order=()
  while IFS= read -r line; do
    kind="${line%% *}"; rest="${line#* }"
    case "$kind" in
      p|l) path="$rest" ;;
      f) if [[ "$rest" =~ ^[0-9a-f]{64}\  ]]; then path="${rest#* }"; else path="$rest"; fi ;;
      *) continue ;;
    esac
    [ -n "${last[$path]+set}" ] || order+=("$path")
    last[$path]="$line"
  done < "$manifest"
  # files first, then the folders deepest first, each only when nothing else is left in it
  local kept=0
  for path in "${order[@]}"; do
    line="${last[$path]}"; kind="${line%% *}"; rest="${line#* }"
    if [ ! -e "$path" ] && [ ! -L "$path" ]; then continue; fi
    case "$kind" in
      p) rm -f -- "$path" ;;
      l)
        if [ -L "$path" ] && [ "$(readlink -- "$path")" = "$lib/Upshot" ]; then rm -f -- "$path"
        else echo "Kept $path: it is not the link to Upshot that the installer made."; kept=$((kept + 1)); fi ;;
      f)
        if [[ "$rest" =~ ^[0-9a-f]{64}\  ]]; then
          sum="${rest%% *}"
          if [ -f "$path" ] && [ ! -L "$path" ] && [ "$(sum_of "$path")" = "$sum" ]; then rm -f -- "$path"
          else echo "Kept $path: it changed since it was installed."; kept=$((kept + 1)); fi
        else
          rm -f -- "$path"
        fi ;;
    esac
  done
  local dirs
  dirs="$(sed -n 's/^d //p' "$manifest" | awk '{ print length($0) "\t" $0 }' | sort -rn | cut -f2-)"
  rm -f -- "$manifest"
  while IFS= read -r line; do
    [ -n "$line" ] && rmdir -- "$line" 2>/dev/null || true
  done <<< "$dirs"
  echo "Upshot is uninstalled; progress and settings are kept in ${share}/upshot and ${XDG_CONFIG_HOME:-$HOME/.config}/upshot."
}

if [ "$mode" = uninstall ]; then
  uninstall
  exit 0
fi

here="$(cd "$(dirname "$0")" && pwd)"
[ -x "$here/app/Upshot" ] || { echo "install.sh: run it from the unpacked Upshot folder (no app/Upshot next to it)" >&2; exit 1; }
# a second install replaces the first one, or what a run cut short left: the installer's own files
# are removed first (and one changed since is kept and, in the way, named below)
[ -f "$manifest" ] && uninstall | grep '^Kept ' || true

# what goes where: "source destination mode", the command's link and the menu entry last
plan=()
while IFS= read -r -d '' f; do
  rel="${f#"$here/app/"}"
  if [ -x "$f" ]; then plan+=("$f"$'\t'"$lib/$rel"$'\t'755); else plan+=("$f"$'\t'"$lib/$rel"$'\t'644); fi
done < <(find "$here/app" -type f -print0)
plan+=("$here/install.sh"$'\t'"$lib/install.sh"$'\t'755)
for icon in "$here"/icons/*/upshot.png; do
  size="$(basename "$(dirname "$icon")")"
  plan+=("$icon"$'\t'"$share/icons/hicolor/$size/apps/upshot.png"$'\t'644)
done
link="$bin/upshot"
entry="$share/applications/upshot.desktop"

# nothing of someone else's is overwritten (and so later removed): a file of that name stops the install
clash=()
for p in "${plan[@]}"; do
  IFS=$'\t' read -r _ dest _ <<< "$p"
  if [ -e "$dest" ] || [ -L "$dest" ]; then clash+=("$dest"); fi
done
for dest in "$link" "$entry"; do
  if [ -e "$dest" ] || [ -L "$dest" ]; then clash+=("$dest"); fi
done
if [ ${#clash[@]} -gt 0 ]; then
  echo "install.sh: these files are in the way and were not made by this installer; nothing was installed:" >&2
  printf '  %s\n' "${clash[@]}" >&2
  exit 1
fi

record_dir() { # makes a folder and every missing parent, noting each before it is made
  local d="$1" missing=()
  while [ ! -d "$d" ]; do missing+=("$d"); d="$(dirname "$d")"; done
  local i
  for ((i = ${#missing[@]} - 1; i >= 0; i--)); do
    [ -f "$manifest" ] && note "d ${missing[$i]}"
    mkdir -- "${missing[$i]}"
    [ -f "$manifest" ] || first_dirs+=("${missing[$i]}")
  done
}
# every record reaches the list before what it names is made, so a run cut short can be undone
note() { printf '%s\n' "$1" >> "$manifest"; }

first_dirs=()
record_dir "$lib"
: > "$manifest"
for d in "${first_dirs[@]}"; do note "d $d"; done

for p in "${plan[@]}"; do
  IFS=$'\t' read -r src dest mode <<< "$p"
  record_dir "$(dirname "$dest")"
  note "p $dest"
  install -m "$mode" -- "$src" "$dest"
  note "f $(sum_of "$dest") $dest"
done

record_dir "$bin"
note "l $link"
ln -s -- "$lib/Upshot" "$link"

record_dir "$(dirname "$entry")"
note "p $entry"
# the menu starts the installed program by its full path: ~/.local/bin need not be on PATH
exec_line="$(desktop_exec "$lib/Upshot")"
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec=%s\n' "$exec_line" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/upshot.desktop" > "$entry"
chmod 644 "$entry"
note "f $(sum_of "$entry") $entry"

echo "Upshot is installed: the game in $lib, the command $link, and an entry in the applications menu."
case ":$PATH:" in
  *":$bin:"*) ;;
  *) echo "($bin is not on your PATH: start it from the menu, or add that folder to PATH to type 'upshot'.)" ;;
esac
echo "To remove it: $lib/install.sh --uninstall"
