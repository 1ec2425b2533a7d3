namespace Upshot.Engine.Tests.Storage;

/// <summary>A fresh folder under the system's temporary folder, removed with everything in it on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>The fixed moment at which the tests' damaged files are moved aside.</summary>
    public static readonly DateTime At = new(2025, 3, 4, 5, 6, 7);
    public const string Stamp = "20250304-050607";

    public string Path { get; }

    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "upshot-storage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Combine(params string[] names) => System.IO.Path.Combine(Path, System.IO.Path.Combine(names));

    /// <summary>Names of the entries in the folder, sorted ordinally.</summary>
    public string[] Names()
    {
        var names = Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { /* a leftover temporary folder harms no later test */ }
    }
}
