using Upshot.Engine;

namespace Upshot.Desktop;

/// <summary>
/// One copy of the program per data folder: an exclusive lock on a file beside the database,
/// held for the life of the process. The operating system lets go of it when the process ends,
/// however it ends, so a killed copy never blocks the next start.
/// </summary>
internal sealed class FolderLock : IDisposable
{
    public const string FileName = "preferences.db.lock";

    // "would block" on Linux and on the BSDs, and the sharing and lock violations of Windows
    private const int WouldBlockLinux = 11, WouldBlockBsd = 35;
    private const int SharingViolation = unchecked((int)0x80070020), LockViolation = unchecked((int)0x80070021);

    private FileStream stream;

    private FolderLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the lock of <paramref name="folder"/>; null with one line for the player when another copy holds it.</summary>
    public static FolderLock Take(string folder, out string failure)
    {
        failure = null;
        string path = Path.Combine(folder, FileName);
        try
        {
            // the name is the program's own: a FIFO or a device there (opening one may block), or a link
            // leading elsewhere (opening it may make a file there), is replaced
            if (FileCheck.KindOf(path) == FileKind.Other || FileCheck.LeadsOutOf(path, folder)) File.Delete(path);
            return new FolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeld(e))
        {
            failure = HeldMessage(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder that cannot be written to: nothing can be saved there anyway, so a lock taken
            // for reading is enough, and without a lock file no copy can harm another
        }
        if (FileCheck.KindOf(path) != FileKind.Regular) return new FolderLock(null);
        try
        {
            return new FolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
        }
        catch (IOException e) when (IsHeld(e))
        {
            failure = HeldMessage(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FolderLock(null);
        }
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
