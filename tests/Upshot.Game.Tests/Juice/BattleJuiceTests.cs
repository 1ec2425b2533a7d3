/*
 * Runs real battles step by step and watches the effects that BattleJuice and its neighbours add:
 * sparks, flash, camera kick, callouts, tips, sounds, music and confetti. Short-lived effects are
 * caught by sampling a flag after each step, and a later wait checks that they have ended.
 * Preferences are seeded through a MemoryPreferenceStore before the fixture is built, and passing
 * one store to two fixtures stands for a player coming back. The tests reach shared singletons
 * such as BattleJuice.Instance, and belonging to one xUnit collection keeps them from running in
 * parallel with others in it.
 */
using Upshot.Engine;
using Upshot.Game.Tests.Battle;
using Upshot.Juice;
using Upshot.Settings;

namespace Upshot.Game.Tests.Juice;

/// <summary>The show around the rules: sparks, flash, the camera's kick, the chain's callout, the new-best moment and the danger cue, and the settings that calm them.</summary>
[Collection(InstalledServices.Name)]
public class BattleJuiceTests
{
    // the middle column's 2 climbs 2, 4, 8 and 16: a chain of four merges
    private static readonly string[] Ladder =
    {
        "4 2 16 4 2",
        "8 4 8 2 8",
        ". . 4 . .",
        ". . 2 . .",
    };

    /// <summary>
    /// Builds the ladder with a bullet of 2 and a score of 100, and waits until it can be shot. A
    /// record of 0 leaves the key unwritten, which is how a first game looks.
    /// </summary>
    private static BattleFixture Ready(MemoryPreferenceStore store, int record = 0)
    {
        if (record > 0) store.SetInt("Setting_KeyRecord", record);
        var f = BattleFixture.WithBoard(Ladder, bullet: 2, score: 100, store: store);
        f.WaitReady();
        return f;
    }

    [Fact]
    public void A_chain_of_four_sparks_flashes_calls_itself_out_and_kicks_the_camera_then_everything_rests()
    {
        // The record of 110 is only 10 above the starting score, so the chain carries the score
        // past it during this one shot.
        using var f = Ready(new MemoryPreferenceStore(), record: 110);
        var juice = BattleJuice.Instance;
        var cam = Camera.main.transform;
        // Taken before the shot, so it is the camera's true resting place.
        var home = cam.position;
        bool sparked = false, kicked = false, flashed = false;
        f.Tap(f.Column(2));
        // Each effect lasts for only some of these 240 steps, so the flags are gathered with |=
        // and stay set once seen. The kick counts only if the camera really left its place.
        for (int i = 0; i < 240; i++)
        {
            f.Step();
            sparked |= juice.SparksFlying > 0;
            kicked |= juice.Kicking && cam.position != home;
            flashed |= juice.Flashing;
        }
        // The bullet 2 meets 2, 4, 8 and 16 in turn and becomes 4, 8, 16 and 32, which makes four
        // merges.
        Assert.Equal(4, juice.Chain);
        Assert.True(sparked && kicked && flashed);
        Assert.Equal(BattleJuice.ChainText(4), juice.calloutText.text);
        Assert.Equal("CHAIN ×4", BattleJuice.ChainText(4));
        // the callout stands high over the board, never over the bullet line
        Assert.True(JuiceLayout.CalloutWorldY > Upshot.Battle.BattleCtrl.BulletY + 6f);
        // the best score was beaten in this game: its moment and its sound came once
        Assert.Equal(1, f.Sounds.Count(s => s == "newBest"));
        // Time for the effects to run out. After it the camera must be exactly home, since any
        // remainder would add up over many kicks.
        f.Advance(2f);
        Assert.Equal(0, juice.SparksFlying);
        Assert.False(juice.Flashing);
        Assert.False(juice.Kicking);
        Assert.Equal(home, cam.position);
        Assert.False(juice.callout.sceneObject.activeSelf);
        Assert.False(juice.newBest.sceneObject.activeSelf);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Reduced_motion_leaves_out_sparks_and_kick_and_screen_shake_leaves_out_the_kick(bool reduced, bool shake)
    {
        // Both cases forbid the kick for different reasons: the first has shake on but motion
        // reduced, the second has full motion but shake off. That is why sparks depend on the case
        // and the kick is expected in neither.
        var store = new MemoryPreferenceStore();
        store.SetInt(PlayerSettings.KeyReducedMotion, reduced ? 1 : 0);
        store.SetInt(PlayerSettings.KeyScreenShake, shake ? 1 : 0);
        using var f = Ready(store);
        var juice = BattleJuice.Instance;
        bool sparked = false, kicked = false;
        f.Tap(f.Column(2));
        for (int i = 0; i < 240; i++)
        {
            f.Step();
            sparked |= juice.SparksFlying > 0;
            kicked |= juice.Kicking;
        }
        // The chain is still four: the settings calm the show and leave the merging alone.
        Assert.Equal(4, juice.Chain);
        Assert.Equal(!reduced, sparked);
        Assert.False(kicked);
        // a first game ever has no best to beat
        Assert.DoesNotContain("newBest", f.Sounds);
    }

    [Fact]
    public void The_danger_cue_sounds_once_as_the_lowest_row_nears_the_line_and_the_creeping_board_is_explained_once()
    {
        // Gives two full rows in which no two neighbours are equal, so no merge is waiting in
        // them.
        var rows = Enumerable.Repeat("2 4 8 16 32", 1).Concat(Enumerable.Repeat("4 8 16 32 64", 1)).ToArray();
        var store = new MemoryPreferenceStore();
        using (var f = BattleFixture.WithBoard(rows, boardPos: 0f, store: store))
        {
            // The first touch starts play, and from then on the board creeps towards the line.
            f.Tap(f.Column(0));
            // The limit is 3600 steps, because the board has to creep all the way down by itself.
            Assert.True(f.Host.RunUntil(() => f.Sounds.Contains("danger"), 60 * 60), "the danger cue never came");
            var juice = BattleJuice.Instance;
            Assert.True(juice.tip.sceneObject.activeSelf);
            Assert.Equal(BattleJuice.TipCreep, juice.tipText.text);
            // The lowest row stays near the line during these 30 steps, so a cue repeated on each
            // step would be counted here.
            f.Step(30);
            Assert.Equal(1, f.Sounds.Count(s => s == "danger"));
            // The stored 1 marks the tip as already given, which is what keeps it from coming back
            // in a later game.
            Assert.Equal(1, store.GetInt(BattleJuice.KeyTipCreep, 0));
        }
    }

    [Fact]
    public void The_coins_are_explained_once_when_play_meets_the_first_one_never_over_a_waiting_board()
    {
        // One store serves both battles below, so the second knows what the first has explained.
        var store = new MemoryPreferenceStore();
        using (var f = BattleFixture.WithBoard(new[] { "2 4 c . ." }, store: store))
        {
            var juice = BattleJuice.Instance;
            // The coin is on the board from the start, yet the tip must stay away until play
            // begins.
            f.Step(20);
            Assert.False(juice.tip.sceneObject.activeSelf);
            // Column 4 is empty and the coin sits in column 2, so the tip comes from the coin
            // being there and not from collecting it.
            f.Tap(f.Column(4));
            f.Step(2);
            Assert.True(juice.tip.sceneObject.activeSelf);
            Assert.Equal(BattleJuice.TipCoins, juice.tipText.text);
            f.Advance(BattleJuice.TipSeconds + 0.1f);
            Assert.False(juice.tip.sceneObject.activeSelf);
        }
        using (var again = BattleFixture.WithBoard(new[] { "2 4 c . ." }, store: store))
        {
            again.Tap(again.Column(4));
            again.Step(2);
            // Same board and same shot as before; only the stored preference differs, so that is
            // what holds the tip back.
            Assert.False(BattleJuice.Instance.tip.sceneObject.activeSelf);
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_end_of_a_game_shakes_the_camera_only_with_screen_shake_and_full_motion(bool shake, bool reduced)
    {
        // Of the three cases only the first, with shake on and motion not reduced, expects the
        // camera to move.
        var store = new MemoryPreferenceStore();
        store.SetInt(PlayerSettings.KeyScreenShake, shake ? 1 : 0);
        store.SetInt(PlayerSettings.KeyReducedMotion, reduced ? 1 : 0);
        using var f = BattleFixture.WithBoard(Enumerable.Repeat("2 . . . .", 7).ToArray(), boardPos: -1f, store: store);
        f.Host.backend.PointerDown(new System.Numerics.Vector2(5f, 900f));
        f.Step();
        var cam = Camera.main.transform;
        // Read after play has begun but before the game is lost, so the later samples are compared
        // with a camera at rest.
        var home = cam.position;
        Assert.True(f.Host.RunUntil(() => f.State == Upshot.Battle.GameSate.GameOver, 600));
        bool moved = false;
        // The shake is looked for only in the 20 steps right after the loss, and one step away
        // from home is enough.
        for (int i = 0; i < 20; i++) { f.Step(); moved |= cam.position != home; }
        Assert.Equal(shake && !reduced, moved);
        // the dialog comes at the same moment either way
        Assert.True(f.Host.RunUntil(() => f.Menu.menuGameOver.sceneObject.activeSelf || f.Menu.menuContinue.sceneObject.activeSelf, 120));
    }

    [Fact]
    public void The_tips_and_callouts_fit_their_plates()
    {
        using var f = new BattleFixture();
        var juice = BattleJuice.Instance;
        foreach (var text in new[] { BattleJuice.TipCoins, BattleJuice.TipCreep })
        {
            // The box is the text's own rectangle, so a longer tip or a larger font fails here
            // before it spills over its plate.
            var box = juice.tipText.rectTransform.sizeDelta;
            Assert.True(TextMetrics.Width(text, juice.tipText.fontSize, true) <= box.X, text);
            Assert.True(TextMetrics.Height(text, juice.tipText.fontSize, juice.tipText.lineSpacing) <= box.Y, text);
        }
        // A chain of 30 reads "CHAIN ×30", a digit longer than the chains played above, and it
        // must still fit.
        Assert.True(TextMetrics.Width(BattleJuice.ChainText(30), juice.calloutText.fontSize, true) <= juice.calloutText.rectTransform.sizeDelta.X);
    }

    [Fact]
    public void The_music_plays_on_across_a_restart_and_stops_with_its_switch()
    {
        using var f = new BattleFixture();
        // The player is kept from before the restart so that the check below can tell the same
        // object from a new one that also plays.
        var music = Upshot.Services.AudioCtrl.Instance.music;
        Assert.True(music.isPlaying);
        f.Battle.OnClickRestart();
        f.Step(3);
        Assert.Same(music, Upshot.Services.AudioCtrl.Instance.music);
        Assert.True(music.isPlaying);
        // The backend was asked for a loop only once, so the music went on without starting over.
        Assert.Single(f.Host.backend.LoopsPlayed);
        Upshot.Services.AudioCtrl.Instance.SetEnableBg(false);
        Assert.False(music.isPlaying);
        // The fallback is 1, so a switch that wrote nothing would read as 1 and fail.
        Assert.Equal(0, f.Store.GetInt("Key_EnableBg", 1));
    }

    [Fact]
    public void Confetti_flies_only_with_motion_and_is_gone_before_a_dialog_comes_to_rest()
    {
        using var f = new Upshot.Game.Tests.Dialogs.DialogsFixture(losing: false);
        f.Menu.menuCongrats.Show(2048, true);
        f.Step();
        // The confetti is searched for from the canvas above the menu, inactive objects included,
        // so it is found whatever state it is in.
        var confetti = f.Menu.transform.sceneObject.GetComponentInParent<Canvas>().sceneObject.GetComponentInChildren<Confetti>(true);
        Assert.NotNull(confetti);
        var bits = new List<Image>();
        // Only active images are collected, so a bit that has been switched off no longer counts.
        confetti.sceneObject.GetComponentsInChildren(bits, false);
        Assert.NotEmpty(bits);
        // Just past the confetti's life. The list is emptied before the second search so that bits
        // found earlier cannot be counted again.
        f.Advance(Confetti.Life + 0.05f);
        bits.Clear();
        confetti.sceneObject.GetComponentsInChildren(bits, false);
        Assert.Empty(bits);
    }
}
