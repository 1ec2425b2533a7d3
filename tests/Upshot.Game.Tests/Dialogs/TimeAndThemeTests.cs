/*
 * Checks that pausing stops the board, the cover's fade and the continue countdown, and that a new
 * theme reaches the right dialogs. The pause tests share one pattern: let something move, pause,
 * note its value, advance several seconds, expect the same value, then resume and expect it to
 * move on. The theme test compares the dialogs' colours with the current theme of ThemeCtrl.
 */
using Upshot.Dialogs;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Themes;

namespace Upshot.Game.Tests.Dialogs;

/// <summary>
/// Time and theme are global, so a test running alongside could change them halfway through a
/// comparison.
/// </summary>
[Collection(InstalledServices.Name)]
public class TimeAndThemeTests
{
    [Fact]
    public void Pausing_freezes_the_board()
    {
        using var f = new DialogsFixture(losing: false);
        // The board moves only once a touch has started the game.
        f.Fixture.Tap(f.Fixture.Column(2));
        f.Fixture.Settle();
        f.Advance(0.5f);
        f.Battle.OnClickPause();
        float y = f.Battle.BoardY;
        f.Advance(3f);
        Assert.Equal(y, f.Battle.BoardY);
        f.Battle.OnClickResume();
        f.Advance(1f);
        // A falling BoardY is the board's normal movement, so a smaller value proves that it runs
        // again.
        Assert.True(f.Battle.BoardY < y);
    }

    [Fact]
    public void Pausing_freezes_the_tweens_of_the_game_over_cover()
    {
        using var f = new DialogsFixture(losing: false);
        f.GameOver.Show(0, false);
        // Half of the 0.5 s fade, so the alpha is caught well between clear and opaque.
        f.Advance(0.25f);
        f.Battle.OnClickPause();
        float alpha = f.GameOver.cover.color.a;
        Assert.InRange(alpha, 0.2f, 0.8f);
        f.Advance(2f);
        Assert.Equal(alpha, f.GameOver.cover.color.a);
        Assert.False(f.GameOver.container.activeSelf);
        f.Battle.OnClickResume();
        // 0.25 s before the pause and 0.35 s after it make 0.6 s, past the 0.5 s at which the
        // content appears.
        f.Advance(0.35f);
        Assert.True(f.GameOver.container.activeSelf);
    }

    [Fact]
    public void Pausing_freezes_the_continue_countdown()
    {
        // A ready video makes the loss offer a continue, which opens the dialog with the
        // countdown.
        using var f = new DialogsFixture(video: true);
        f.Lose();
        f.Advance(3f);
        f.Battle.OnClickPause();
        int counter = f.Continue.CounterValue;
        float fill = f.Continue.filledTimerImage.fillAmount;
        f.Advance(15f);
        Assert.True(DialogsFixture.IsOpen(f.Continue));
        Assert.Equal((counter, fill), (f.Continue.CounterValue, f.Continue.filledTimerImage.fillAmount));
        f.Battle.OnClickResume();
        f.Advance(2f);
        Assert.True(f.Continue.CounterValue < counter);
    }

    [Fact]
    public void After_the_scene_loads_only_the_play_overlay_is_open()
    {
        using var f = new DialogsFixture(losing: false);
        foreach (var d in new Behaviour[] { f.GameOver, f.Continue, f.Pause, f.Congrats, f.Rate, f.Menu.menuTheme })
            Assert.False(DialogsFixture.IsOpen(d), d.name + " is open");
        Assert.True(DialogsFixture.IsOpen(f.Menu.menuBattle));
    }

    [Fact]
    public void A_new_theme_recolours_closed_dialogs_but_not_the_pause_dialog()
    {
        using var f = new DialogsFixture(losing: false);
        // Taken before the theme changes, to be compared with the same list afterwards.
        var pauseColours = Colours(f.Pause);
        ThemeCtrl.Instance.SetTheme((int)ThemeId.Theme1);
        var theme = ThemeCtrl.Instance.CurTheme;

        Assert.Equal(theme.crownColor, f.GameOver.crownImg.color);
        Assert.Equal(theme.bgColor, f.GameOver.cover.color);
        Assert.Equal(theme.bgColor, f.GameOver.bgToChangeColor.color);
        Assert.Equal(theme.continueColor, f.Continue.filledTimerImage.color);
        // the continue dialog dims the board in the theme's background and lets it show through
        Assert.Equal(theme.bgColor.WithAlpha(MenuContinueCtrl.BoardDimAlpha), f.Continue.boardDim.color);
        Assert.Equal(pauseColours, Colours(f.Pause));

        // reopened in the new theme: the cover fades in from clear in the theme's colour
        f.GameOver.Show(0, false);
        // 0.3 s into the 0.5 s fade. The alpha is still moving, so it gets a range, while red,
        // green and blue must match exactly.
        f.Advance(0.3f);
        var c = f.GameOver.cover.color;
        Assert.Equal((theme.bgColor.r, theme.bgColor.g, theme.bgColor.b), (c.r, c.g, c.b));
        Assert.InRange(c.a, 0.3f, 0.9f);
    }

    private static List<Color> Colours(Behaviour dialog)
    {
        // Passing true includes inactive children, so hidden parts such as the restart question
        // are compared too.
        var graphics = new List<Graphic>();
        dialog.GetComponentsInChildren(graphics, true);
        return graphics.Select(g => g.color).ToList();
    }
}
