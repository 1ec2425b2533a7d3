/*
 * Checks the short messages ScreenNote lays over the game, by looking for their text in the
 * frame's draw list and by measuring their plate. The note is state shared through static members:
 * Show sets it, a step of the host brings it to the screen, and Shown and ShownPlate report it.
 * One test follows a note until it expires, and the other checks where the notes sit on several
 * screen shapes.
 */
using Upshot.Desktop.Backend;
using Upshot.Engine;
using Upshot.Game.Tests.Battle;
using Upshot.Game.Tests.Scenes;
using Upshot.Scenes;

namespace Upshot.Game.Tests.Desktop.Backend;

[Collection(InstalledServices.Name)]
public class ScreenNoteTests
{
    /// <summary>
    /// The whole text of a single command must match, so a note split over several commands would
    /// not be found.
    /// </summary>
    private static bool Draws(DrawList list, string text)
    {
        for (int i = 0; i < list.count; i++)
            if (list.commands[i].kind == DrawKind.Text && list.commands[i].text.text == text) return true;
        return false;
    }

    [Fact]
    public void The_screenshot_note_shows_over_the_game_for_a_moment_and_never_in_the_picture()
    {
        using var f = new BattleFixture();
        ScreenNote.Show(ScreenNote.ScreenshotSaved);
        f.Step();
        Assert.Equal(ScreenNote.ScreenshotSaved, ScreenNote.Shown);
        Assert.True(Draws(f.Host.runtime.BuildDrawList(), ScreenNote.ScreenshotSaved));

        // The list for the picture is built while the note is still up; otherwise its absence
        // would prove nothing.
        var picture = ScreenNote.DrawListWithoutNote(f.Host.runtime);
        Assert.False(Draws(picture, ScreenNote.ScreenshotSaved));
        Assert.True(picture.count > 10, "the picture lost the game too");
        // Leaving the note out of the picture must not dismiss it for the player.
        Assert.Equal(ScreenNote.ScreenshotSaved, ScreenNote.Shown);

        // it fades on the real clock, also while the game is paused
        f.Battle.OnClickPause();
        // A tenth of a second beyond the showing time keeps the check off the exact moment of
        // expiry.
        f.Advance(ScreenNote.ShowSeconds + 0.1f);
        Assert.Null(ScreenNote.Shown);
        Assert.False(Draws(f.Host.runtime.BuildDrawList(), ScreenNote.ScreenshotSaved));
    }

    [Theory]
    [InlineData("9:16")]
    [InlineData("9:19.5")]
    [InlineData("3:4")]
    public void Both_notes_sit_under_the_bullet_row_and_on_the_screen(string shape)
    {
        using var screen = new LaidOutScreen(shape, DialogStates.Find("battle"));
        float bulletBottom = screen.BulletBottom();
        foreach (var message in new[] { ScreenNote.ScreenshotSaved, ScreenNote.ProgressNotSaved })
        {
            // The host must step after Show and before the plate is read, so that the plate
            // measured belongs to this message.
            ScreenNote.Show(message, ScreenNote.WarningSeconds);
            screen.Host.Step();
            var plate = Box.Of(ScreenNote.ShownPlate);
            // the bullet row is the lowest part of the board: under it, the note hides nothing of the play
            Assert.True(plate.Y1 < bulletBottom - 10f, $"\"{message}\" at {plate} reaches the bullet row's lower edge at {bulletBottom:0} on {shape}");
            Assert.True(new Box(0f, 0f, screen.Screen.X, screen.Screen.Y).Contains(plate), $"\"{message}\" at {plate} leaves the {screen.Screen} screen");
        }
    }
}
