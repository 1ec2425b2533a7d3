#!/usr/bin/env bash
# Checks the macOS release without a Mac: unpacks it and reads the bundle with check-macos.py
# (layout, Info.plist, icon, every Mach-O's architecture, minimum macOS and ad-hoc signature, the seal).
# Usage: packaging/check-macos.sh upshot-VERSION-osx-arm64.tar.gz
set -euo pipefail
archive="$(realpath "$1")"
root="$(cd "$(dirname "$0")/.." && pwd)"
name="$(basename "$archive" .tar.gz)"
version="${name#upshot-}"
version="${version%-osx-arm64}"
if ! command -v python3 >/dev/null 2>&1; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq && apt-get install -y -qq python3-minimal >/dev/null
fi
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
tar -C "$tmp" -xzf "$archive"
tops="$(ls -A "$tmp")"
[ "$tops" = "$name" ] || { echo "check-macos: the archive should hold the one folder $name, holds: $tops" >&2; exit 1; }
[ "$(ls -A "$tmp/$name")" = "Upshot.app" ] || { echo "check-macos: $name should hold Upshot.app alone" >&2; exit 1; }
python3 "$root/packaging/check-macos.py" "$tmp/$name/Upshot.app" "$version" "$root"
