using Upshot.Engine;

namespace Upshot.Desktop;

/// <summary>
/// One copy of the program per data folder: an exclusive lock on a file beside the database,
/// held for the life of the process. The operating system lets go of it when the process ends,
/// however it ends, so a killed copy never blocks the next start. The lock fails closed: when
/// its name holds anything but a regular file of the folder (a folder, a FIFO, a device, a link
/// leading out or nowhere) the start is refused with one line rather than run unlocked, since
/// replacing it could take the name from under a copy that is starting at the same moment.
/// </summary>
internal sealed class FolderLock : IDisposable
{
    public const string FileName = "preferences.db.lock";

    // "would block" on Linux and on the BSDs, and the sharing and lock violations of Windows
    private const int WouldBlockLinux = 11, WouldBlockBsd = 35;
    private const int SharingViolation = unchecked((int)0x80070020), LockViolation = unchecked((int)0x80070021);

    private FileStream stream;

    private FolderLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the lock of <paramref name="folder"/>; null with one line for the player when another copy holds it or it cannot be taken.</summary>
    public static FolderLock Take(string folder, out string failure)
    {
        var taken = TakeFile(Path.Combine(folder, FileName), out bool held, out failure);
        if (held) failure = HeldMessage(folder);
        return taken;
    }

    /// <summary>
    /// An exclusive lock on the file <paramref name="path"/>, made when missing. Null when another
    /// process holds it (<paramref name="held"/>) or when the name is not a regular file of its
    /// folder (<paramref name="failure"/> says so). A folder that takes no writes gives a lock
    /// taken for reading, or none: nothing can be saved there for two copies to spoil.
    /// </summary>
    public static FolderLock TakeFile(string path, out bool held, out string failure)
    {
        held = false;
        failure = NotLockable(path);
        if (failure != null) return null;
        try
        {
            return new FolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeld(e))
        {
            held = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder that cannot be written to: a lock taken for reading is enough
        }
        if (FileCheck.KindOf(path) != FileKind.Regular) return new FolderLock(null);
        try
        {
            return new FolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
        }
        catch (IOException e) when (IsHeld(e))
        {
            held = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FolderLock(null);
        }
    }

    /// <summary>Null when the name holds a regular file of its own folder or nothing; else one line saying what stands there.</summary>
    private static string NotLockable(string path)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? "";
        var kind = FileCheck.KindOf(path);
        bool link = FileCheck.IsLink(path);
        string what = kind switch
        {
            FileKind.Directory => "a folder",
            FileKind.Other => "a FIFO or a device",
            FileKind.Missing when link => "a link that leads nowhere",
            _ when link && FileCheck.LeadsOutOf(path, folder) => "a link leading out of its folder",
            _ => null,
        };
        if (what == null) return null;
        return $"The lock '{LogText.Echo(path)}' is {what}, not a file Upshot can lock, so it cannot keep a second copy off the folder; remove it and start again.";
    }

    private static bool IsHeld(IOException e)
        => e.GetType() == typeof(IOException) && e.HResult is WouldBlockLinux or WouldBlockBsd or SharingViolation or LockViolation;

    private static string HeldMessage(string folder)
        => $"Another copy of Upshot is running on the data folder '{LogText.Echo(folder)}'; close it first.";

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
