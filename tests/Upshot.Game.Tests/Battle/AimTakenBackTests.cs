using System.Numerics;
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Game.Tests.Dialogs;

namespace Upshot.Game.Tests.Battle;

/// <summary>An aim can be taken back, a release far off the window fires nothing, and the press that puts the how-to away only does that.</summary>
[Collection(InstalledServices.Name)]
public class AimTakenBackTests
{
    public enum Undo { BackKey, RightButton }

    /// <summary>A game under way, its first shot played, ready for the next; the shots fired so far.</summary>
    private static BattleFixture InPlay(out int shots)
    {
        var f = new BattleFixture();
        f.Tap(f.Column(2));
        f.Settle();
        f.WaitReady();
        shots = f.Battle.ShotCount;
        return f;
    }

    [Theory]
    [InlineData(Undo.BackKey)]
    [InlineData(Undo.RightButton)]
    public void The_back_key_or_the_right_button_while_holding_drops_the_aim_unfired(Undo by)
    {
        using var f = InPlay(out int shots);
        f.Host.backend.PointerDown(f.Column(1));
        f.Step(2);
        Assert.True(f.Battle.aimGuide.Shown.IsValid);
        if (by == Undo.BackKey) f.Host.PressKey(KeyCode.Escape);
        else { f.Host.backend.SecondaryClick(); f.Step(); }
        Assert.False(f.Battle.aimGuide.Shown.IsValid);
        f.Host.backend.PointerUp(f.Column(1));
        f.Step(3);

        Assert.Equal(shots, f.Battle.ShotCount);
        Assert.Equal(GameSate.WaittingInput, f.State);
        // taking the aim back is not a pause
        Assert.False(DialogsFixture.IsOpen(f.Menu.menuPause));
        // the next press aims and fires as ever, and the back key with nothing held pauses
        f.Tap(f.Column(3));
        f.Settle();
        Assert.Equal(shots + 1, f.Battle.ShotCount);
        f.WaitReady();
        f.Host.PressKey(KeyCode.Escape);
        Assert.True(DialogsFixture.IsOpen(f.Menu.menuPause));
    }

    [Theory]
    // a release on a bar beside the screen still fires; one far off the window does not
    [InlineData(-60f, true)]
    [InlineData(-2000f, false)]
    [InlineData(5000f, false)]
    public void A_release_far_outside_the_window_fires_nothing(float x, bool fires)
    {
        using var f = InPlay(out int shots);
        f.Host.backend.PointerDown(f.Column(0));
        f.Step(2);
        f.Host.backend.MovePointer(new Vector2(x, f.Column(0).Y));
        f.Step();
        f.Host.backend.PointerUp(new Vector2(x, f.Column(0).Y));
        f.Step();
        f.Settle();
        Assert.Equal(fires ? shots + 1 : shots, f.Battle.ShotCount);
    }

    [Fact]
    public void The_touch_that_puts_the_how_to_away_fires_nothing_and_the_hand_shows_until_the_first_shot()
    {
        using var f = new BattleFixture(howTo: true);
        var juice = Upshot.Juice.BattleJuice.Instance;
        f.Step(2);
        Assert.True(juice.HandShown);
        f.Tap(f.Column(2));
        f.Step(3);
        Assert.Equal(0, f.Battle.ShotCount);
        Assert.Equal(GameSate.WaittingInput, f.State);
        Assert.True(juice.HandShown);

        f.Tap(f.Column(2));
        f.Settle();
        Assert.Equal(1, f.Battle.ShotCount);
        f.Step();
        Assert.False(juice.HandShown);
    }
}
