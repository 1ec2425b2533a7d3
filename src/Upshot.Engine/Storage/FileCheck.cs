using System.Runtime.InteropServices;
using System.Text;

namespace Upshot.Engine;

/// <summary>What a path names, found without opening it: opening a FIFO for reading blocks until a writer comes.</summary>
public enum FileKind { Missing, Regular, Directory, Other }

/// <summary>
/// The checks the program makes before it reads or writes one of its files: what kind of file a
/// name holds (a FIFO or a device is never opened), where a symbolic link really leads, and a
/// replacing write that never goes through a link.
/// </summary>
public static unsafe class FileCheck
{
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x0001;
    private const int StatxSize = 256, StatxModeOffset = 28;
    private const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeDirectory = 0x4000;
    private const int MaxPath = 4096;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, byte* path, int flags, uint mask, byte* buffer);

    [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
    private static extern byte* RealPathNative(byte* path, byte* resolved);

    /// <summary>The kind of what <paramref name="path"/> names, following symbolic links; a dangling link is missing.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            byte* buffer = stackalloc byte[StatxSize];
            int result;
            fixed (byte* name = Terminated(path)) result = Statx(AtCurrentFolder, name, 0, StatxType, buffer);
            if (result == 0)
            {
                int type = *(ushort*)(buffer + StatxModeOffset) & TypeMask;
                return type == TypeRegular ? FileKind.Regular : type == TypeDirectory ? FileKind.Directory : FileKind.Other;
            }
            // a system without statx answers like any other: by what .NET can tell
            if (Marshal.GetLastPInvokeError() is 2 or 20 or 40) return FileKind.Missing;
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>The path with every symbolic link resolved; null when it cannot be (a dangling link, a missing folder).</summary>
    public static string RealPath(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            byte* resolved = stackalloc byte[MaxPath + 1];
            byte* result;
            fixed (byte* name = Terminated(path)) result = RealPathNative(name, resolved);
            return result == null ? null : Marshal.PtrToStringUTF8((IntPtr)resolved);
        }
        try
        {
            var info = new FileInfo(path);
            var target = info.LinkTarget == null ? info : File.ResolveLinkTarget(path, returnFinalTarget: true);
            return target != null && target.Exists ? target.FullName : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>True when <paramref name="path"/> is a symbolic link that does not end in <paramref name="folder"/> (a dangling one counts).</summary>
    public static bool LeadsOutOf(string path, string folder)
    {
        FileInfo info;
        try { info = new FileInfo(path); if (info.LinkTarget == null) return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        string real = RealPath(path), home = RealPath(folder);
        return real == null || home == null || !string.Equals(Path.GetDirectoryName(real), home, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as the file <paramref name="path"/> through "path.tmp": the
    /// temporary name is made afresh (a link left there is removed, never written through) and
    /// renamed over the path, which replaces whatever the path was rather than writing into it.
    /// Throws the IO error; the temporary file is gone either way.
    /// </summary>
    public static void WriteReplacing(string path, ReadOnlySpan<byte> bytes, bool flushToDisk = false)
    {
        string temp = path + ".tmp";
        try
        {
            File.Delete(temp);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { if (KindOf(temp) == FileKind.Regular) File.Delete(temp); } catch (Exception) { /* only our own temporary file */ }
            throw;
        }
    }

    private static byte[] Terminated(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}
