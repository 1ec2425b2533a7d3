/*
 * Checks the congratulation dialog and the pause dialog, together with the sound switch that the
 * pause and game-over dialogs both carry. Most tests build a DialogsFixture on a board that is not
 * lost, open a dialog through Show or OnClickPause, and tap its controls by name. Pausing sets
 * Time.timeScale to 0, so the pause tests follow the time scale and the game state along with the
 * dialog. The version test boots the whole game instead, because the label is compared with the
 * desktop program's own version.
 */
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Game.Tests.Desktop;
using Upshot.Services;

namespace Upshot.Game.Tests.Dialogs;

/// <summary>
/// Sharing this collection keeps these tests from running beside others that use the same static
/// Time, SceneManager and controller instances.
/// </summary>
[Collection(InstalledServices.Name)]
public class PauseAndCongratsTests
{
    /// <summary>
    /// The rows with true matter most: even when a speed-up is passed in, its notice stays hidden.
    /// </summary>
    [Theory]
    [InlineData(2048, true)]
    [InlineData(4096, false)]
    [InlineData(4096, true)]
    public void Congratulation_names_the_number_and_keeps_the_speed_up_notice_hidden(int num, bool isSpeedUp)
    {
        using var f = new DialogsFixture(losing: false);
        f.Congrats.Show(num, isSpeedUp);
        Assert.Equal("Congratulations!\nYou have achieved " + num + ".", f.Congrats.congratsTxt.text);
        Assert.False(f.Congrats.speedUpTxt.sceneObject.activeSelf);
        Assert.False(f.Congrats.loading.activeSelf);
        Assert.True(f.Congrats.popup.activeSelf);
    }

    [Fact]
    public void Congratulation_fades_from_half_to_full_in_a_second_and_OK_waits_for_a_touch()
    {
        using var f = new DialogsFixture(losing: false);
        f.Congrats.Show(4096, true);
        Assert.Equal(0.5f, f.Congrats.canvasGroup.alpha);
        // Halfway through the second the alpha lies between its ends. The wide range accepts a
        // linear fade (0.75) as well as an eased one.
        f.Advance(0.5f);
        Assert.InRange(f.Congrats.canvasGroup.alpha, 0.55f, 0.95f);
        // Together with the first half second this makes 1.05 s, just past the end of the fade, so
        // the alpha must be exactly 1.
        f.Advance(0.55f);
        Assert.Equal(1f, f.Congrats.canvasGroup.alpha);

        f.Click(f.Congrats, "OkBtn");
        Assert.False(DialogsFixture.IsOpen(f.Congrats));
        // OK does not set the board moving by itself; the battle stays in the state that waits for
        // a touch.
        Assert.Equal(GameSate.WaittingStart, f.Battle.CurGameState);
    }

    [Fact]
    public void A_closed_interstitial_closes_the_congratulation_only_while_it_is_open()
    {
        using var f = new DialogsFixture(losing: false);
        f.Congrats.Show(2048, false);
        f.Step();
        // Closes the interstitial as the player would; the step after it lets the report reach the
        // dialog.
        f.Ads.Primary.Current.Close();
        f.Step();
        Assert.False(DialogsFixture.IsOpen(f.Congrats));
        // A count of 0 shows that the closed dialog left no listener behind, so a later closed
        // advert cannot reach it.
        Assert.Equal(0, EventCtrl.Instance.eventDictionary[EventName.InterstitialAdClosed].Count);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("gameover")]
    public void Sound_switch_is_stored_and_drawn_at_once(string dialog)
    {
        using var f = new DialogsFixture(losing: false);
        Behaviour d;
        Image on, off;
        if (dialog == "pause")
        {
            f.Battle.OnClickPause();
            (d, on, off) = (f.Pause, f.Pause.soundOnImg, f.Pause.soundOffImg);
        }
        else
        {
            f.GameOver.Show(0, false);
            // The cover leaves 1.0 s after Show, so by 1.1 s the sound button can be tapped.
            f.Advance(1.1f);
            (d, on, off) = (f.GameOver, f.GameOver.soundOnImg, f.GameOver.soundOffImg);
        }
        f.Step();
        Assert.Equal((true, false), (on.enabled, off.enabled));

        f.Click(d, "SoundBtn");
        // The fallback given to GetInt is the opposite of the expected value, here and after the
        // second tap, so a switch that was never stored fails the test.
        Assert.Equal(0, f.Store.GetInt("Key_EnableEffect", 1));
        Assert.Equal((false, true), (on.enabled, off.enabled));
        // Both image objects stay active in either state. The switch shows its state through
        // enabled, so code that reads it must not go by activeSelf.
        Assert.True(on.sceneObject.activeSelf && off.sceneObject.activeSelf);

        f.Click(d, "SoundBtn");
        Assert.Equal(1, f.Store.GetInt("Key_EnableEffect", 0));
        Assert.Equal((true, false), (on.enabled, off.enabled));
    }

    [Fact]
    public void Pause_dialog_draws_the_stored_switch_when_it_opens()
    {
        // The 0 is in the store before the scene is built, and no tap follows, so the drawing must
        // come from the stored value.
        using var f = new DialogsFixture(losing: false, seed: s => s.SetInt("Key_EnableEffect", 0));
        f.Battle.OnClickPause();
        Assert.Equal((false, true), (f.Pause.soundOnImg.enabled, f.Pause.soundOffImg.enabled));
    }

    [Fact]
    public void Pause_dialog_shows_the_program_version_small()
    {
        // The folder is declared first because using variables are disposed in reverse order: the
        // game shuts down before its folder goes.
        using var dir = new ScratchFolder();
        using var start = GameStart.Boot(dir.Path);
        // Booting does not end in the battle at once, and the pause needs the battle's
        // controllers, so wait for that scene.
        Assert.True(start.Host.RunUntil(() => SceneManager.GetActiveScene().name == "Battle", 600));

        BattleCtrl.Instance.OnClickPause();
        start.Host.Step();

        var label = DialogsFixture.Part(MenuCtrl.Instance.menuPause, "Version").GetComponent<Text>();
        Assert.True(label.sceneObject.activeInHierarchy);
        Assert.Equal("v" + Upshot.Desktop.Program.Version, label.text);
        Assert.True(label.fontSize < Upshot.Scenes.DialogWidgets.CaptionSize, "the version is as large as a caption");
    }

    [Fact]
    public void Restart_from_the_pause_asks_first_and_cancel_keeps_the_game()
    {
        using var f = new DialogsFixture(losing: false);
        f.Battle.OnClickPause();
        f.Step();
        var question = f.Pause.restartConfirm;
        Assert.False(question.activeSelf);
        // Counts the loads so far, so that cancel can be shown to add none and confirm exactly
        // one.
        int loads = f.ScenesLoaded;

        f.Click(f.Pause, "RestartBtn");
        Assert.True(question.activeSelf);
        Assert.Contains(MenuPauseCtrl.RestartQuestion, DialogsFixture.Part(f.Pause, "Question").GetComponent<Text>().text);
        Assert.Equal("Restart? This game will be lost.", MenuPauseCtrl.RestartQuestion);
        f.Click(f.Pause, "CancelBtn");
        // the question leaves with the dialogs' motion
        f.Advance(UiMotion.CloseDuration);
        Assert.False(question.activeSelf);
        Assert.True(DialogsFixture.IsOpen(f.Pause));
        Assert.Equal(loads, f.ScenesLoaded);
        // Time is still stopped after the cancel, yet the question has closed, so its closing
        // motion does not depend on the time scale.
        Assert.Equal(0f, Time.timeScale);

        f.Click(f.Pause, "RestartBtn");
        f.Click(f.Pause, "ConfirmBtn");
        f.Step();
        Assert.Equal(loads + 1, f.ScenesLoaded);
        // The new battle must start with running time, or the stop set by the pause would carry
        // over into it.
        Assert.Equal(1f, Time.timeScale);
        Assert.False(DialogsFixture.IsOpen(f.Pause));
    }

    [Fact]
    public void The_back_key_on_the_restart_question_answers_cancel_and_returns_to_the_pause()
    {
        using var f = new DialogsFixture(losing: false);
        f.Battle.OnClickPause();
        f.Step();
        int loads = f.ScenesLoaded;
        f.Click(f.Pause, "RestartBtn");
        f.Back();
        // The question stays active until its closing motion is over, so it is checked only after
        // that time.
        f.Advance(UiMotion.CloseDuration);
        Assert.False(f.Pause.restartConfirm.activeSelf);
        Assert.True(DialogsFixture.IsOpen(f.Pause));
        // The key press is used up by the question: the game is still paused and time is still
        // stopped.
        Assert.Equal(GameSate.Pause, f.Battle.CurGameState);
        Assert.Equal(0f, Time.timeScale);

        // the next back key is the pause dialog's own: it resumes
        f.Back();
        Assert.False(DialogsFixture.IsOpen(f.Pause));
        Assert.Equal(loads, f.ScenesLoaded);
        // and a pause opened again never shows an old question
        f.Battle.OnClickPause();
        Assert.False(f.Pause.restartConfirm.activeSelf);
    }

    [Fact]
    public void Resume_control_closes_the_pause_and_restores_time()
    {
        using var f = new DialogsFixture(losing: false);
        f.Battle.OnClickPause();
        f.Step();
        f.Click(f.Pause, "ResumeBtn");
        Assert.False(DialogsFixture.IsOpen(f.Pause));
        Assert.Equal(1f, Time.timeScale);
        // No touch had started the game before the pause, so resuming goes back to waiting for
        // one.
        Assert.Equal(GameSate.WaittingStart, f.Battle.CurGameState);
    }
}
