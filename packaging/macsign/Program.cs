/*
 * Rewrites a bundle in place, in an order set by what hashes what. `SignBundle` has `MachO.Sign`
 * re-sign the nested Mach-O files and collects the code directory hashes it returns, beside plain
 * digests of the other files. `CodeResources` turns that sorted table into the seal's XML, and the
 * main executable is signed last because its code directory holds the hash of the finished seal.
 * `MachO` keeps no state: it reads a file whole, builds the new signature in memory and writes the
 * result back. `Main` maps the outcome to exit codes: 0 signed, 1 failed, 2 wrong usage.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Upshot.Packaging;

/// <summary>
/// Signs an application bundle ad hoc, as <c>codesign --sign - --force --deep</c> would on a Mac:
/// every Mach-O inside it gets a signature of its own (a code directory of SHA-256 page hashes
/// and an empty requirement set), the bundle's files are sealed in
/// <c>Contents/_CodeSignature/CodeResources</c>, and the main executable's signature binds the
/// Info.plist and that seal under the bundle's identifier. An ad-hoc signature names no
/// developer: it proves the bundle is whole, which Apple silicon requires of all code it runs.
/// Usage: macsign PATH.app
/// </summary>
public static class MacSign
{
    public static int Main(string[] args)
    {
        if (args.Length != 1 || !Directory.Exists(Path.Combine(args[0], "Contents")))
        {
            Console.Error.WriteLine("usage: macsign PATH.app (a bundle with a Contents folder)");
            return 2;
        }
        try
        {
            var (identifier, signed) = SignBundle(args[0]);
            Console.WriteLine($"   signed ad hoc as {identifier}: {signed} Mach-O files and the bundle's seal");
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("macsign: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// The returned count includes the main executable, which is signed after the loop and so added
    /// as the final + 1.
    /// </summary>
    public static (string identifier, int signed) SignBundle(string app)
    {
        string contents = Path.Combine(app, "Contents");
        string plistPath = Path.Combine(contents, "Info.plist");
        string plist = File.ReadAllText(plistPath);
        string identifier = PlistString(plist, "CFBundleIdentifier");
        string executable = Path.Combine(contents, "MacOS", PlistString(plist, "CFBundleExecutable"));
        if (!File.Exists(executable)) throw new InvalidDataException("the bundle's executable " + executable + " is missing");

        string seal = Path.Combine(contents, "_CodeSignature");
        // The old seal goes before the files are listed, or its own CodeResources would be sealed
        // as one of the bundle's files.
        if (Directory.Exists(seal)) Directory.Delete(seal, recursive: true);

        // nested code first: the seal records each one's code directory hash
        var files = new SortedDictionary<string, Seal>(StringComparer.Ordinal);
        int signed = 0;
        foreach (string path in Directory.EnumerateFiles(contents, "*", SearchOption.AllDirectories))
        {
            // Seal keys are relative to Contents with forward slashes, such as MacOS/libfoo.dylib,
            // because the path patterns in `Rules` are written that way.
            string relative = Path.GetRelativePath(contents, path).Replace('\\', '/');
            // These three stay out of the seal: the executable will contain the seal's hash, so
            // the seal can't contain the executable's; Info.plist is bound through special slot 1;
            // and `Rules` omits both Info.plist and PkgInfo.
            if (path == executable || relative == "Info.plist" || relative == "PkgInfo") continue;
            if (MachO.Is(path))
            {
                // Nested code takes its file name without the last extension as identifier
                // (libfoo.dylib becomes libfoo). It passes no slots, so its Info.plist slot is
                // left as zeros.
                byte[] cdHash = MachO.Sign(path, Path.GetFileNameWithoutExtension(path), Array.Empty<byte[]>(), mainBinary: false);
                files[relative] = new Seal(null, null, cdHash);
                signed++;
            }
            else
            {
                byte[] bytes = File.ReadAllBytes(path);
#pragma warning disable CA5350 // the seal's "hash" entry is SHA-1 by Apple's format, which older macOS still reads; "hash2" beside it is SHA-256
                files[relative] = new Seal(SHA1.HashData(bytes), SHA256.HashData(bytes), null);
#pragma warning restore CA5350
            }
        }
        Directory.CreateDirectory(seal);
        string resourcesPath = Path.Combine(seal, "CodeResources");
        File.WriteAllBytes(resourcesPath, Encoding.UTF8.GetBytes(CodeResources(files)));

        // special slots 1 and 3: the Info.plist and the seal; 2, the requirements, is filled in by Sign
        var slots = new[] { SHA256.HashData(File.ReadAllBytes(plistPath)), Array.Empty<byte>(), SHA256.HashData(File.ReadAllBytes(resourcesPath)) };
        // Nothing may touch Info.plist or CodeResources after this call, since their hashes are
        // now fixed inside the executable's signature.
        MachO.Sign(executable, identifier, slots, mainBinary: true);
        return (identifier, signed + 1);
    }

    /// <summary>
    /// Finds the value by pattern in the XML text rather than by parsing it: the string element
    /// must follow its key with only whitespace between. An empty value doesn't match and throws
    /// like a missing key, and entities such as &amp;amp; come back undecoded.
    /// </summary>
    private static string PlistString(string plist, string key)
    {
        var m = Regex.Match(plist, "<key>" + Regex.Escape(key) + @"</key>\s*<string>([^<]+)</string>");
        if (!m.Success) throw new InvalidDataException("Info.plist has no " + key);
        return m.Groups[1].Value;
    }

    /// <summary>
    /// Holds either both digests (an ordinary file) or the code directory hash alone (nested code).
    /// `CodeResources` tells the two apart by `CdHash` and relies on both digests being there when
    /// it is null.
    /// </summary>
    private sealed record Seal(byte[]? Sha1, byte[]? Sha256, byte[]? CdHash);

    /// <summary>The seal as Apple's tools write it: the version-1 list of resources, the version-2 list of everything, and the rules that chose them.</summary>
    private static string CodeResources(SortedDictionary<string, Seal> files)
    {
        var b = new StringBuilder();
        b.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        b.Append("<!DOCTYPE plist PUBLIC \"-//Apple//DTD PLIST 1.0//EN\" \"http://www.apple.com/DTDs/PropertyList-1.0.dtd\">\n");
        b.Append("<plist version=\"1.0\">\n<dict>\n\t<key>files</key>\n\t<dict>\n");
        foreach (var (path, seal) in files)
        {
            // the first version sealed only the resources
            if (seal.Sha1 == null || !(path.StartsWith("Resources/", StringComparison.Ordinal) || path == "version.plist")) continue;
            b.Append("\t\t<key>").Append(Xml(path)).Append("</key>\n\t\t<data>\n\t\t").Append(Convert.ToBase64String(seal.Sha1)).Append("\n\t\t</data>\n");
        }
        b.Append("\t</dict>\n\t<key>files2</key>\n\t<dict>\n");
        // The second list takes all entries. Nested code is recorded by its code directory hash,
        // once as base64 data and once as lowercase hex inside a requirement; other files get
        // their SHA-1 and SHA-256.
        foreach (var (path, seal) in files)
        {
            b.Append("\t\t<key>").Append(Xml(path)).Append("</key>\n\t\t<dict>\n");
            if (seal.CdHash != null)
            {
                b.Append("\t\t\t<key>cdhash</key>\n\t\t\t<data>\n\t\t\t").Append(Convert.ToBase64String(seal.CdHash)).Append("\n\t\t\t</data>\n");
                b.Append("\t\t\t<key>requirement</key>\n\t\t\t<string>cdhash H\"").Append(Convert.ToHexStringLower(seal.CdHash)).Append("\"</string>\n");
            }
            else
            {
                b.Append("\t\t\t<key>hash</key>\n\t\t\t<data>\n\t\t\t").Append(Convert.ToBase64String(seal.Sha1!)).Append("\n\t\t\t</data>\n");
                b.Append("\t\t\t<key>hash2</key>\n\t\t\t<data>\n\t\t\t").Append(Convert.ToBase64String(seal.Sha256!)).Append("\n\t\t\t</data>\n");
            }
            b.Append("\t\t</dict>\n");
        }
        b.Append("\t</dict>\n");
        b.Append(Rules);
        b.Append("</dict>\n</plist>\n");
        return b.ToString();
    }

    /// <summary>
    /// The ampersand must be replaced first; otherwise the &amp; of a fresh &amp;lt; would be
    /// escaped again into &amp;amp;lt;.
    /// </summary>
    private static string Xml(string s) => s.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");

    /// <summary>
    /// Tells a verifier how to treat the paths it finds, so the files skipped in `SignBundle` and
    /// the omit entries for Info.plist and PkgInfo must change together. The blank last line gives
    /// the text its closing newline.
    /// </summary>
    private const string Rules = """
	<key>rules</key>
	<dict>
		<key>^Resources/</key>
		<true/>
		<key>^Resources/.*\.lproj/</key>
		<dict>
			<key>optional</key>
			<true/>
			<key>weight</key>
			<real>1000</real>
		</dict>
		<key>^Resources/.*\.lproj/locversion.plist$</key>
		<dict>
			<key>omit</key>
			<true/>
			<key>weight</key>
			<real>1100</real>
		</dict>
		<key>^Resources/Base\.lproj/</key>
		<dict>
			<key>weight</key>
			<real>1010</real>
		</dict>
		<key>^version.plist$</key>
		<true/>
	</dict>
	<key>rules2</key>
	<dict>
		<key>.*\.dSYM($|/)</key>
		<dict>
			<key>weight</key>
			<real>11</real>
		</dict>
		<key>^(.*/)?\.DS_Store$</key>
		<dict>
			<key>omit</key>
			<true/>
			<key>weight</key>
			<real>2000</real>
		</dict>
		<key>^(Frameworks|SharedFrameworks|PlugIns|Plug-ins|XPCServices|Helpers|MacOS|Library/(Automator|Spotlight|LoginItems))/</key>
		<dict>
			<key>nested</key>
			<true/>
			<key>weight</key>
			<real>10</real>
		</dict>
		<key>^.*</key>
		<true/>
		<key>^Info\.plist$</key>
		<dict>
			<key>omit</key>
			<true/>
			<key>weight</key>
			<real>20</real>
		</dict>
		<key>^PkgInfo$</key>
		<dict>
			<key>omit</key>
			<true/>
			<key>weight</key>
			<real>20</real>
		</dict>
		<key>^Resources/</key>
		<dict>
			<key>weight</key>
			<real>20</real>
		</dict>
		<key>^Resources/.*\.lproj/</key>
		<dict>
			<key>optional</key>
			<true/>
			<key>weight</key>
			<real>1000</real>
		</dict>
		<key>^Resources/.*\.lproj/locversion.plist$</key>
		<dict>
			<key>omit</key>
			<true/>
			<key>weight</key>
			<real>1100</real>
		</dict>
		<key>^Resources/Base\.lproj/</key>
		<dict>
			<key>weight</key>
			<real>1010</real>
		</dict>
		<key>^[^/]+$</key>
		<dict>
			<key>nested</key>
			<true/>
			<key>weight</key>
			<real>10</real>
		</dict>
		<key>^embedded\.provisionprofile$</key>
		<dict>
			<key>weight</key>
			<real>20</real>
		</dict>
		<key>^version\.plist$</key>
		<dict>
			<key>weight</key>
			<real>20</real>
		</dict>
	</dict>

""";
}

/// <summary>The little of the Mach-O format a signature touches: the load commands that place it, and the pages it hashes.</summary>
internal static class MachO
{
    private const uint Magic64 = 0xfeedfacf;
    private const uint SegmentCommand = 0x19, CodeSignatureCommand = 0x1d;
    /// <summary>
    /// Pages are 1 &lt;&lt; 12 = 4096 bytes, and the code directory stores the shift, not the size.
    /// </summary>
    private const int PageShift = 12, HashSize = 32;
    private const uint SuperBlobMagic = 0xfade0cc0, CodeDirectoryMagic = 0xfade0c02, RequirementsMagic = 0xfade0c01, WrapperMagic = 0xfade0b01;
    private const uint CodeDirectoryVersion = 0x20400, AdHoc = 0x2, MainBinary = 0x1;
    /// <summary>
    /// The fixed fields end at byte 88, after the executable segment's offset, limit and flags that
    /// version 0x20400 includes; the identifier starts right there.
    /// </summary>
    private const int CodeDirectoryHeader = 88;

    /// <summary>
    /// Looks at the first four bytes alone; a shorter file, or one with any other magic, is sealed
    /// as ordinary data.
    /// </summary>
    public static bool Is(string path)
    {
        using var f = File.OpenRead(path);
        Span<byte> magic = stackalloc byte[4];
        return f.Read(magic) == 4 && BinaryPrimitives.ReadUInt32LittleEndian(magic) == Magic64;
    }

    /// <summary>Replaces the file's signature with an ad-hoc one; <paramref name="slots"/> are the special slots from 1 up (2 is set here). Returns the code directory hash.</summary>
    public static byte[] Sign(string path, string identifier, byte[][] slots, bool mainBinary)
    {
        // The file is written back only at the very end, so a failed check below leaves it as it
        // was.
        byte[] file = File.ReadAllBytes(path);
        if (file.Length < 32 || U32(file, 0) != Magic64) throw new InvalidDataException(path + " is not a 64-bit Mach-O file (a universal one is not handled)");
        int commands = (int)U32(file, 16);
        int signatureAt = -1, linkedit = -1, text = -1;
        // Load commands follow the 32-byte header, and each begins with its type and its own size,
        // which leads to the next one.
        for (int i = 0, at = 32; i < commands; i++)
        {
            uint cmd = U32(file, at), size = U32(file, at + 4);
            if (cmd == CodeSignatureCommand) signatureAt = at;
            if (cmd == SegmentCommand)
            {
                string name = Encoding.ASCII.GetString(file, at + 8, 16).TrimEnd('\0');
                if (name == "__LINKEDIT") linkedit = at;
                if (name == "__TEXT") text = at;
            }
            at += (int)size;
        }
        // The signature command must already be there: this code updates its size but never
        // inserts a command.
        if (signatureAt < 0 || linkedit < 0 || text < 0)
            throw new InvalidDataException(path + " has no place for a signature (no LC_CODE_SIGNATURE, __LINKEDIT or __TEXT)");
        // Where the old signature starts. The bytes before it are kept and hashed, and everything
        // from there on is replaced.
        int codeLimit = (int)U32(file, signatureAt + 8);
        ulong linkeditOffset = U64(file, linkedit + 40);
        if ((ulong)codeLimit < linkeditOffset || codeLimit > file.Length) throw new InvalidDataException(path + ": its signature is not at the end of __LINKEDIT");

        // An empty requirement set is just its header: magic, total length 12 and a count of zero.
        byte[] requirements = new byte[12];
        BinaryPrimitives.WriteUInt32BigEndian(requirements, RequirementsMagic);
        BinaryPrimitives.WriteUInt32BigEndian(requirements.AsSpan(4), 12);
        // There are at least two slots, because the requirements hash always sits at index 1 (slot
        // 2). A slot that is absent or not 32 bytes long becomes zeros.
        var special = new byte[Math.Max(2, slots.Length)][];
        for (int i = 0; i < special.Length; i++) special[i] = i < slots.Length && slots[i].Length == HashSize ? slots[i] : new byte[HashSize];
        special[1] = SHA256.HashData(requirements);

        byte[] ident = Encoding.UTF8.GetBytes(identifier + "\0");
        // Rounds up, so a partial last page counts: a limit of 10000 gives 14095 >> 12 = 3 pages.
        int pages = (codeLimit + (1 << PageShift) - 1) >> PageShift;
        // Points at the first page hash, with the special slots stored in front of it. A
        // 15-character identifier plus its NUL and three slots give 88 + 16 + 96 = 200; three
        // pages then make the directory 296 bytes long.
        int hashOffset = CodeDirectoryHeader + ident.Length + special.Length * HashSize;
        int directoryLength = hashOffset + pages * HashSize;
        // An ad-hoc signature has no certificate data, so this blob is only its magic and its
        // length of 8.
        byte[] wrapper = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(wrapper, WrapperMagic);
        BinaryPrimitives.WriteUInt32BigEndian(wrapper.AsSpan(4), 8);
        int superLength = 12 + 3 * 8 + directoryLength + requirements.Length + wrapper.Length;
        // Rounds up to a multiple of 16: 352 stays 352, 353 becomes 368. The load command records
        // this padded size, the blob's own header the exact one.
        int padded = (superLength + 15) & ~15;

        // the load commands are hashed with the rest, so the new sizes go in first
        byte[] signedFile = new byte[codeLimit + padded];
        Array.Copy(file, signedFile, codeLimit);
        BinaryPrimitives.WriteUInt32LittleEndian(signedFile.AsSpan(signatureAt + 12), (uint)padded);
        // __LINKEDIT must reach exactly to the new end of the file. Its size in memory is rounded
        // up to 16 KB, so 0x5000 becomes 0x8000.
        ulong linkeditSize = (ulong)(codeLimit + padded) - linkeditOffset;
        BinaryPrimitives.WriteUInt64LittleEndian(signedFile.AsSpan(linkedit + 48), linkeditSize);
        BinaryPrimitives.WriteUInt64LittleEndian(signedFile.AsSpan(linkedit + 32), (linkeditSize + 0x3fff) & ~0x3ffful);

        byte[] directory = new byte[directoryLength];
        var d = directory.AsSpan();
        BE(d, 0, CodeDirectoryMagic);
        BE(d, 4, (uint)directoryLength);
        BE(d, 8, CodeDirectoryVersion);
        BE(d, 12, AdHoc);
        BE(d, 16, (uint)hashOffset);
        BE(d, 20, CodeDirectoryHeader);
        BE(d, 24, (uint)special.Length);
        BE(d, 28, (uint)pages);
        BE(d, 32, (uint)codeLimit);
        d[36] = HashSize;
        d[37] = 2; // SHA-256
        d[38] = 0; // no platform binary
        d[39] = PageShift;
        // spare, scatter, team, spare, 64-bit limit: all zero
        BinaryPrimitives.WriteUInt64BigEndian(d[64..], U64(file, text + 40));
        BinaryPrimitives.WriteUInt64BigEndian(d[72..], U64(file, text + 48));
        BinaryPrimitives.WriteUInt64BigEndian(d[80..], mainBinary ? MainBinary : 0);
        ident.CopyTo(d[CodeDirectoryHeader..]);
        // Special slots run backwards from the page hashes: with `hashOffset` 200, slot 1 is at
        // 168, slot 2 at 136 and slot 3 at 104, just after the identifier.
        for (int i = 0; i < special.Length; i++) special[i].CopyTo(d[(hashOffset - (i + 1) * HashSize)..]);
        for (int p = 0; p < pages; p++)
        {
            // The last page stops at the code limit and is hashed without padding: 1808 bytes for
            // a limit of 10000.
            int start = p << PageShift, length = Math.Min(1 << PageShift, codeLimit - start);
            SHA256.HashData(signedFile.AsSpan(start, length), d[(hashOffset + p * HashSize)..]);
        }

        var s = signedFile.AsSpan(codeLimit);
        BE(s, 0, SuperBlobMagic);
        BE(s, 4, (uint)superLength);
        BE(s, 8, 3);
        int blobAt = 12 + 3 * 8;
        (uint slot, byte[] blob)[] blobs = { (0, directory), (2, requirements), (0x10000, wrapper) };
        // The index holds a slot type and an offset counted from the start of the signature, not
        // of the file. With a 296-byte directory the blobs land at 36, 332 and 344, ending at 352.
        for (int i = 0; i < blobs.Length; i++)
        {
            BE(s, 12 + i * 8, blobs[i].slot);
            BE(s, 16 + i * 8, (uint)blobAt);
            blobs[i].blob.CopyTo(s[blobAt..]);
            blobAt += blobs[i].blob.Length;
        }
        File.WriteAllBytes(path, signedFile);
        // A code directory hash is the SHA-256 cut to its first 20 bytes, the form the seal's
        // cdhash entries and requirements use.
        return SHA256.HashData(directory)[..20];
    }

    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));
    private static ulong U64(byte[] b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(at));
    /// <summary>
    /// Signature blobs are big-endian, while the Mach-O header and load commands read by `U32` and
    /// `U64` are little-endian.
    /// </summary>
    private static void BE(Span<byte> b, int at, uint value) => BinaryPrimitives.WriteUInt32BigEndian(b[at..], value);
}
