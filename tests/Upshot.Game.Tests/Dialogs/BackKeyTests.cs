/*
 * Checks what the back key does in each situation a battle can be in. Reach plays the fixture into
 * the named situation, the key is pressed, and Open turns the dialogs still showing into one
 * string to compare with the table. A restart is seen as a rise in the number of scenes loaded,
 * and the game's clock must stand still exactly when the pause dialog is open.
 */
using Upshot.Engine;
using Upshot.Scenes;

namespace Upshot.Game.Tests.Dialogs;

[Collection(InstalledServices.Name)]
public class BackKeyTests
{
    /// <summary>Brings the battle to one of the situations of the back-key table.</summary>
    private static void Reach(DialogsFixture f, string situation)
    {
        switch (situation)
        {
            case "play":
                break;
            case "pause":
                f.Battle.OnClickPause();
                break;
            case "pause-question":
                f.Battle.OnClickPause();
                f.Step();
                // The question belongs to the pause dialog and has no word of its own in Open, so
                // going back from it reads as "battle pause".
                f.Click(f.Pause, "RestartBtn");
                break;
            case "gameover":
                f.LoseToGameOver();
                break;
            case "gameover-rate":
                f.LoseToGameOver();
                f.Rate.Show();
                break;
            case "shop":
                ThemeShopLayout.Build(f.Menu.menuTheme);
                f.LoseToGameOver();
                f.Click(f.GameOver, "ThemeBtn");
                break;
            case "congrats":
                f.Congrats.Show(2048, false);
                break;
            case "continue":
                // Must be set before the loss, because the continue is offered only when a video
                // is ready. The two seconds afterwards take the dialog past the moment its timer
                // and button appear.
                f.Ads.Secondary.RewardedReady = true;
                f.Lose();
                f.Advance(2f);
                break;
            default:
                // A misspelt situation fails here instead of being tested as plain play.
                throw new ArgumentException(situation);
        }
        f.Step();
    }

    /// <summary>The dialogs open now, in the hub's order, as one word each.</summary>
    private static string Open(DialogsFixture f)
    {
        // The order of these checks is part of the expected strings. Pause comes last, which the
        // EndsWith test on the time scale relies on.
        var open = new List<string>();
        if (DialogsFixture.IsOpen(f.Menu.menuBattle)) open.Add("battle");
        if (DialogsFixture.IsOpen(f.GameOver)) open.Add("gameover");
        if (DialogsFixture.IsOpen(f.Continue)) open.Add("continue");
        if (DialogsFixture.IsOpen(f.Congrats)) open.Add("congrats");
        if (DialogsFixture.IsOpen(f.Menu.menuTheme)) open.Add("shop");
        if (DialogsFixture.IsOpen(f.Rate)) open.Add("rate");
        if (DialogsFixture.IsOpen(f.Pause)) open.Add("pause");
        return string.Join(' ', open);
    }

    [Theory]
    // situation, dialogs open after the back key, whether the battle restarted
    [InlineData("play", "battle pause", false)]
    [InlineData("pause", "battle", false)]
    [InlineData("pause-question", "battle pause", false)]
    [InlineData("gameover", "battle", true)]
    [InlineData("gameover-rate", "battle gameover rate", false)]
    [InlineData("shop", "battle gameover", false)]
    [InlineData("congrats", "battle congrats", false)]
    [InlineData("continue", "battle continue", false)]
    public void Back_key_does_what_the_open_dialogs_say(string situation, string openAfter, bool restarted)
    {
        using var f = new DialogsFixture();
        Reach(f, situation);
        // Read after Reach, so scenes loaded on the way to the situation do not count as a
        // restart.
        int loads = f.ScenesLoaded;
        f.Back();
        f.Step();
        Assert.Equal(restarted, f.ScenesLoaded > loads);
        Assert.Equal(openAfter, Open(f));
        Assert.Equal(openAfter.EndsWith("pause") ? 0f : 1f, Time.timeScale);
    }
}
