#!/usr/bin/env bash
# Checks the Windows release as a Windows PC would meet it, under Wine (Debian's wine and wine64;
# installed when missing), in a fresh Wine prefix of its own:
#   - the zip holds one folder named like itself and nothing a player never needs, and no file
#     names the build machine's folders;
#   - Upshot.exe is a windowed program (PE subsystem 2) with its own manifest;
#   - --version prints the version;
#   - an earlier build's folders (the XDG ones under the Windows home) are moved to %APPDATA%\Upshot
#     and %LOCALAPPDATA%\Upshot, and a headless autoplay on them reports what the Linux build
#     reports for the same seed on the same files;
#   - a window under Xvfb draws the same screenshot, byte for byte, as the Linux build;
#   - a display without OpenGL gives one line and exit 1;
#   - started as from the desktop, the game opens its window alone (no console beside it), and a
#     start that fails there shows its line in a message box.
# Usage: packaging/check-windows.sh upshot-VERSION-win-x64.zip LINUX_PROGRAM
set -euo pipefail
zip="$(realpath "$1")"
linux="$(realpath "$2")"
root="$(cd "$(dirname "$0")/.." && pwd)"
name="$(basename "$zip" .zip)"
version="${name#upshot-}"
version="${version%-win-x64}"
started=$SECONDS

if ! command -v wine >/dev/null 2>&1; then
  echo "installing: wine wine64"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq wine wine64 >/dev/null
fi
need=()
command -v python3 >/dev/null 2>&1 || need+=(python3-minimal)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v import >/dev/null 2>&1 || need+=(imagemagick)
if [ ${#need[@]} -gt 0 ]; then
  echo "installing: ${need[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

tmp="$(mktemp -d)"
cleanup() { wineserver -k >/dev/null 2>&1 || true; rm -rf "$tmp"; }
trap cleanup EXIT
fail() { echo "check-windows: $*" >&2; exit 1; }

# the archive's layout, the program's header and manifest
python3 - "$zip" "$name" "$root" <<'EOF'
import struct, sys, zipfile
path, name, root = sys.argv[1], sys.argv[2], sys.argv[3]
archive = zipfile.ZipFile(path)
names = archive.namelist()
faults = []
# the build machine's folder, as the compilers would write it: UTF-8 in a debug entry, UTF-16 in a string
for n in names:
    data = archive.read(n)
    if root.encode() in data or root.encode("utf-16-le") in data:
        faults.append(f"{n} names the build machine's folder {root}")
tops = {n.split("/")[0] for n in names}
if tops != {name}:
    faults.append(f"the zip should hold the one folder {name}, holds {sorted(tops)[:5]}")
for n in names:
    base = n.rsplit("/", 1)[-1].lower()
    if base.endswith(".pdb") or base in ("createdump.exe", "msquic.dll", "mscordbi.dll", "clrgc.dll", "clrgcexp.dll") \
            or base.startswith(("mscordaccore", "microsoft.diasymreader")):
        faults.append(f"{n} is of no use to a player")
exe = archive.read(f"{name}/Upshot.exe")
pe = struct.unpack_from("<I", exe, 0x3C)[0]
if exe[pe:pe + 4] != b"PE\0\0":
    faults.append("Upshot.exe has no PE header")
else:
    optional = pe + 24
    magic, subsystem = struct.unpack_from("<H", exe, optional)[0], struct.unpack_from("<H", exe, optional + 68)[0]
    if magic != 0x20B or subsystem != 2:
        faults.append(f"Upshot.exe is PE magic {magic:#x}, subsystem {subsystem}; a windowed 64-bit program is 0x20b, 2")
for needed in (b'name="Upshot"', b"PerMonitorV2", b"{8e0f7a12-bfb3-4fe8-b9a5-48fd50a15a9a}"):
    if needed not in exe:
        faults.append(f"Upshot.exe's manifest lacks {needed.decode()}")
for f in faults:
    print("check-windows: " + f, file=sys.stderr)
sys.exit(1 if faults else 0)
EOF
python3 -m zipfile -e "$zip" "$tmp/unpacked"
exe="$tmp/unpacked/$name/Upshot.exe"
echo "windows zip: one folder $name, $(find "$tmp/unpacked" -type f | wc -l) files, none naming $root; Upshot.exe a windowed program (subsystem 2) with its manifest"

# a Windows PC of its own; .NET's write-xor-execute pages are not handled by Wine 8
export WINEPREFIX="$tmp/prefix" WINEARCH=win64 WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml=" DOTNET_EnableWriteXorExecute=0
timeout 300 wineboot -i >/dev/null 2>&1 || fail "wineboot could not make a Wine prefix"
winhome="$WINEPREFIX/drive_c/users/$(id -un)"
[ -d "$winhome" ] || fail "the Wine prefix has no home folder $winhome"
# a program started by Wine is never a terminal's: its output goes where the shell sends it
run() { timeout 180 wine "$exe" "$@"; }
winpath() { winepath -w "$1" 2>/dev/null; }
# Wine keeps one desktop for as long as its server runs, on the display it was started with
fresh_desktop() { wineserver -k >/dev/null 2>&1 || true; wineserver -w >/dev/null 2>&1 || true; }

said="$(run --version | tr -d '\r')"
[ "$said" = "Upshot $version" ] || fail "--version printed '$said', expected 'Upshot $version'"
echo "wine: --version says '$said'"

# an earlier build's files where it kept them on Windows: the Linux build makes them, seed 3
"$linux" --headless --seed 3 --autoplay --turns 40 --data-dir "$tmp/linux" >/dev/null
mkdir -p "$winhome/.local/share" "$winhome/.config"
cp -r "$tmp/linux/data" "$winhome/.local/share/upshot"
cp -r "$tmp/linux/config" "$winhome/.config/upshot"
rm -f "$winhome/.local/share/upshot/preferences.db.lock"

# the same game from the same files: seed 7, played on by each build
"$linux" --headless --seed 7 --autoplay --turns 400 --report "$tmp/linux.json" --data-dir "$tmp/linux" >/dev/null
run --headless --seed 7 --autoplay --turns 400 --report "$(winpath "$tmp/windows.json")" >/dev/null
python3 - "$tmp/linux.json" "$tmp/windows.json" <<'EOF'
import json, sys
linux, windows = (json.load(open(p)) for p in sys.argv[1:3])
# the time a frame took and what it allocated are the machine's, not the game's
for r in (linux, windows):
    for k in ("frameMicroseconds", "allocatedBytesPerFrame"):
        r.pop(k, None)
differ = [k for k in linux if linux[k] != windows.get(k)]
if differ or len(linux) != len(windows):
    sys.exit(f"check-windows: the Windows report differs from the Linux one in {differ or 'its fields'}")
print(f"wine: a headless autoplay (seed 7, {linux['turns']} turns, score {linux['score']}, best {linux['best']}) reports what Linux reports")
EOF
data="$winhome/AppData/Roaming/Upshot"
log="$winhome/AppData/Local/Upshot/upshot.log"
[ -s "$data/preferences.db" ] || fail "no preferences.db in %APPDATA%\\Upshot ($data)"
[ -s "$data/config.json" ] || fail "no config.json in %APPDATA%\\Upshot"
[ -s "$log" ] || fail "no upshot.log in %LOCALAPPDATA%\\Upshot"
[ ! -e "$winhome/.local/share/upshot" ] || fail "the earlier build's folder is still there: $(ls "$winhome/.local/share/upshot")"
grep -q "Moved the earlier build's folder" "$log" || fail "the log does not say the earlier build's folder was moved"
if grep -q 'AppData\\Roaming\\Upshot/' "$log"; then fail "the log mixes path separators"; fi
echo "wine: the earlier build's progress moved to %APPDATA%\\Upshot, the log in %LOCALAPPDATA%\\Upshot"

# a window: the same picture as the Linux build draws from the same files (the two played the same
# game into them), with the same face: DejaVu Sans, put into the Windows fonts folder as a player
# who installed it would, and found there through the fonts known folder
fonts=/usr/share/fonts/truetype/dejavu
same_face=0
if cp "$fonts/DejaVuSans.ttf" "$fonts/DejaVuSans-Bold.ttf" "$WINEPREFIX/drive_c/windows/Fonts/" 2>/dev/null; then same_face=1
else echo "wine: no DejaVu Sans here to install; the window uses Raylib's font and is only checked to draw"; fi
shot=(--frames 30 --mute --ads off --seed 1)
picture="$(winpath "$tmp/windows.png")"
# Wine's desktop was started without a display by the runs above: the window needs a fresh one
fresh_desktop
xvfb-run -a -s "-screen 0 1280x1024x24" timeout 180 wine "$exe" --screenshot "$picture" "${shot[@]}" 2>"$tmp/window.txt" \
  || fail "the window did not draw its screenshot: $(tr -d '\r' < "$tmp/window.txt" | grep -v '^X connection to')"
xvfb-run -a -s "-screen 0 1280x1024x24" "$linux" --screenshot "$tmp/linux.png" "${shot[@]}" --data-dir "$tmp/linux" 2>/dev/null
mkdir -p "$root/out"
cp "$tmp/windows.png" "$root/out/wine-window.png"
cp "$tmp/linux.png" "$root/out/linux-window.png"
python3 - "$tmp/windows.png" <<'EOF'
import struct, sys
data = open(sys.argv[1], "rb").read()
if data[:8] != b"\x89PNG\r\n\x1a\n":
    sys.exit("check-windows: the window's screenshot is no PNG")
w, h = struct.unpack_from(">II", data, 16)
if (w, h) != (1080, 1920):
    sys.exit(f"check-windows: the window's screenshot is {w}x{h}, not the 1080x1920 of the logical screen")
EOF
if [ $same_face = 1 ] && ! cmp -s "$tmp/windows.png" "$tmp/linux.png"; then
  fail "the window's screenshot differs from the Linux build's (out/wine-window.png, out/linux-window.png)"
fi
echo "wine: the window draws the same picture as the Linux build ($(wc -c < "$tmp/windows.png") bytes, out/wine-window.png)"

# a display without OpenGL: one line, exit 1, no crash
fresh_desktop
set +e
xvfb-run -a -s "-screen 0 640x480x24 -extension GLX" timeout 120 wine "$exe" --frames 5 --mute >/dev/null 2>"$tmp/no-gl.txt"
code=$?
set -e
said="$(tr -d '\r' < "$tmp/no-gl.txt" | grep -v '^X connection to' || true)"
[ "$code" = 1 ] || fail "a display without OpenGL ended with exit code $code, not 1 ($said)"
case "$said" in
  "Could not open a window: "*". Upshot needs a display to play.") ;;
  *) fail "a display without OpenGL gave '$said'" ;;
esac
echo "wine: a display without OpenGL is told so in one line, exit 1 ($said)"
# started as from the desktop (Explorer's way: no terminal, no inherited output), the game opens
# its window and nothing else, and a start that fails says why in a message box
cat > "$tmp/desktop.sh" <<'EOF'
#!/usr/bin/env bash
# desktop.sh EXE PICTURE ARGS...: starts EXE as a double-click does, lists the visible windows once
# one named Upshot shows, photographs the screen, presses Enter and gives the program's exit code
exe="$1" picture="$2"; shift 2
wine start /wait /unix "$exe" "$@" </dev/null >/dev/null 2>&1 &
pid=$!
for _ in $(seq 1 150); do
  shown="$(xdotool search --onlyvisible --name '^Upshot$' 2>/dev/null | head -1)"
  [ -n "$shown" ] && break
  sleep 0.2
done
sleep 1
for id in $(xdotool search --onlyvisible --name '.' 2>/dev/null); do echo "window: $(xdotool getwindowname "$id")"; done
import -window root "$picture" 2>/dev/null || true
if [ -n "$shown" ]; then xdotool windowactivate "$shown" 2>/dev/null; xdotool key Return 2>/dev/null; fi
wait "$pid"
echo "exit: $?"
EOF
chmod +x "$tmp/desktop.sh"
fresh_desktop
xvfb-run -a -s "-screen 0 1280x1024x24" timeout 180 "$tmp/desktop.sh" "$exe" "$root/out/wine-double-click.png" --frames 240 --mute > "$tmp/double-click.txt" 2>/dev/null || true
windows="$(grep '^window: ' "$tmp/double-click.txt" | sort -u | tr '\n' ';')"
[ "$windows" = "window: Upshot;" ] || fail "a double-click should open the game's window alone; it showed: $windows"
grep -q '^exit: 0$' "$tmp/double-click.txt" || fail "the double-clicked game did not end cleanly: $(tail -1 "$tmp/double-click.txt")"
echo "wine: a double-click opens the game's window and nothing else (out/wine-double-click.png)"
fresh_desktop
xvfb-run -a -s "-screen 0 800x600x24 -extension GLX" timeout 180 "$tmp/desktop.sh" "$exe" "$root/out/wine-message-box.png" --frames 5 --mute > "$tmp/box.txt" 2>/dev/null || true
grep -q '^window: Upshot$' "$tmp/box.txt" || fail "a double-click on a display without OpenGL showed no message box"
grep -q '^exit: 1$' "$tmp/box.txt" || fail "after its message box the game ended with $(tail -1 "$tmp/box.txt"), not exit 1"
echo "wine: double-clicked on a display without OpenGL, it says why in a message box and exits 1 (out/wine-message-box.png)"
echo "wine: all checks passed in $((SECONDS - started)) s"
