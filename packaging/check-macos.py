#!/usr/bin/env python3
"""Checks the macOS bundle as far as a machine without macOS can: its layout and Info.plist, the
icon's sizes, every Mach-O's architecture, minimum macOS (LC_BUILD_VERSION) and ad-hoc signature
(each page hash recomputed, the Info.plist and the seal bound to the main executable), and the
seal in Contents/_CodeSignature/CodeResources against every file. It reads the formats itself,
apart from the signer (packaging/macsign), so a fault in one shows against the other.
Usage: check-macos.py Upshot.app VERSION [BUILD_ROOT]   (exit 1 with one line per fault)"""
import hashlib
import os
import plistlib
import struct
import sys

ARM64 = 0x0100000C
LC_SEGMENT_64, LC_CODE_SIGNATURE, LC_BUILD_VERSION, LC_VERSION_MIN_MACOSX = 0x19, 0x1D, 0x32, 0x24
PLATFORM_MACOS = 1
faults = []


def fault(text):
    faults.append(text)


def version_tuple(text):
    return tuple(int(p) for p in text.split("."))


def macho_info(path):
    """Architecture, minimum macOS, __TEXT segment, signature (offset, size) of a thin 64-bit Mach-O; None when not one."""
    with open(path, "rb") as f:
        data = f.read()
    if len(data) < 32:
        return None, data
    magic = struct.unpack_from("<I", data, 0)[0]
    if magic in (0xCAFEBABE, 0xBEBAFECA):
        fault(f"{path}: a universal binary (only arm64 is shipped)")
        return None, data
    if magic != 0xFEEDFACF:
        return None, data
    cputype, _, filetype, ncmds, _ = struct.unpack_from("<iiIII", data, 4)
    info = {"cpu": cputype, "filetype": filetype, "minos": None, "text": None, "sig": None, "linkedit": None}
    at = 32
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, at)
        if cmd == LC_BUILD_VERSION:
            platform, minos = struct.unpack_from("<II", data, at + 8)
            if platform == PLATFORM_MACOS:
                info["minos"] = (minos >> 16, (minos >> 8) & 0xFF, minos & 0xFF)
        elif cmd == LC_VERSION_MIN_MACOSX and info["minos"] is None:
            v = struct.unpack_from("<I", data, at + 8)[0]
            info["minos"] = (v >> 16, (v >> 8) & 0xFF, v & 0xFF)
        elif cmd == LC_SEGMENT_64:
            name = data[at + 8:at + 24].rstrip(b"\0").decode()
            fileoff, filesize = struct.unpack_from("<QQ", data, at + 40)
            if name == "__TEXT":
                info["text"] = (fileoff, filesize)
            if name == "__LINKEDIT":
                info["linkedit"] = (fileoff, filesize)
        elif cmd == LC_CODE_SIGNATURE:
            info["sig"] = struct.unpack_from("<II", data, at + 8)
        at += size
    return info, data


def check_signature(path, info, data, identifier, bound):
    """Checks the ad-hoc signature; returns the code directory hash (20 bytes) or None. bound: special slot -> expected hash."""
    if info["sig"] is None:
        fault(f"{path}: not signed (no LC_CODE_SIGNATURE)")
        return None
    off, size = info["sig"]
    if off + size > len(data):
        fault(f"{path}: the signature runs past the end of the file")
        return None
    lo, ls = info["linkedit"]
    if off + size != lo + ls:
        fault(f"{path}: __LINKEDIT ({lo}+{ls}) does not end where the signature does ({off}+{size})")
    blob = data[off:off + size]
    magic, length, count = struct.unpack_from(">III", blob, 0)
    if magic != 0xFADE0CC0:
        fault(f"{path}: the signature is not an embedded signature blob")
        return None
    slots = {}
    for i in range(count):
        kind, at = struct.unpack_from(">II", blob, 12 + i * 8)
        slots[kind] = at
    if 0 not in slots:
        fault(f"{path}: no code directory")
        return None
    cd_at = slots[0]
    cmagic, clen, version, flags, hash_off, ident_off, n_special, n_code, code_limit = struct.unpack_from(">9I", blob, cd_at)
    hash_size, hash_type, _, page_shift = struct.unpack_from(">BBBB", blob, cd_at + 36)
    cd = blob[cd_at:cd_at + clen]
    if cmagic != 0xFADE0C02 or hash_type != 2 or hash_size != 32:
        fault(f"{path}: the code directory is not a SHA-256 one")
        return None
    if not flags & 0x2:
        fault(f"{path}: the signature is not an ad-hoc one (flags {flags:#x})")
    if flags & 0x20000:
        fault(f"{path}: still the linker's signature, not the bundle's")
    ident = cd[ident_off:cd.index(b"\0", ident_off)].decode()
    if ident != identifier:
        fault(f"{path}: signed as '{ident}', expected '{identifier}'")
    if code_limit != off:
        fault(f"{path}: the signature covers {code_limit} bytes, the code ends at {off}")
    page = 1 << page_shift
    for p in range(n_code):
        want = cd[hash_off + p * 32:hash_off + (p + 1) * 32]
        if hashlib.sha256(data[p * page:min((p + 1) * page, code_limit)]).digest() != want:
            fault(f"{path}: page {p} does not match its hash")
            break
    if 2 in slots:
        req_len = struct.unpack_from(">I", blob, slots[2] + 4)[0]
        bound = dict(bound)
        bound[2] = hashlib.sha256(blob[slots[2]:slots[2] + req_len]).digest()
    for slot, expected in bound.items():
        if slot > n_special:
            fault(f"{path}: special slot {slot} is missing")
            continue
        got = cd[hash_off - slot * 32:hash_off - (slot - 1) * 32]
        if got != expected:
            fault(f"{path}: special slot {slot} does not match")
    if version >= 0x20400 and info["text"] is not None:
        base, limit, seg_flags = struct.unpack_from(">QQQ", cd, 64)
        if (base, limit) != info["text"]:
            fault(f"{path}: the executable segment in the signature is not __TEXT")
        if bool(seg_flags & 1) != (info["filetype"] == 2):
            fault(f"{path}: the main-binary flag of the signature is wrong")
    return hashlib.sha256(cd).digest()[:20]


def png_size(data):
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        return None
    return struct.unpack_from(">II", data, 16)


def main():
    if len(sys.argv) < 3:
        print(__doc__, file=sys.stderr)
        return 2
    app, version = sys.argv[1], sys.argv[2]
    build_root = sys.argv[3].encode() if len(sys.argv) > 3 else None
    contents = os.path.join(app, "Contents")
    plist_path = os.path.join(contents, "Info.plist")
    with open(plist_path, "rb") as f:
        plist_bytes = f.read()
    plist = plistlib.loads(plist_bytes)
    for key, want in (("CFBundleIdentifier", "io.upshot.game"), ("CFBundlePackageType", "APPL"), ("CFBundleExecutable", "Upshot"),
                      ("CFBundleShortVersionString", version), ("CFBundleVersion", version)):
        if plist.get(key) != want:
            fault(f"Info.plist: {key} is {plist.get(key)!r}, expected {want!r}")
    promise = version_tuple(plist.get("LSMinimumSystemVersion", "0"))
    identifier = plist.get("CFBundleIdentifier", "")
    executable = os.path.join(contents, "MacOS", plist.get("CFBundleExecutable", ""))

    icon = os.path.join(contents, "Resources", plist.get("CFBundleIconFile", "") + ".icns")
    if not os.path.isfile(icon):
        fault(f"the icon {icon} is missing")
    else:
        with open(icon, "rb") as f:
            icns = f.read()
        at, types = 8, {}
        while at < len(icns):
            kind, length = icns[at:at + 4].decode(), struct.unpack_from(">I", icns, at + 4)[0]
            types[kind] = png_size(icns[at + 8:at + length])
            at += length
        for kind, px in (("ic10", 1024), ("ic14", 512), ("ic13", 256), ("ic12", 64), ("ic11", 32), ("ic09", 512), ("ic07", 128)):
            if types.get(kind) != (px, px):
                fault(f"upshot.icns: {kind} should be a {px} px PNG, is {types.get(kind)}")

    machos, newest = {}, (0, 0, 0)
    seal_expected = {}
    for folder, _, names in os.walk(contents):
        for name in names:
            path = os.path.join(folder, name)
            rel = os.path.relpath(path, contents).replace(os.sep, "/")
            with open(path, "rb") as f:
                data = f.read()
            if build_root and (build_root in data or build_root.decode().encode("utf-16-le") in data):
                fault(f"{rel} names the build machine's folder {build_root.decode()}")
            if name.endswith((".pdb", ".dbg")) or name in ("createdump",) or "mscordbi" in name or "mscordaccore" in name:
                fault(f"{rel} is of no use to a player")
            info, data = macho_info(path)
            if info is None:
                if not rel.startswith("_CodeSignature/") and rel != "Info.plist":
                    seal_expected[rel] = ("hash", hashlib.sha1(data).digest(), hashlib.sha256(data).digest())
                continue
            if info["cpu"] != ARM64:
                fault(f"{rel}: CPU type {info['cpu']:#x}, not arm64")
            if info["minos"] is None:
                fault(f"{rel}: says no minimum macOS")
            else:
                newest = max(newest, info["minos"])
                if info["minos"][:2] > promise[:2]:
                    fault(f"{rel}: needs macOS {'.'.join(map(str, info['minos']))}, the bundle promises {'.'.join(map(str, promise))}")
            if os.stat(path).st_mode & 0o777 != 0o755:
                fault(f"{rel}: mode {os.stat(path).st_mode & 0o777:o}, not 755")
            machos[rel] = (path, info, data)

    seal_path = os.path.join(contents, "_CodeSignature", "CodeResources")
    if not os.path.isfile(seal_path):
        fault("Contents/_CodeSignature/CodeResources is missing")
        seal, seal_bytes = {"files": {}, "files2": {}}, b""
    else:
        with open(seal_path, "rb") as f:
            seal_bytes = f.read()
        seal = plistlib.loads(seal_bytes)

    main_rel = os.path.relpath(executable, contents)
    if main_rel not in machos:
        fault(f"the executable {main_rel} is missing or no Mach-O")
    for rel, (path, info, data) in machos.items():
        if rel == main_rel:
            check_signature(rel, info, data, identifier,
                            {1: hashlib.sha256(plist_bytes).digest(), 3: hashlib.sha256(seal_bytes).digest()})
            continue
        cdhash = check_signature(rel, info, data, os.path.splitext(os.path.basename(rel))[0], {})
        seal_expected[rel] = ("code", cdhash)

    files2 = seal.get("files2", {})
    for rel, want in seal_expected.items():
        got = files2.get(rel)
        if got is None:
            fault(f"CodeResources does not seal {rel}")
        elif want[0] == "hash" and (got.get("hash2") != want[2] or got.get("hash") != want[1]):
            fault(f"CodeResources: {rel} does not match its hash")
        elif want[0] == "code" and (got.get("cdhash") != want[1] or got.get("requirement") != f'cdhash H"{want[1].hex()}"'):
            fault(f"CodeResources: {rel} does not match its code directory")
    for rel in files2:
        if rel not in seal_expected:
            fault(f"CodeResources seals {rel}, which the bundle lacks")
    for rel, digest in seal.get("files", {}).items():
        if seal_expected.get(rel, ("", b"", b""))[1] != digest:
            fault(f"CodeResources (version 1): {rel} does not match")

    for line in faults:
        print("check-macos: " + line, file=sys.stderr)
    if faults:
        return 1
    print(f"macOS bundle: {len(machos)} Mach-O files, all arm64 and signed ad hoc ({identifier} for the executable), "
          f"newest minimum macOS {'.'.join(map(str, newest))} within the promised {'.'.join(map(str, promise))}, "
          f"{len(files2)} files sealed, the icon up to 1024 px")
    return 0


if __name__ == "__main__":
    sys.exit(main())
