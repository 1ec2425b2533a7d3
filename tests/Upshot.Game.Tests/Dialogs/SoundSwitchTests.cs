using Upshot.Engine;

namespace Upshot.Game.Tests.Dialogs;

[Collection(InstalledServices.Name)]
public class SoundSwitchTests
{
    [Fact]
    public void The_sound_switch_shows_its_new_state_at_the_tap_in_the_pause_dialog_and_on_the_game_over()
    {
        using var f = new DialogsFixture();
        f.Battle.OnClickPause();
        f.Advance(0.3f);
        f.Host.Click(DialogsFixture.Part(f.Pause, "SoundBtn").rectTransform);
        f.Step();
        Assert.False(f.Pause.soundOnImg.enabled);
        Assert.True(f.Pause.soundOffImg.enabled);
        Assert.Equal(0, f.Store.GetInt("Key_EnableEffect", 1));
        f.Advance(0.4f);
        Assert.True(f.Pause.soundOffImg.enabled);

        // the game-over dialog opens with the switch as it was left, and answers at once too
        f.Battle.OnClickResume();
        f.LoseToGameOver();
        Assert.True(f.GameOver.soundOffImg.enabled && !f.GameOver.soundOnImg.enabled);
        f.Host.Click(DialogsFixture.Part(f.GameOver, "SoundBtn").rectTransform);
        f.Step();
        Assert.True(f.GameOver.soundOnImg.enabled && !f.GameOver.soundOffImg.enabled);
        Assert.Equal(1, f.Store.GetInt("Key_EnableEffect", 0));
        // one tap, one switch: the end of the swell does not switch it back
        f.Advance(0.4f);
        Assert.True(f.GameOver.soundOnImg.enabled);
    }
}
