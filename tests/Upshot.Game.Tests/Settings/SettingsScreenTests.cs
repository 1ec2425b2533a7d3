/*
 * Drives the settings screen inside a running game and checks both what it shows and what reaches
 * the preference store. Most tests build a DialogsFixture, reach the screen through OpenFromPause,
 * then click its parts or press keys and read the labels, the audio and the stored keys. Two tests
 * use BattleFixture on a store they fill first, because there the content of the store at start-up
 * is the subject. The services and PlayerSettings are reached through statics, so the class
 * belongs to a test collection, whose tests xUnit does not run in parallel with each other.
 */
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Game.Tests.Battle;
using Upshot.Game.Tests.Dialogs;
using Upshot.Services;
using Upshot.Settings;
using Upshot.Themes;

namespace Upshot.Game.Tests.Settings;

/// <summary>The settings screen over the pause and the game over, and what each of its controls stores and changes.</summary>
[Collection(InstalledServices.Name)]
public class SettingsScreenTests
{
    private static MenuSettingsCtrl SettingsOf(DialogsFixture f) => f.Menu.menuSettings;

    /// <summary>
    /// Pauses the battle, lets a frame pass, clicks the button and waits out the opening motion.
    /// The battle must still be in play, so callers build the fixture with losing: false. The
    /// closing assert makes a screen that failed to open show up here and not as a puzzling failure
    /// in a later click.
    /// </summary>
    private static void OpenFromPause(DialogsFixture f)
    {
        f.Battle.OnClickPause();
        f.Step();
        f.Click(f.Pause, "SettingsBtn");
        f.Advance(UiMotion.OpenDuration);
        Assert.True(DialogsFixture.IsOpen(SettingsOf(f)));
    }

    [Fact]
    public void It_opens_over_the_pause_and_the_game_over_and_the_back_key_returns_to_each()
    {
        using (var f = new DialogsFixture(losing: false))
        {
            OpenFromPause(f);
            // The settings lie over the pause and do not replace it, so the pause counts as open
            // before and after, and one back key closes just the upper dialog.
            Assert.True(DialogsFixture.IsOpen(f.Pause));
            f.Back();
            Assert.False(DialogsFixture.IsOpen(SettingsOf(f)));
            Assert.True(DialogsFixture.IsOpen(f.Pause));
            Assert.Equal(GameSate.Pause, f.Battle.CurGameState);
            // a pad's B is the back key too
            f.Click(f.Pause, "SettingsBtn");
            // The pad has to be connected before its button is pressed.
            f.Host.backend.Pad.Connect();
            f.Host.PressPad(PadButton.B);
            Assert.False(DialogsFixture.IsOpen(SettingsOf(f)));
            Assert.True(DialogsFixture.IsOpen(f.Pause));
        }
        using (var f = new DialogsFixture())
        {
            f.LoseToGameOver();
            // Counted only once the game over is reached, so the scene loads needed to get there
            // do not blur the comparison at the end.
            int loads = f.ScenesLoaded;
            f.Click(f.GameOver, "SettingsBtn");
            Assert.True(DialogsFixture.IsOpen(SettingsOf(f)));
            // its how-to and credits come over it, and back leaves them one at a time
            f.Click(SettingsOf(f), "CreditsBtn");
            Assert.True(SettingsOf(f).credits.activeSelf);
            f.Back();
            // The credits are judged by activeSelf, so their closing motion gets its full time
            // first. The settings below are checked with IsOpen straight after the back key.
            f.Advance(UiMotion.CloseDuration);
            Assert.False(SettingsOf(f).credits.activeSelf);
            Assert.True(DialogsFixture.IsOpen(SettingsOf(f)));
            f.Back();
            Assert.False(DialogsFixture.IsOpen(SettingsOf(f)));
            Assert.True(DialogsFixture.IsOpen(f.GameOver));
            // the game-over dialog's own back key (restart) was not spent on the settings
            Assert.Equal(loads, f.ScenesLoaded);
        }
    }

    [Fact]
    public void Keys_walk_its_controls_and_press_them()
    {
        using var f = new DialogsFixture(losing: false);
        OpenFromPause(f);
        // The first Tab puts the focus on the first control, and the down arrow then moves it from
        // the effects row to the music row.
        f.Host.PressKey(KeyCode.Tab);
        Assert.Equal("EffectsDownBtn", EventSystem.FocusShown?.name);
        f.Host.PressKey(KeyCode.DownArrow);
        Assert.Equal("MusicDownBtn", EventSystem.FocusShown?.name);
        // The input layer's settle time has to pass between the focus moving and Return, here and
        // again before Done is pressed.
        f.Advance(InputLayer.SettleSeconds);
        f.Host.PressKey(KeyCode.Return);
        Assert.Equal(PlayerSettings.DefaultMusicVolume - PlayerSettings.VolumeStep, PlayerSettings.MusicVolume);
        // Shift+Tab from the first control comes round to the last
        f.Host.PressKey(KeyCode.UpArrow);
        // Shift is held through the backend and not tapped with PressKey, since it must still be
        // down when Tab arrives. The steps give the game a frame to see it go down and another to
        // see it come up before Return.
        f.Host.backend.KeyDown(KeyCode.LeftShift);
        f.Step();
        f.Host.PressKey(KeyCode.Tab);
        Assert.Equal("DoneBtn", EventSystem.FocusShown?.name);
        f.Host.backend.KeyUp(KeyCode.LeftShift);
        f.Step();
        f.Advance(InputLayer.SettleSeconds);
        f.Host.PressKey(KeyCode.Return);
        f.Advance(0.4f);
        Assert.False(DialogsFixture.IsOpen(SettingsOf(f)));
    }

    [Fact]
    public void The_volumes_step_by_tenths_and_their_bottom_is_the_stored_switch_off()
    {
        using var f = new DialogsFixture(losing: false);
        var audio = AudioCtrl.Instance;
        // The music must be heard at the start, or its silence after the clicks would prove
        // nothing.
        Assert.True(audio.music.isPlaying);
        Assert.Equal(new[] { "music" }, f.Host.backend.LoopsPlayed.Distinct());
        OpenFromPause(f);
        var s = SettingsOf(f);

        // The music starts at its default of 50, so five clicks go 40, 30, 20, 10, 0. At 0 the
        // label turns to the off text and the old on/off key is written as well.
        for (int i = 0; i < 5; i++) f.Click(s, "MusicDownBtn");
        Assert.Equal(MenuSettingsCtrl.OffText, s.musicValue.text);
        // The fallback passed to GetInt is the opposite of the expected value, so a key that was
        // never written fails the check. The later store checks in this test do the same.
        Assert.Equal(0, f.Store.GetInt("Key_EnableBg", 1));
        Assert.False(audio.music.isPlaying);
        // One step up from off gives 10: the label reads 10%, the switch is stored as on, the
        // music plays again and its volume is 0.1.
        f.Click(s, "MusicUpBtn");
        Assert.Equal("10%", s.musicValue.text);
        Assert.Equal(1, f.Store.GetInt("Key_EnableBg", 0));
        Assert.True(audio.music.isPlaying);
        Assert.Equal(0.1f, audio.music.volume, 3);

        // The effects start at 100, so ten clicks reach 0 and two more push against the bottom.
        // The single step up that follows must give 10, which shows the surplus clicks were not
        // counted below zero.
        for (int i = 0; i < 12; i++) f.Click(s, "EffectsDownBtn");
        Assert.Equal(MenuSettingsCtrl.OffText, s.effectsValue.text);
        Assert.False(audio.IsEnableEffect());
        f.Click(s, "EffectsUpBtn");
        Assert.True(audio.IsEnableEffect());
        Assert.Equal(10, f.Store.GetInt(PlayerSettings.KeyEffectsVolume, 0));
        audio.PlayEffect(audio.coin, -1f);
        Assert.Equal(0.1f, audio.coin.volume, 3);
        // the pause's sound switch and the settings agree
        audio.SetEnableEffect(false);
        s.Refresh();
        Assert.Equal(MenuSettingsCtrl.OffText, s.effectsValue.text);
    }

    /// <summary>
    /// A level off the grid lands on a multiple of ten: 45 stepped down gives 40, not 35. At 0 and
    /// 100 a step outward changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 10)]
    [InlineData(10, -1, 0)]
    [InlineData(100, 1, 100)]
    [InlineData(45, -1, 40)]
    [InlineData(0, -1, 0)]
    public void A_step_of_the_volume(int level, int dir, int after) => Assert.Equal(after, MenuSettingsCtrl.StepLevel(level, dir));

    [Fact]
    public void A_damaged_value_is_one_warning_and_its_default_and_an_older_store_opens_with_the_defaults()
    {
        // Which warnings were already given is remembered statically, so it is cleared first;
        // otherwise a test that ran before could swallow the ones expected here.
        PlayerSettings.ForgetWarnings();
        var store = new MemoryPreferenceStore();
        // 250 lies above the top level of 100, and 7 is neither the 0 nor the 1 of a switch. Both
        // are stored before the fixture is built, so the game starts on them.
        store.SetInt(PlayerSettings.KeyEffectsVolume, 250);
        store.SetInt(PlayerSettings.KeyReducedMotion, 7);
        using (var f = new BattleFixture(store))
        {
            // Three reads of each value must still leave a single warning per key.
            for (int i = 0; i < 3; i++)
            {
                Assert.Equal(PlayerSettings.DefaultEffectsVolume, PlayerSettings.EffectsVolume);
                Assert.False(PlayerSettings.ReducedMotion);
            }
            Assert.Single(f.Warnings, w => w.Contains(PlayerSettings.KeyEffectsVolume));
            Assert.Single(f.Warnings, w => w.Contains(PlayerSettings.KeyReducedMotion));
            // the store keeps what it had until the player changes it
            Assert.Equal(250, store.GetInt(PlayerSettings.KeyEffectsVolume, 0));
        }
        // Cleared again so that silence in the second half means nothing was wrong, not that the
        // warnings had been used up.
        PlayerSettings.ForgetWarnings();

        // a store from before the settings: every default, nothing written, nothing said
        var older = new MemoryPreferenceStore();
        older.SetInt("Setting_KeyCoin", 1234);
        older.SetInt("Key_EnableEffect", 1);
        using (var f = new BattleFixture(older))
        {
            Assert.Equal((100, 50, false, true, false),
                (PlayerSettings.EffectsVolume, PlayerSettings.MusicVolume, PlayerSettings.ReducedMotion, PlayerSettings.ScreenShake, PlayerSettings.ColourBlind));
            // The defaults have just been read, so the missing keys show that reading a setting
            // does not write it.
            Assert.False(older.HasKey(PlayerSettings.KeyEffectsVolume));
            Assert.False(older.HasKey(PlayerSettings.KeyColourBlind));
            Assert.DoesNotContain(f.Warnings, w => w.StartsWith("Settings:"));
            Assert.Equal(1234, older.GetInt("Setting_KeyCoin", 0));
        }
    }

    [Fact]
    public void Colour_blind_mode_puts_the_beacon_colours_on_the_board_of_any_theme_at_once_and_for_good()
    {
        var board = new[] { "2 4 8 16 32" };
        var store = new MemoryPreferenceStore();
        store.SetInt("Setting_KeyThemeId", (int)ThemeId.Theme1);
        var beacon = ThemeData.Get(ThemeCtrl.ColourBlindColours);
        var own = ThemeData.Get(ThemeId.Theme1);
        using (var f = BattleFixture.WithBoard(board, store: store))
        {
            // Colours go by the block's value: 2 takes index 0, 4 index 1 and 8 index 2, so the
            // third block of the row is compared with blockColors[2].
            var block = f.Battle.GetBlock(0, 2);
            Assert.Equal(own.blockColors[2].blockColorAbove, block.spriteRendererAbove.color);
            // The block was fetched before the switch and is read again after it, so this checks
            // that blocks already on the board are repainted without a new game.
            ThemeCtrl.Instance.SetColourBlind(true);
            Assert.Equal(beacon.blockColors[2].blockColorAbove, block.spriteRendererAbove.color);
            // the rest of the theme stays the player's own
            Assert.Equal(own.bgColor, Camera.main.backgroundColor);
            Assert.Equal(ThemeId.Theme1, ThemeCtrl.Instance.CurTheme.id);
            Assert.Equal(1, store.GetInt(PlayerSettings.KeyColourBlind, 0));
        }
        // Nothing but the store is handed to the second game, so the colours there show that the
        // mode was remembered.
        using (var again = BattleFixture.WithBoard(board, store: store))
            Assert.Equal(beacon.blockColors[2].blockColorAbove, again.Battle.GetBlock(0, 2).spriteRendererAbove.color);
    }

    [Fact]
    public void Quit_leaves_as_closing_the_window_does_and_the_game_is_saved_first()
    {
        using var f = new DialogsFixture(losing: false);
        // Any save already present is removed, so the one found at the end must come from this
        // run. The tap then plays a move.
        f.Store.DeleteKey("Setting_KeySavedGameData");
        f.Fixture.Tap(f.Fixture.Column(1));
        f.Fixture.Settle();
        OpenFromPause(f);
        Assert.True(Part(f, "QuitBtn").activeInHierarchy);
        f.Click(SettingsOf(f), "QuitBtn");
        // The button only requests the end: the backend is told and the runtime flagged. The test
        // then delivers the exit pause itself, and the save is looked for after that.
        Assert.True(f.Host.backend.QuitCalled);
        Assert.True(f.Host.runtime.QuitRequested);
        // what the window and the headless run do when their loop ends
        Upshot.Desktop.ExitPause.Deliver(f.Host.runtime);
        Assert.Contains("\"score\"", f.Store.GetString("Setting_KeySavedGameData", ""));
    }

    private static SceneObject Part(DialogsFixture f, string name) => DialogsFixture.Part(SettingsOf(f), name);

    [Fact]
    public void The_shop_opens_from_the_pause_and_hands_the_pause_back()
    {
        using var f = new DialogsFixture(losing: false, coins: 5);
        f.Battle.OnClickPause();
        f.Step();
        f.Click(f.Pause, "ThemeBtn");
        Assert.True(DialogsFixture.IsOpen(f.Menu.menuTheme));
        // Unlike the settings, the shop takes the pause's place, so the back key has to open the
        // pause again, and not the game over.
        Assert.False(DialogsFixture.IsOpen(f.Pause));
        Assert.Equal(MenuThemeCtrl.ColourBlindOffNote, f.Menu.menuTheme.colourBlindNote.text);
        f.Back();
        Assert.False(DialogsFixture.IsOpen(f.Menu.menuTheme));
        Assert.True(DialogsFixture.IsOpen(f.Pause));
        Assert.False(DialogsFixture.IsOpen(f.GameOver));
        Assert.Equal(GameSate.Pause, f.Battle.CurGameState);
        // State and time scale together show that the battle stayed paused through the visit.
        Assert.Equal(0f, Time.timeScale);
    }
}
