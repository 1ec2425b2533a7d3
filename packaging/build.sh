#!/usr/bin/env bash
# Makes the release archives of Upshot, one per platform, into artifacts/:
#   upshot-VERSION-linux-x64.tar.gz   the game, a desktop entry, its icons and install.sh
#   upshot-VERSION-win-x64.zip        upshot-VERSION-win-x64/Upshot.exe and what it needs
#   upshot-VERSION-osx-arm64.tar.gz   Upshot.app, signed ad hoc (packaging/macsign)
# Each is self-contained: a player needs no .NET. Linux gets a Native AOT build when a C compiler
# (clang or gcc, which the AOT linker drives) is on the machine, and ReadyToRun otherwise; Windows and
# macOS get ReadyToRun, since an AOT build can only be made on its own system.
# Needs only the .NET SDK (10) and bash. VERSION is the <Version> of src/Upshot/Upshot.csproj.
# Usage: packaging/build.sh [RID...]   (default: linux-x64 win-x64 osx-arm64)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

project=src/Upshot/Upshot.csproj
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) echo "build.sh: unknown platform '$rid' (linux-x64, win-x64 or osx-arm64)" >&2; exit 2 ;; esac
done

version="$(dotnet msbuild "$project" -nologo -getProperty:Version)"
[ -n "$version" ] || { echo "build.sh: no <Version> in $project" >&2; exit 1; }
out="$root/artifacts"
work="$out/work"
rm -rf "$work"
mkdir -p "$work"

# The icon's PNGs come from the game's own drawing code, run once on this machine.
echo "== icons"
dotnet build "$project" -c Release -nologo -v quiet >/dev/null
dotnet "src/Upshot/bin/Release/net10.0/Upshot.dll" --export-icon "$work/icons"

publish() { # rid output-folder extra-properties...
  local rid="$1" dir="$2"; shift 2
  # a build of this platform left by another kind of publish (AOT, ReadyToRun) can leak into this one
  rm -rf src/*/obj/Release/net10.0/"$rid" src/*/bin/Release/net10.0/"$rid"
  # the source paths the compilers write into the binaries name this machine's folders: they say /_
  # instead, and no symbols are made (a player has no use for them; their path would name it too)
  dotnet publish "$project" -c Release -r "$rid" -nologo -v quiet -o "$dir" -p:PathMap="$root=/_" -p:DebugType=none -p:DebugSymbols=false "$@"
  # what a player never needs: symbols (an AOT build's are a separate 10 MB file), the crash-dump
  # writer, the debugger's libraries, the stand-alone garbage collectors and the QUIC library
  # (the game opens no network connection): about 6 MB
  rm -f "$dir"/*.dbg "$dir"/*.pdb "$dir"/createdump "$dir"/createdump.exe \
    "$dir"/*mscordaccore* "$dir"/*mscordbi.* "$dir"/*clrgc.* "$dir"/*clrgcexp.* "$dir"/msquic.dll \
    "$dir"/Microsoft.DiaSymReader.Native.*.dll
  # every file readable by all; programs and native libraries runnable (the packages' are rwxr--r--)
  find "$dir" -type f -exec chmod 0644 {} +
  find "$dir" -type f \( -name '*.so' -o -name '*.dylib' -o -name '*.dll' -o -name '*.exe' -o -name Upshot \) -exec chmod 0755 {} +
}

for rid in "${rids[@]}"; do
  name="upshot-$version-$rid"
  stage="$work/$name"
  echo "== $name"
  case "$rid" in
    linux-x64)
      linker=""
      if command -v clang >/dev/null 2>&1; then linker=clang
      elif command -v gcc >/dev/null 2>&1; then linker=gcc; fi
      if [ -n "$linker" ]; then
        echo "   Native AOT (linking with $linker)"
        publish "$rid" "$stage/app" -p:PublishAot=true -p:PublishReadyToRun=false -p:CppCompilerAndLinker="$linker"
      else
        echo "   ReadyToRun (no clang or gcc here for a Native AOT build)"
        publish "$rid" "$stage/app"
      fi
      # the native libraries come from their packages with their symbol tables, which no player's
      # machine reads: about 0.1 MB of the archive
      if command -v strip >/dev/null 2>&1; then strip --strip-unneeded "$stage/app"/*.so; fi
      ln -s app/Upshot "$stage/Upshot"
      for size in $(ls "$work/icons" | sed -n 's/^upshot-\([0-9]*\)\.png$/\1/p' | sort -n); do
        mkdir -p "$stage/icons/${size}x${size}"
        cp "$work/icons/upshot-$size.png" "$stage/icons/${size}x${size}/upshot.png"
      done
      cp packaging/linux/upshot.desktop packaging/linux/install.sh packaging/THIRD-PARTY-NOTICES.txt "$stage/"
      chmod +x "$stage/install.sh"
      tar -C "$work" -czf "$out/$name.tar.gz" "$name"
      echo "   artifacts/$name.tar.gz"
      ;;
    win-x64)
      # the zip holds one folder named like itself, so unpacking it puts nothing loose beside it
      publish "$rid" "$work/zip/$name" -p:ApplicationIcon="$work/icons/upshot.ico"
      cp packaging/THIRD-PARTY-NOTICES.txt "$work/zip/$name/"
      rm -f "$out/$name.zip"
      dotnet msbuild packaging/zip.proj -nologo -v quiet -p:Source="$work/zip" -p:Destination="$out/$name.zip"
      rm -rf "$work/zip"
      echo "   artifacts/$name.zip"
      ;;
    osx-arm64)
      app="$stage/Upshot.app"
      publish "$rid" "$app/Contents/MacOS"
      mkdir -p "$app/Contents/Resources"
      cp "$work/icons/upshot.icns" "$app/Contents/Resources/upshot.icns"
      cp packaging/THIRD-PARTY-NOTICES.txt "$app/Contents/Resources/"
      sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$app/Contents/Info.plist"
      chmod 0644 "$app/Contents/Resources/upshot.icns" "$app/Contents/Info.plist"
      # the whole bundle signed ad hoc under its identifier: every Mach-O, the resources, the Info.plist
      dotnet run --project packaging/macsign -c Release -- "$app"
      tar -C "$work" -czf "$out/$name.tar.gz" "$name"
      echo "   artifacts/$name.tar.gz"
      ;;
  esac
done
rm -rf "$work"
ls -l "$out"
