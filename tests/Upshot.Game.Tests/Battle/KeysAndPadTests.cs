using System.Numerics;
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Game.Tests.Battle;
using Upshot.Game.Tests.Dialogs;
using Upshot.Persistence;

namespace Upshot.Game.Tests.Battle;

/// <summary>
/// The battle and its dialogs played with keys, a pad and the pointer, all injected into the
/// headless backend: the aim never lies, and every dialog answers the keyboard.
/// </summary>
[Collection(InstalledServices.Name)]
public class KeysAndPadTests
{
    /// <summary>A key pressed and let go within one frame, quicker than the frame.</summary>
    private static void Key(BattleFixture f, KeyCode k)
    {
        f.Host.backend.KeyDown(k);
        f.Host.backend.KeyUp(k);
        f.Step();
    }

    /// <summary>The column of the one block on row 0, where each shot of these tests lands on an empty board.</summary>
    private static int LandedColumn(BattleFixture f, int row = 0)
        => Enumerable.Range(0, BattleCtrl.ColNum).Single(c => f.Battle.GetCellValue(row, c) > 0);

    private static float BulletX(BattleFixture f) => f.Battle.CurBullet.transform.position.X;

    [Fact]
    public void After_a_shot_the_keyboard_aims_from_the_new_bullets_column()
    {
        using var f = new BattleFixture();
        Key(f, KeyCode.Alpha5);
        Key(f, KeyCode.Space);
        f.Settle();
        Assert.Equal(4, LandedColumn(f));

        // the new bullet waits in the middle: one step left is column 1, shown and fired there
        Key(f, KeyCode.LeftArrow);
        f.Step();
        Assert.Equal(BattleCtrl.GetBlockX(1), BulletX(f));
        int number = f.Battle.CurBullet.curNumber;
        Key(f, KeyCode.Space);
        f.Settle();
        Assert.Equal(number, f.Battle.GetCellValue(0, 1));
    }

    [Fact]
    public void Keys_pressed_during_a_shot_aim_and_fire_the_next_bullet()
    {
        using var f = new BattleFixture();
        Key(f, KeyCode.Space);
        Assert.Equal(GameSate.ProcessingInput, f.State);
        Key(f, KeyCode.LeftArrow);
        Key(f, KeyCode.LeftArrow);
        Key(f, KeyCode.Return);
        f.Settle();
        Assert.Equal(2, LandedColumn(f));
        f.WaitReady();
        f.Step(2);
        f.Settle();
        Assert.True(f.Battle.GetCellValue(0, 0) > 0, "the shot asked for during the first one never came");
    }

    [Fact]
    public void A_touch_on_the_bars_beside_the_screen_aims_at_the_nearest_column_and_a_drag_out_keeps_the_edge()
    {
        using var f = new BattleFixture();
        f.Tap(f.Column(2));
        f.Settle();
        float y = f.Column(0).Y;
        f.Host.backend.PointerDown(new Vector2(-60f, y));
        f.Step();
        Assert.Equal(BattleCtrl.GetBlockX(0), BulletX(f));
        f.Host.backend.MovePointer(new Vector2(Screen.width + 80f, y));
        f.Step();
        Assert.Equal(BattleCtrl.GetBlockX(4), BulletX(f));
        int number = f.Battle.CurBullet.curNumber;
        f.Host.backend.PointerUp();
        f.Step();
        f.Settle();
        Assert.Equal(number, f.Battle.GetCellValue(0, 4));
    }

    [Fact]
    public void A_pad_aims_with_the_dpad_fires_with_A_pauses_with_start_and_resumes_with_B()
    {
        using var f = new BattleFixture();
        var pad = f.Host.backend.Pad;
        pad.Connect();
        f.Host.PressPad(PadButton.DpadRight);
        Assert.Equal(BattleCtrl.GetBlockX(3), BulletX(f));
        f.Host.PressPad(PadButton.A);
        f.Settle();
        Assert.Equal(3, LandedColumn(f));

        f.Host.PressPad(PadButton.Start);
        Assert.Equal(GameSate.Pause, f.State);
        Assert.True(DialogsFixture.IsOpen(f.Menu.menuPause));
        // in the dialog the d-pad shows and moves the focus, and A presses it
        f.Host.PressPad(PadButton.DpadDown);
        Assert.Equal("ResumeBtn", EventSystem.FocusShown?.name);
        // a dialog just up lets Enter, Space and A pass for a moment: a player's key comes once it has settled
        f.Advance(InputLayer.SettleSeconds);
        f.Host.PressPad(PadButton.A);
        f.Advance(0.4f);
        Assert.Equal(GameSate.WaittingInput, f.State);

        f.Host.PressPad(PadButton.Start);
        Assert.Equal(GameSate.Pause, f.State);
        f.Host.PressPad(PadButton.B);
        Assert.Equal(GameSate.WaittingInput, f.State);
        Assert.False(DialogsFixture.IsOpen(f.Menu.menuPause));
    }

    private static int RingsDrawn(BattleFixture f)
    {
        var list = f.Host.runtime.BuildDrawList();
        int n = 0;
        for (int i = 0; i < list.count; i++) if (list.commands[i].sprite?.name?.StartsWith("Focus Ring") == true) n++;
        return n;
    }

    [Fact]
    public void The_pause_dialog_by_keyboard_alone_shows_its_focus_moves_it_and_presses_with_enter()
    {
        using var f = new BattleFixture();
        f.Tap(f.Column(2));
        f.Settle();
        f.Host.PressKey(KeyCode.P);
        var pause = f.Menu.menuPause;
        Assert.True(DialogsFixture.IsOpen(pause));
        Assert.Equal(0, RingsDrawn(f));

        // the first key shows where the focus is: the topmost button, resume
        f.Host.PressKey(KeyCode.Tab);
        Assert.Equal("ResumeBtn", EventSystem.FocusShown?.name);
        Assert.Equal(1, RingsDrawn(f));
        f.Host.PressKey(KeyCode.DownArrow);
        Assert.Equal("ThemeBtn", EventSystem.FocusShown?.name);
        f.Host.PressKey(KeyCode.RightArrow);
        Assert.Equal("LeaderboardBtn", EventSystem.FocusShown?.name);
        f.Host.PressKey(KeyCode.DownArrow);
        Assert.Equal("RestartBtn", EventSystem.FocusShown?.name);
        f.Host.PressKey(KeyCode.LeftArrow);
        Assert.Equal("SettingsBtn", EventSystem.FocusShown?.name);
        f.Host.PressKey(KeyCode.UpArrow);
        f.Host.PressKey(KeyCode.UpArrow);
        Assert.Equal("ResumeBtn", EventSystem.FocusShown?.name);

        // a dialog just up lets Enter, Space and A pass for a moment: a player's key comes once it has settled
        f.Advance(InputLayer.SettleSeconds);
        f.Host.PressKey(KeyCode.Return);
        f.Advance(0.4f);
        Assert.False(DialogsFixture.IsOpen(pause));
        Assert.Equal(GameSate.WaittingInput, f.State);
        Assert.Equal(0, RingsDrawn(f));
    }

    [Fact]
    public void The_restart_question_keeps_the_focus_among_its_answers()
    {
        using var f = new BattleFixture();
        f.Host.PressKey(KeyCode.Escape);
        f.Menu.menuPause.OnTouchBtnRestart();
        f.Host.PressKey(KeyCode.Tab);
        Assert.Equal("ConfirmBtn", EventSystem.FocusShown?.name);
        f.Host.PressKey(KeyCode.Tab);
        Assert.Equal("CancelBtn", EventSystem.FocusShown?.name);
        f.Host.PressKey(KeyCode.Tab);
        Assert.Equal("ConfirmBtn", EventSystem.FocusShown?.name);
        f.Host.PressKey(KeyCode.RightArrow);
        // a dialog just up lets Enter, Space and A pass for a moment: a player's key comes once it has settled
        f.Advance(InputLayer.SettleSeconds);
        f.Host.PressKey(KeyCode.Space);
        // the button acts after its swell, and the question then leaves with the dialogs' motion
        f.Advance(0.4f + UiMotion.CloseDuration);
        Assert.False(f.Menu.menuPause.restartConfirm.activeSelf);
        Assert.True(DialogsFixture.IsOpen(f.Menu.menuPause));
    }

    [Fact]
    public void The_game_over_dialog_and_the_theme_shop_by_keyboard_alone()
    {
        using var d = new DialogsFixture(coins: 1000);
        d.LoseToGameOver();
        var f = d.Fixture;
        f.Host.PressKey(KeyCode.Tab);
        Assert.Equal("RestartBtn", EventSystem.FocusShown?.name);
        for (int i = 0; i < 6 && EventSystem.FocusShown?.name != "ThemeBtn"; i++) f.Host.PressKey(KeyCode.Tab);
        Assert.Equal("ThemeBtn", EventSystem.FocusShown?.name);
        f.Host.PressKey(KeyCode.Space);
        f.Advance(0.4f);
        var shop = f.Menu.menuTheme;
        Assert.True(DialogsFixture.IsOpen(shop));

        // in the shop the focus starts on the tile of the theme in use; Tab walks on to a priced tile
        f.Host.PressKey(KeyCode.RightArrow);
        Assert.Same(shop.Items.Single(i => i.IsSelected()).sceneObject, EventSystem.FocusShown);
        for (int i = 0; i < 13 && !IsPriced(shop, EventSystem.FocusShown); i++) f.Host.PressKey(KeyCode.Tab);
        Assert.True(IsPriced(shop, EventSystem.FocusShown), "no priced tile took the focus");
        // a dialog just up lets Enter, Space and A pass for a moment: a player's key comes once it has settled
        f.Advance(InputLayer.SettleSeconds);
        f.Host.PressKey(KeyCode.Return);
        f.Advance(0.4f);
        Assert.Equal(0, Setting.GetCoin());

        f.Host.PressKey(KeyCode.Escape);
        f.Step();
        Assert.False(DialogsFixture.IsOpen(shop));
        Assert.True(DialogsFixture.IsOpen(d.GameOver));
        Assert.Equal("0", d.GameOver.coinTxt.text);
    }

    private static bool IsPriced(Upshot.Themes.MenuThemeCtrl shop, SceneObject focused)
        => shop.Items.Any(i => ReferenceEquals(i.sceneObject, focused) && i.coinContainer.activeSelf);

    [Fact]
    public void A_button_is_lighter_under_the_pointer_and_darker_while_held()
    {
        using var f = new BattleFixture();
        f.Host.PressKey(KeyCode.Escape);
        var resume = f.Menu.menuPause.transform.Find("Card").Find("ResumeBtn").sceneObject;
        var image = resume.transform.Find("Face").sceneObject.GetComponent<Image>();
        var centre = resume.rectTransform.TransformPoint(Vector3.Zero);
        var at = new Vector2(centre.X, centre.Y);

        f.Host.backend.MovePointer(at);
        f.Step();
        Assert.Same(resume, EventSystem.Hovered);
        Assert.True(Brightness(Drawn(f, image)) > Brightness(image.color));

        f.Host.backend.PointerDown(at);
        f.Step();
        Assert.Same(resume, EventSystem.PressedLook);
        Assert.True(Brightness(Drawn(f, image)) < Brightness(image.color));
    }

    private static float Brightness(Color c) => c.r + c.g + c.b;

    private static Color Drawn(BattleFixture f, Image image)
    {
        var list = f.Host.runtime.BuildDrawList();
        var p = image.rectTransform.TransformPoint(Vector3.Zero);
        var at = new Vector2(p.X, Screen.height - p.Y);
        for (int i = 0; i < list.count; i++)
        {
            ref var c = ref list.commands[i];
            if (c.kind == DrawKind.Image && c.sprite == image.sprite && Vector2.Distance(c.center, at) < 1f) return c.color;
        }
        throw new Xunit.Sdk.XunitException("the button was not drawn");
    }
}
