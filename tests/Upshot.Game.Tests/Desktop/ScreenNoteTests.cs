/*
 * Checks that the screenshot note is drawn over the running game, is left out of the draw list
 * meant for the picture, and goes away after its time even when the game is paused.
 */
using Upshot.Desktop.Backend;
using Upshot.Engine;
using Upshot.Game.Tests.Battle;

namespace Upshot.Game.Tests.Desktop;

public class ScreenNoteTests
{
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

        var picture = ScreenNote.DrawListWithoutNote(f.Host.runtime);
        Assert.False(Draws(picture, ScreenNote.ScreenshotSaved));
        // An empty list would also lack the note, so the rest of the game must still be there.
        Assert.True(picture.count > 10, "the picture lost the game too");
        // Building the picture's list must not clear the note from the screen.
        Assert.Equal(ScreenNote.ScreenshotSaved, ScreenNote.Shown);

        // it fades on the real clock, also while the game is paused
        f.Battle.OnClickPause();
        f.Advance(ScreenNote.ShowSeconds + 0.1f);
        Assert.Null(ScreenNote.Shown);
        Assert.False(Draws(f.Host.runtime.BuildDrawList(), ScreenNote.ScreenshotSaved));
    }
}
