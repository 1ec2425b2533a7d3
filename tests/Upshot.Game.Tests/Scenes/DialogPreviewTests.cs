/*
 * Runs the program headless with a dialog preview asked for, then opens the preference store in
 * the data folder and checks that the preview left no coins, play count or saved game there. The
 * process has ended by then, so the store is read as the run left it.
 */
using Upshot.Engine;
using Upshot.Game.Tests.Desktop;
using Upshot.Persistence;
using Upshot.Scenes;

namespace Upshot.Game.Tests.Scenes;

[RunsInParallel("it runs the program as a process of its own")]
public class DialogPreviewTests
{
    [Fact]
    public void A_look_at_a_dialog_keeps_its_coins_and_its_game_out_of_the_players_store()
    {
        using var dir = new ScratchFolder();
        var look = new Dictionary<string, string> { [DialogStateRunner.Variable] = "gameover" };

        var run = DesktopProgram.RunWith(null, look, "--headless", "--frames", "200", "--verbose", "--data-dir", dir.Path);

        Assert.True(run.ExitCode == 0, run.Errors);
        // This line proves that the preview really ran; without it, the missing keys below would
        // prove nothing.
        Assert.Contains("Dialog preview: gameover; this run keeps its progress in memory only", run.Errors);
        using var store = SqlitePreferenceStore.Open(Path.Combine(dir.Path, "data", SqlitePreferenceStore.DefaultFileName));
        // the dialog shows a purse and a finished game of its own; a battle played for real counts itself in the store
        Assert.False(store.HasKey(Setting.KeyCoin), "the dialog's coins reached the player's store");
        Assert.False(store.HasKey("Setting_KeyPlayCount"), "the dialog's battle counted as one of the player's games");
        Assert.False(store.HasKey(Setting.KeySavedGameData), "the dialog's game was saved as the player's");
    }
}
