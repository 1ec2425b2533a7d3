/*
 * Checks how a damaged file is put out of the way without losing data. ChooseAsideName builds a
 * name from the file, a marker and the local time, adding a counter while that name or one of its
 * companions is taken; MoveAside then renames the file together with the companions that exist.
 */
namespace Upshot.Engine.Tests.Storage;

[RunsInParallel("files of its own folder and nothing installed")]
public sealed class DamagedFileTests : IDisposable
{
    /// <summary>
    /// The suffixes SQLite gives to a database's write-ahead log and its shared-memory index.
    /// </summary>
    private static readonly string[] DatabaseCompanions = { "-wal", "-shm" };
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TheNameCarriesTheLocalTimeToTheSecond()
    {
        string file = folder.Combine("config.json");
        Assert.Equal(file + ".damaged-20250304-050607", DamagedFile.ChooseAsideName(file, TempFolder.At, DatabaseCompanions));
        // The 999 milliseconds are cut off; rounding them up would carry the name into the next
        // year.
        Assert.Equal(file + ".damaged-20241231-235959",
            DamagedFile.ChooseAsideName(file, new DateTime(2024, 12, 31, 23, 59, 59, 999), DatabaseCompanions));
    }

    [Fact]
    public void ATakenNameGetsTheNextFreeCounter()
    {
        string file = folder.Combine("p.db");
        string stem = file + ".damaged-" + TempFolder.Stamp;
        File.WriteAllText(stem, "");
        Assert.Equal(stem + "-1", DamagedFile.ChooseAsideName(file, TempFolder.At, DatabaseCompanions));
        File.WriteAllText(stem + "-1-shm", ""); // a companion of the name counts as taking it
        Assert.Equal(stem + "-2", DamagedFile.ChooseAsideName(file, TempFolder.At, DatabaseCompanions));
    }

    [Fact]
    public void MovingKeepsEveryByteAndTheCompanions()
    {
        string file = folder.Combine("p.db");
        File.WriteAllText(file, "main");
        // Only the log is created, so the move also has to cope with the absent "-shm" and must
        // not invent one.
        File.WriteAllText(file + "-wal", "log");
        string moved = DamagedFile.MoveAside(file, TempFolder.At, DatabaseCompanions);
        Assert.False(File.Exists(file));
        Assert.False(File.Exists(file + "-wal"));
        Assert.Equal("main", File.ReadAllText(moved));
        Assert.Equal("log", File.ReadAllText(moved + "-wal"));
        Assert.False(File.Exists(moved + "-shm"));
    }
}
