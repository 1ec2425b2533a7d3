/*
 * Drives the real battle scene through single frames on the headless host to pin down its turn
 * cycle: waiting for a touch, aiming, firing, resolving, then waiting again, with pause, restart
 * and the back key cutting in. Each test builds its own BattleFixture, which has already run the
 * first frame, so the state starts at WaittingStart. Input is queued on the backend and takes
 * effect at the next step, so the order of pointer calls and steps is part of what is tested.
 * State, positions and stored settings are then read back through the fixture.
 */
using System.Numerics;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Pieces;
using Upshot.Themes;

namespace Upshot.Game.Tests.Battle;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because the
/// fixture resets and reads process-wide state such as BattleCtrl.Instance and Time.timeScale.
/// </summary>
[Collection(InstalledServices.Name)]
public class BattleLoopTests
{
    [Fact]
    public void A_fresh_install_starts_waiting_in_theme_3_with_its_pieces_made_up_front()
    {
        using var f = new BattleFixture();
        var b = f.Battle;
        Assert.Equal(GameSate.WaittingStart, f.State);
        Assert.True(b.waittingStartTxt.sceneObject.activeSelf);
        Assert.Equal("0", b.scoreTxt.text);
        Assert.Equal("0", b.recordTxt.text);
        // The default of -1 cannot pass for a theme, so this proves that starting wrote the id to
        // the store instead of merely using it.
        Assert.Equal(3, f.Store.GetInt("Setting_KeyThemeId", -1));
        Assert.Equal(ThemeData.Get(ThemeId.Theme3).bgColor, Camera.main.backgroundColor);
        Assert.Equal(1, f.Store.GetInt("Setting_KeyPlayCount", 0));
        Assert.Null(f.SavedText);

        var bullet = b.CurBullet;
        Assert.Equal(new Vector3(0f, BattleCtrl.BulletY, 0f), bullet.transform.position);
        Assert.Contains(bullet.curNumber, new[] { 2, 4, 8, 16, 32, 64 });
        Assert.Equal(40, PlaceholdersShown());
        Assert.Empty(f.Warnings);
    }

    /// <summary>
    /// Searches from every root of the active scene because the placeholders' parent is not
    /// assumed; one list is handed to each search, and its final size is the answer.
    /// </summary>
    private static int PlaceholdersShown()
    {
        var all = new List<PlaceholderCtrl>();
        var roots = new List<SceneObject>();
        SceneManager.GetActiveScene().GetRootObjects(roots);
        foreach (var r in roots) r.GetComponentsInChildren(all);
        return all.Count;
    }

    /// <summary>
    /// 4999 and 5000 sit on either side of the step, which shows that a best score of exactly 5000
    /// already gets the faster start.
    /// </summary>
    [Theory]
    [InlineData(0, 0.30f)]
    [InlineData(4999, 0.30f)]
    [InlineData(5000, 0.33f)]
    public void The_start_speed_comes_from_the_best_score(int record, float speed)
    {
        var store = new MemoryPreferenceStore();
        // The record has to be in the store before the fixture is built, because the constructor
        // boots the scene and the speed is settled by then.
        store.SetInt("Setting_KeyRecord", record);
        using var f = new BattleFixture(store);
        Assert.Equal(speed, f.Battle.BoardMoveDownSpeed);
        Assert.Equal(record.ToString(), f.Battle.recordTxt.text);
    }

    [Fact]
    public void The_board_stands_still_until_the_first_touch_and_then_creeps_down()
    {
        using var f = new BattleFixture();
        float y = f.Battle.BoardY;
        f.Advance(1f);
        Assert.Equal(y, f.Battle.BoardY);

        // The finger goes down and stays down: a release would fire the bullet and move the state
        // on to ProcessingInput, while this test needs plain WaittingInput.
        f.Host.backend.PointerDown(f.Column(0));
        f.Step();
        Assert.Equal(GameSate.WaittingInput, f.State);
        Assert.False(f.Battle.waittingStartTxt.sceneObject.activeSelf);
        f.Step(60);
        // The frame that sees the touch already moves the board, so 1 + 60 frames count: 61 / 60 s
        // at 0.3 units per second is a drop of 0.305.
        Assert.Equal(y - 61 * BattleFixture.Frame * 0.3f, f.Battle.BoardY, 3);
    }

    [Fact]
    public void The_touch_that_starts_play_also_aims_and_the_release_fires()
    {
        using var f = new BattleFixture();
        f.Host.backend.PointerDown(f.Column(4));
        f.Step();
        Assert.Equal(BattleCtrl.GetBlockX(4), f.Battle.CurBullet.transform.position.X);
        // Keep the aimed bullet before the release: firing puts the next one in CurBullet, and the
        // number that lands must be compared with this one's.
        var fired = f.Battle.CurBullet;
        f.Host.backend.PointerUp(f.Column(4));
        f.Step();
        Assert.Equal(GameSate.ProcessingInput, f.State);
        Assert.NotSame(fired, f.Battle.CurBullet);
        Assert.Equal(0f, f.Battle.CurBullet.transform.position.X);
        f.Settle();
        // The board was empty, so nothing can merge and the shot keeps its number, which comes
        // from the generator and is therefore read from the bullet.
        Assert.Equal(new[] { ". . . . " + fired.curNumber }, f.Picture());
    }

    [Fact]
    public void A_press_and_release_in_one_frame_aim_and_fire_in_that_frame()
    {
        using var f = new BattleFixture();
        f.QuickTap(f.Column(1));
        Assert.Equal(GameSate.ProcessingInput, f.State);
        f.Settle();
        // Only an occupied cell is asked for, since the bullet's number is left to the generator.
        Assert.NotEqual(0, f.Battle.GetCellValue(0, 1));
    }

    [Fact]
    public void The_bullet_follows_a_held_touch_from_column_to_column()
    {
        using var f = new BattleFixture();
        f.Host.backend.PointerDown(f.Column(0));
        f.Step();
        for (int col = 0; col < BattleCtrl.ColNum; col++)
        {
            f.Host.backend.MovePointer(f.Column(col));
            f.Step();
            // World position is compared in full: aiming may change X only, and the bullet must
            // stay on its line at BulletY although the board is creeping down.
            Assert.Equal(new Vector3(BattleCtrl.GetBlockX(col), BattleCtrl.BulletY, 0f), f.Battle.CurBullet.transform.position);
        }
        // between the columns' edges and the screen's the bullet stays where it was
        f.Host.backend.MovePointer(new Vector2(5f, 900f));
        f.Step();
        Assert.Equal(BattleCtrl.GetBlockX(4), f.Battle.CurBullet.transform.position.X);
    }

    [Fact]
    public void A_release_outside_the_columns_fires_nothing_but_ends_the_turn()
    {
        using var f = new BattleFixture();
        // Two known draws replace the fixture's longer run, so the count left afterwards tells how
        // many turns were charged: one of two remains.
        f.Battle.SetCoinDraws(new[] { false, false });
        var bullet = f.Battle.CurBullet;
        int number = bullet.curNumber;
        f.Tap(new Vector2(5f, 900f));
        // The press still started play, so the state is WaittingInput and not the WaittingStart it
        // had before the tap.
        Assert.Equal(GameSate.WaittingInput, f.State);
        Assert.Same(bullet, f.Battle.CurBullet);
        Assert.Equal(number, bullet.curNumber);
        Assert.Empty(f.Picture());
        // A turn that fires nothing still takes a coin draw and still leaves a game-state text.
        // The coin tests rely on this to pass turns without adding blocks.
        Assert.Single(f.Battle.CoinDraws);
        Assert.NotNull(f.Battle.CurGameDataText);
    }

    [Fact]
    public void A_press_on_the_header_neither_starts_nor_aims()
    {
        using var f = new BattleFixture();
        // Screen y grows upwards, so this point at 1880 lies near the top edge, in the middle of
        // the width.
        var header = new Vector2(540f, 1920f - 40f);
        f.Tap(header);
        Assert.Equal(GameSate.WaittingStart, f.State);
    }

    [Fact]
    public void A_release_while_the_board_jumps_is_not_seen_and_the_next_one_fires()
    {
        using var f = new BattleFixture();
        f.Tap(f.Column(0));
        f.Host.RunUntil(() => f.State == GameSate.WaittingInput);
        // Starts the jump by hand while the battle is waiting for input, so that both frames of
        // the following tap fall inside it.
        f.Battle.SetMoveBoardUp(0.3f, 0.5f);
        var bullet = f.Battle.CurBullet;
        f.Tap(f.Column(2));
        Assert.Equal(GameSate.WaittingInput, f.State);
        Assert.Same(bullet, f.Battle.CurBullet);
        f.Host.RunUntil(() => !f.Battle.IsPlayingMoveUpAnim);
        // the lost release leaves no aim behind: the bare pointer moves nothing, the next tap aims and fires
        f.Host.backend.MovePointer(f.Column(4));
        f.Step(2);
        // The bullet is still under the middle column, so neither the tap on column 2 nor the bare
        // pointer over column 4 has moved it.
        Assert.Equal(0f, bullet.transform.position.X);
        f.Host.backend.PointerDown(f.Column(3));
        f.Step();
        Assert.Equal(BattleCtrl.GetBlockX(3), bullet.transform.position.X);
        f.Host.backend.PointerUp(f.Column(3));
        f.Step();
        Assert.Equal(GameSate.ProcessingInput, f.State);
    }

    [Fact]
    public void Touches_are_ignored_while_a_shot_is_resolved()
    {
        using var f = new BattleFixture();
        f.Tap(f.Column(0));
        Assert.Equal(GameSate.ProcessingInput, f.State);
        // This is already the next bullet, not the one in flight. A flight takes about 0.45 s, or
        // 27 frames, so the two frames of the second tap fall well within it.
        var waiting = f.Battle.CurBullet;
        f.Tap(f.Column(3));
        Assert.Same(waiting, f.Battle.CurBullet);
        Assert.Equal(0f, waiting.transform.position.X);
    }

    /// <summary>
    /// Has to be public because the public theory method takes it as a parameter.
    /// </summary>
    public enum Open { Nothing, Pause, Congrats, Continue, GameOver, Rate, Theme }

    /// <summary>
    /// Only two cases react to the key: with nothing open it pauses, and with the pause dialog open
    /// it resumes to WaittingStart. The other dialogs must leave the state alone and must not get a
    /// pause dialog on top.
    /// </summary>
    [Theory]
    [InlineData(Open.Nothing, GameSate.Pause, true)]
    [InlineData(Open.Pause, GameSate.WaittingStart, false)]
    [InlineData(Open.Congrats, GameSate.WaittingStart, false)]
    [InlineData(Open.Continue, GameSate.WaittingStart, false)]
    [InlineData(Open.GameOver, GameSate.WaittingStart, false)]
    [InlineData(Open.Rate, GameSate.WaittingStart, false)]
    [InlineData(Open.Theme, GameSate.WaittingStart, false)]
    public void The_back_key_pauses_resumes_or_leaves_a_dialog_alone(Open open, GameSate after, bool pauseShown)
    {
        using var f = new BattleFixture();
        var m = f.Menu;
        switch (open)
        {
            case Open.Pause: f.Battle.OnClickPause(); break;
            // The dialogs are switched on directly, without the game events that lead to them, so
            // the battle state stays WaittingStart and any change comes from the key.
            case Open.Congrats: m.menuCongrats.sceneObject.SetActive(true); break;
            case Open.Continue: m.menuContinue.sceneObject.SetActive(true); break;
            case Open.GameOver: m.menuGameOver.sceneObject.SetActive(true); break;
            case Open.Rate: m.menuRate.sceneObject.SetActive(true); break;
            case Open.Theme: m.menuTheme.sceneObject.SetActive(true); break;
        }
        f.Host.backend.KeyDown(KeyCode.Escape);
        f.Step();
        f.Host.backend.KeyUp(KeyCode.Escape);
        Assert.Equal(after, f.State);
        Assert.Equal(pauseShown, m.menuPause.sceneObject.activeSelf);
        // The time scale has to follow the pause dialog: left at 0 after a resume, the whole scene
        // would stand still.
        Assert.Equal(pauseShown ? 0f : 1f, Time.timeScale);
    }

    [Fact]
    public void Pause_freezes_the_board_and_resume_restores_the_state_before_it()
    {
        using var f = new BattleFixture();
        // One finished turn takes the battle out of WaittingStart. There the board stands still
        // anyway, so a freeze would prove nothing.
        f.Tap(f.Column(0));
        f.Settle();
        f.Battle.OnClickPause();
        float y = f.Battle.BoardY;
        f.Advance(1f);
        Assert.Equal(y, f.Battle.BoardY);
        f.Battle.OnClickResume();
        // Coming back to WaittingInput, not WaittingStart, lets the board creep again without
        // another touch, which the last assertion checks.
        Assert.Equal(GameSate.WaittingInput, f.State);
        Assert.Equal(1f, Time.timeScale);
        f.Step(10);
        Assert.True(f.Battle.BoardY < y);
    }

    [Fact]
    public void Pausing_twice_remembers_pause_so_one_resume_stays_paused()
    {
        using var f = new BattleFixture();
        f.Battle.OnClickPause();
        f.Battle.OnClickPause();
        // The second pause stores the current state, Pause, over the WaittingStart remembered by
        // the first, so resuming has only Pause to return to.
        Assert.Equal(GameSate.Pause, f.Battle.PrevGameState);
        f.Battle.OnClickResume();
        Assert.Equal(GameSate.Pause, f.State);
    }

    [Fact]
    public void Restart_from_the_pause_dialog_reloads_the_battle_at_full_speed_with_no_saved_game()
    {
        using var f = new BattleFixture();
        f.Shoot(0);
        f.Background(true);
        f.Background(false);
        f.Background(true);
        // Proves there is a saved game to lose; without it the check after the restart could pass
        // on a store that never held one.
        Assert.False(string.IsNullOrEmpty(f.SavedText));
        // f.Battle always reads the current instance, so the old one is kept here to show that the
        // reload really replaced it.
        var old = f.Battle;
        old.OnClickPause();
        old.OnClickRestart();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("", f.SavedText);
        f.Step(2);
        Assert.NotSame(old, f.Battle);
        Assert.Equal(GameSate.WaittingStart, f.State);
        Assert.Empty(f.Picture());
        // One play for the boot in the fixture and one for the reloaded scene.
        Assert.Equal(2, f.Store.GetInt("Setting_KeyPlayCount", 0));
    }

    [Fact]
    public void Keyboard_aim_points_at_the_columns_while_the_battle_runs()
    {
        using var f = new BattleFixture();
        Assert.Equal(BattleCtrl.ColNum, KeyboardAim.Columns);
        var cam = Camera.main;
        for (int col = 0; col < BattleCtrl.ColNum; col++)
        {
            var p = KeyboardAim.ColumnPoint(col);
            // Takes the point back through the camera into world space, so the test holds for
            // whatever screen size the host has.
            Assert.Equal(BattleCtrl.GetBlockX(col), cam.ScreenToWorldPoint(new Vector3(p, 0f)).X, 3);
        }
        f.Battle.OnClickRestart();
        // The reload brings a new battle and a new camera look-up, while KeyboardAim is static:
        // its delegate must still be set and must agree with the camera of the new scene.
        f.Step(2);
        Assert.NotNull(KeyboardAim.ColumnPoint);
        Assert.Equal(BattleCtrl.GetBlockX(2), Camera.main.ScreenToWorldPoint(new Vector3(KeyboardAim.ColumnPoint(2), 0f)).X, 3);
    }
}
