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

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenNative(byte* path, int flags, int mode);

    // Linux's numbers: write only, create, append, no blocking (a FIFO), no following a link, closed on exec
    private const int OpenWriteOnly = 0x1, OpenCreate = 0x40, OpenAppend = 0x400, OpenNonBlock = 0x800,
        OpenNoFollow = 0x20000, OpenCloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000;
    private const int ErrorLoop = 40;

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
    public static string? RealPath(string path)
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
        string? real = RealPath(path), home = RealPath(folder);
        return real == null || home == null || !string.Equals(Path.GetDirectoryName(real), home, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as the file <paramref name="path"/> through "path.tmp": the
    /// temporary name is made afresh (a link left there is removed, never written through) and
    /// renamed over the path. Only a regular file, or nothing, is ever replaced so: a link is
    /// written through to where it leads only when that stays in the link's own folder, and a
    /// folder, a link leading out or a dangling one, and (unless <paramref name="intoDevice"/>) a
    /// FIFO or a device are refused with an <see cref="IOException"/> that says why in one line.
    /// With <paramref name="intoDevice"/> (a file the player named: a report, a screenshot) a FIFO
    /// or a device is written into as it stands, as a shell's redirection would, and never replaced.
    /// Throws the IO error; the temporary file is gone either way.
    /// </summary>
    public static void WriteReplacing(string path, ReadOnlySpan<byte> bytes, bool flushToDisk = false, bool intoDevice = false)
    {
        string target = WhereToWrite(path, intoDevice, out bool device);
        if (device)
        {
            // FileMode.Open: a device or a FIFO is opened as it is, never made or truncated
            using var stream = new FileStream(target, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1, FileOptions.None);
            stream.Write(bytes);
            stream.Flush();
            return;
        }
        string temp = target + ".tmp";
        try
        {
            File.Delete(temp);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            try { if (KindOf(temp) == FileKind.Regular) File.Delete(temp); } catch (Exception) { /* only our own temporary file */ }
            throw;
        }
    }

    /// <summary>The name a replacing write may rename onto (a link followed within its folder), or the device to write into; throws when neither.</summary>
    private static string WhereToWrite(string path, bool intoDevice, out bool device)
    {
        device = false;
        var kind = KindOf(path);
        if (kind == FileKind.Directory) throw new IOException($"'{LogText.Echo(path)}' is a folder, not a file; nothing was written");
        if (kind == FileKind.Other)
        {
            if (!intoDevice) throw new IOException($"'{LogText.Echo(path)}' is a FIFO or a device, not a regular file; it is left as it is and nothing was written");
            device = true;
            return path;
        }
        if (!IsLink(path)) return path;
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? "";
        string? real = RealPath(path);
        if (real == null || LeadsOutOf(path, folder))
            throw new IOException($"'{LogText.Echo(path)}' is a link leading out of its folder (or nowhere); it is not written through");
        return real;
    }

    /// <summary>
    /// Opens <paramref name="path"/> for appending, made when missing, without following a link at
    /// that name and without waiting for a FIFO's reader; the name must then hold a regular file.
    /// Throws an <see cref="IOException"/> saying what stands there otherwise, so that nothing is
    /// ever written through a link planted at the name. Elsewhere than Linux, an ordinary append.
    /// </summary>
    public static FileStream OpenAppendNoFollow(string path)
    {
        if (!OperatingSystem.IsLinux())
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        int fd;
        fixed (byte* name = Terminated(path))
            fd = OpenNative(name, OpenWriteOnly | OpenCreate | OpenAppend | OpenNonBlock | OpenNoFollow | OpenCloseOnExec, 0b110_100_100);
        if (fd < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            throw new IOException(error == ErrorLoop
                ? $"'{LogText.Echo(path)}' is a link; it is not written through"
                : $"'{LogText.Echo(path)}' could not be opened: {Marshal.GetPInvokeErrorMessage(error)}", error);
        }
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        byte* buffer = stackalloc byte[StatxSize];
        byte empty = 0;
        int type = Statx(fd, &empty, EmptyPath, StatxType, buffer) == 0 ? *(ushort*)(buffer + StatxModeOffset) & TypeMask : 0;
        if (type != TypeRegular)
        {
            handle.Dispose();
            throw new IOException($"'{LogText.Echo(path)}' is not a regular file; nothing was written to it");
        }
        try { return new FileStream(handle, FileAccess.Write, 4096); }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The whole content of a file that holds at most <paramref name="maxBytes"/> bytes; null for a
    /// larger one, of which no more than that is read, so a huge file costs no memory. Throws the IO error.
    /// </summary>
    public static byte[]? ReadAtMost(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        var buffer = new byte[Math.Min(maxBytes + 1L, stream.Length + 1)];
        int filled = 0;
        while (filled < buffer.Length)
        {
            if (filled == buffer.Length - 1 && buffer.Length <= maxBytes)
            {
                // the file grew since its length was read: take it in larger steps, up to the cap
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) break;
            filled += n;
        }
        if (filled > maxBytes) return null;
        Array.Resize(ref buffer, filled);
        return buffer;
    }

    /// <summary>True when the name itself is a symbolic link (not what it leads to).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static byte[] Terminated(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}
