/*
 * Plays one whole game by autoplay, changes five player settings, then watches that game from the
 * profile and checks that the settings hold during the replay and after returning from it. All of
 * it runs in one booted game, because the profile can only replay a game that was finished and
 * counted there first. Look packs the settings into a tuple, which is taken once before the replay
 * and compared twice later.
 */
using Upshot.Autoplay;
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Game.Tests.Desktop;
using Upshot.Profile;
using Upshot.Records;
using Upshot.Settings;
using Upshot.Themes;
using GameStart = Upshot.Game.Tests.Desktop.GameStart;

namespace Upshot.Game.Tests.Records;

/// <summary>A game watched from the profile looks and sounds as the player set the game up, not as a fresh install does.</summary>
[Collection(InstalledServices.Name)]
public class ReplayLookTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_replay_from_the_profile_keeps_the_players_settings()
    {
        using var dir = new ScratchFolder();
        using var game = GameStart.Boot(dir["data"], "--seed", "33", "--ads", "off");
        Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance != null, 60));
        using (var session = new AutoplaySession(game.Host.runtime, new AutoplayOptions { seed = 33, turns = 100_000, continueChance = 0 }))
        {
            // Stops once a game is counted and the next one waits for its start. The limit is
            // 5,000 seconds of game time (300,000 / 60); a run that hits it fails at the next
            // assertion.
            for (int i = 0; i < 300_000 && !(PlayerStats.Games >= 1 && BattleCtrl.Instance.CurGameState == GameSate.WaittingStart); i++)
                session.Step(Frame);
        }
        Assert.Equal(1, PlayerStats.Games);
        // The creep tip must already be marked as given, or the later check for repeated tips
        // would prove little.
        Assert.Equal(1, Prefs.GetInt(Upshot.Juice.BattleJuice.KeyTipCreep, 0));

        // every choice away from its default, as the settings screen stores it
        ThemeCtrl.Instance.SetColourBlind(true);
        PlayerSettings.ReducedMotion = true;
        PlayerSettings.ScreenShake = false;
        PlayerSettings.EffectsVolume = 30;
        PlayerSettings.MusicVolume = 0;
        var chosen = Look();

        BattleCtrl.Instance.OnClickPause();
        Upshot.Scenes.ProfileLayout.OpenProfile();
        Assert.True(game.Host.RunUntil(() => MenuCtrl.IsOpen(MenuCtrl.Instance.menuProfile), 60));
        MenuCtrl.Instance.menuProfile.OnClickWatchLast();
        // IsScripted tells the replay's battle from the paused one, which may still be the
        // Instance at first.
        Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance != null && BattleCtrl.Instance.IsScripted && ReplayViewer.Current != null, 60));

        Assert.Equal(chosen, Look());
        Assert.True(ThemeCtrl.Instance.ColourBlind, "the replay's blocks are not in colour-blind colours");

        // the tips the game gave its player once are not given again to the same player watching it
        var watched = BattleCtrl.Instance;
        var juice = Upshot.Juice.BattleJuice.Instance;
        bool tipped = false;
        // The tip is sampled after each step and the result kept, so one that shows only briefly
        // still counts.
        for (int i = 0; i < 300_000 && !(watched.IsScriptDone && watched.Model.IsOver); i++)
        {
            game.Host.Step();
            tipped |= juice.tip.sceneObject.activeInHierarchy;
        }
        Assert.True(watched.Model.IsOver, "the replay did not play to its end");
        Assert.False(tipped, "the replay gave a tip again: " + juice.tipText.text);

        InGameReplay.Return();
        Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance != null && !BattleCtrl.Instance.IsScripted, 120));
        Assert.Equal(chosen, Look());
    }

    private static (bool colourBlind, bool reducedMotion, bool shake, int effects, int music) Look() =>
        (PlayerSettings.ColourBlind, PlayerSettings.ReducedMotion, PlayerSettings.ScreenShake,
         PlayerSettings.EffectsVolume, PlayerSettings.MusicVolume);
}
