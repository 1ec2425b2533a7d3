/*
 * Follows one game from a start on a full disk to its recovery: the data folder is a small mount
 * filled before booting, progress is set while nothing can be saved, then the filler is deleted
 * and a later write brings the store back. The result is read twice, through a separate connection
 * while the game runs and through a reopened store after it ends.
 */
using Upshot.Desktop.Backend;
using Upshot.Engine;
using Upshot.Game.Tests.Desktop;

namespace Upshot.Game.Tests.Desktop;

/// <summary>A disk full when the game starts, freed while it runs: a real small tmpfs under the data folder.</summary>
[Collection(InstalledServices.Name)]
public class FullDiskAtStartTests
{
    private const string CoinKey = "Setting_KeyCoin", RecordKey = "Setting_KeyRecord";

    /// <summary>
    /// With true a database holding record 288 already exists and must still be readable; with
    /// false there is none, and the record reads 0.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Progress_made_while_the_disk_was_full_reaches_it_once_space_is_back_and_the_player_is_told_once(bool played)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "a small mount");
        using var dir = new ScratchFolder();
        using var data = TmpfsMount.Try(dir["data"], "256k");
        Skip.If(data == null, "mounting a file system needs root");
        string db = Path.Combine(dir["data"], SqlitePreferenceStore.DefaultFileName);
        if (played)
        {
            using var first = SqlitePreferenceStore.Open(db);
            first.SetInt(CoinKey, 1);
            first.SetInt(RecordKey, 288);
        }
        string filler = data.Fill();

        using (var game = GameStart.Boot(dir.Path))
        {
            game.Host.Step(3);
            Assert.False(game.Root.Store.IsPersistent);
            var warning = Assert.Single(game.Log.Warnings);
            Assert.Contains("until it can be (tried again as the game goes on)", warning);
            Assert.Equal(ScreenNote.ProgressNotSaved, ScreenNote.Shown);
            Assert.Equal(played ? 288 : 0, Prefs.GetInt(RecordKey));

            Prefs.SetInt(CoinKey, 500);
            Prefs.SetInt(RecordKey, 172_268);
            game.Host.Step(3);
            File.Delete(filler);
            // the retry comes with a later write, at most once a second
            Thread.Sleep(SqlitePreferenceStore.ReopenSpacing + TimeSpan.FromMilliseconds(100));
            Prefs.SetInt(CoinKey, 18_730);
            // By now the spacing has passed, so this write and flush can trigger the retry that
            // makes the store persistent again.
            Prefs.Flush();
            Assert.True(game.Root.Store.IsPersistent);
            Assert.Contains(game.Log.Infos, l => l.Contains("can be written again"));
            Assert.Single(game.Log.Warnings);

            // read while the game still runs: a kill now keeps all of it
            using var copy = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db + ";Mode=ReadOnly;Pooling=False");
            copy.Open();
            using var read = copy.CreateCommand();
            read.CommandText = "SELECT int_value FROM prefs WHERE key = 'Setting_KeyRecord'";
            // The record was set while the disk was full and not since, so finding it proves the
            // held values were written too, not just the latest one. SQLite integers come back as
            // long, hence the suffix.
            Assert.Equal(172_268L, read.ExecuteScalar());
        }
        using var after = SqlitePreferenceStore.Open(db);
        Assert.Equal(18_730, after.GetInt(CoinKey));
        Assert.Equal(172_268, after.GetInt(RecordKey));
        Assert.True(after.GetInt("Setting_KeyPlayCount") >= 1);
    }
}
