/*
 * Plays short battles headless and catches the feedback of a merge midway: fading numbers, the
 * drifting point label, the counting score, the mark for a new best and the rising merge sound. A
 * battle is built from rows of text, a tap on a column sets it going, and RunUntil stops it at the
 * moment under test, where sprites, scales and clips are read. The order of these reads matters,
 * because stepping on or settling lets the animation finish and the half-way values are gone.
 */
using Upshot.Animation;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Game.Tests.Dialogs;
using Upshot.Pieces;

namespace Upshot.Game.Tests.Battle;

/// <summary>
/// xUnit runs the classes of one collection one after the other, so tests that reach shared
/// services such as AudioCtrl.Instance do not overlap.
/// </summary>
[Collection(InstalledServices.Name)]
public class MergeFeelTests
{
    /// <summary>
    /// Takes the strongest alpha among the digits, so a low result means that no digit stands out.
    /// A block without digits counts as 1, fully drawn.
    /// </summary>
    private static float DigitAlpha(BlockCtrl b)
        => b.numberCtrl.Digits.Select(d => d.GetComponent<SpriteRenderer>().color.a).DefaultIfEmpty(1f).Max();

    /// <summary>
    /// Reads the glyphs off the sprites, so the tests see the number as drawn and not the one the
    /// block holds.
    /// </summary>
    private static string Shown(BlockCtrl b)
        => string.Concat(b.numberCtrl.Digits.Select(d => d.GetComponent<SpriteRenderer>().sprite.glyph));

    [Fact]
    public void A_sliding_block_fades_its_number_while_the_target_keeps_its_own_until_the_pop()
    {
        using var f = BattleFixture.WithBoard(new[] { "16 . . . ." });
        f.WaitReady();
        f.Battle.ForceBullet(16);
        // Kept before the tap: once the block has slid into column 1, its old cell no longer leads
        // to it.
        var absorbed = f.Battle.GetBlock(0, 0);
        f.Tap(f.Column(1));

        // through the slide: the absorbed number thins out, the target's stays whole
        Assert.True(f.Host.RunUntil(() => absorbed.sceneObject.activeSelf && DigitAlpha(absorbed) < 0.6f, 120));
        var target = f.Battle.GetBlock(0, 1);
        Assert.Equal("16", Shown(target));
        Assert.Equal(1f, DigitAlpha(target));
        Assert.True(f.Host.RunUntil(() => !absorbed.sceneObject.activeSelf, 60));
        Assert.True(DigitAlpha(absorbed) <= 0.15f, $"the absorbed number still read at {DigitAlpha(absorbed):F2} when it left");

        // the new number comes in with the pop and ends fully drawn
        Assert.Equal("32", Shown(target));
        // Has to come before Settle: the 32 is already set when the absorbed block leaves, but is
        // still fading in.
        Assert.True(DigitAlpha(target) < 1f);
        f.Settle();
        Assert.Equal(1f, DigitAlpha(target));
        // a recycled block (the next bullets) shows its number whole again
        for (int i = 0; i < 3; i++) f.Shoot(4, 2 << i);
        Assert.All(f.ActivePieces().Where(p => !p.isCoin), p => Assert.Equal(1f, DigitAlpha(p)));
    }

    [Fact]
    public void The_point_label_is_outlined_in_the_opposite_ink_and_fades_out_at_the_end_of_its_drift()
    {
        using var f = BattleFixture.WithBoard(new[] { "2 . . . ." });
        f.WaitReady();
        f.Battle.ForceBullet(2);
        f.Tap(f.Column(1));
        Assert.True(f.Host.RunUntil(() => f.ActiveLabels().Count == 1, 120));
        var label = f.ActiveLabels().Single().GetComponent<PointLabelCtrl>();
        var fill = label.number.Digits[0].GetComponent<SpriteRenderer>().color;
        Assert.Equal(2 * 4, label.OutlineShown.Count); // "+4"
        // Both colours are compared at alpha 1, so only the ink counts and not how far the label
        // has faded.
        Assert.All(label.OutlineShown, r => Assert.Equal(Ink.LabelOutline(fill.WithAlpha(1f)), r.color.WithAlpha(1f)));

        f.Advance(BattleCtrl.PointAnimDuration - BattleCtrl.PointFadeDuration - 0.05f);
        Assert.Equal(1f, label.Alpha);
        // The added 0.05 makes up for stopping short of the fade, and the rest goes half-way into
        // it; the wide range leaves room for easing and whole frames.
        f.Advance(BattleCtrl.PointFadeDuration * 0.5f + 0.05f);
        Assert.InRange(label.Alpha, 0.2f, 0.8f);
        Assert.InRange(label.number.Digits[0].GetComponent<SpriteRenderer>().color.a, 0.2f, 0.8f);
        f.Advance(0.5f);
        Assert.Empty(f.ActiveLabels());
    }

    [Fact]
    public void The_score_and_a_beaten_best_count_up_and_punch()
    {
        using var f = BattleFixture.WithBoard(new[] { "64 . . . ." }, score: 1000);
        f.Store.SetInt("Setting_KeyRecord", 1050);
        f.WaitReady();
        f.Battle.ForceBullet(64);
        f.Tap(f.Column(1));
        var score = f.Battle.scoreTxt;
        var crown = f.Menu.menuBattle.crownImg;
        // 64 + 64 adds 128 points to 1000, which also beats the best of 1050. Target holds the
        // final score while the text still counts towards it.
        Assert.True(f.Host.RunUntil(() => score.GetComponent<CountUpText>().Target == 1128, 120));

        var seen = new List<int>();
        float maxScale = 0f, maxCrown = 0f;
        for (int i = 0; i < 40; i++)
        {
            seen.Add(int.Parse(score.text));
            maxScale = MathF.Max(maxScale, score.transform.localScale.X);
            maxCrown = MathF.Max(maxCrown, crown.transform.localScale.X);
            f.Step();
        }
        Assert.Contains(seen, v => v > 1000 && v < 1128);
        // Equal to its own sorted copy, the sequence never steps back; an overshoot past 1128
        // would fail here too.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.Equal(1128, seen[^1]);
        Assert.Equal("1128", f.Battle.recordTxt.text);
        Assert.True(maxScale > 1.1f && maxCrown > 1.1f, $"score punched to {maxScale:F2}, crown to {maxCrown:F2}");
        Assert.Equal(1f, score.transform.localScale.X, 3);
        Assert.Equal(1f, crown.transform.localScale.X, 3);
    }

    /// <summary>
    /// The mark depends on the stored record not being above the final score of 500: a record of
    /// 500 still celebrates, 501 does not.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(100000, false)]
    // a game that beat the best, was killed and restored: the store already holds its score
    [InlineData(500, true)]
    [InlineData(501, false)]
    public void The_game_over_dialog_celebrates_a_new_best_only(int record, bool celebrated)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("Setting_KeyRecord", record);
        // a game of 500 points whose next touch loses it
        using var f = BattleFixture.WithBoard(DialogsFixture.LosingBoard, store: store, score: 500);
        f.Tap(f.Column(4));
        Assert.True(f.Host.RunUntil(() => DialogsFixture.IsOpen(f.Menu.menuGameOver) && f.Menu.menuGameOver.container.activeSelf, 300));
        var mark = f.Menu.menuGameOver.newBestMark;
        Assert.Equal(celebrated, mark.activeSelf);
        if (!celebrated) return;
        // Read as soon as the dialog's container is active, while the mark is still growing to
        // full size.
        Assert.True(mark.transform.localScale.X < 1f);
        f.Advance(MenuGameOverCtrlTimes.Pop + 0.1f);
        Assert.Equal(1f, mark.transform.localScale.X, 2);
    }

    private static class MenuGameOverCtrlTimes
    {
        /// <summary>
        /// The mark reaches its resting size only after both phases, so their durations are added.
        /// </summary>
        public const float Pop = Upshot.Dialogs.MenuGameOverCtrl.NewBestPopDuration + Upshot.Dialogs.MenuGameOverCtrl.NewBestSettleDuration;
    }
}

[Collection(InstalledServices.Name)]
public class MergeChainSoundTests
{
    [Fact]
    public void A_chain_plays_each_merge_a_step_higher_and_the_next_turn_starts_low_again()
    {
        using var f = BattleFixture.WithBoard(new[] { "8 4 . . .", "4 . . . .", "2 . . . ." });
        var audio = Upshot.Services.AudioCtrl.Instance;
        var played = new List<Upshot.Engine.AudioClip>();
        f.WaitReady();
        f.Battle.ForceBullet(2);
        f.Tap(f.Column(0));
        Assert.True(f.Host.RunUntil(() =>
        {
            // Runs at each check and adds at most one clip, read while the source still holds the
            // one for the latest merge.
            if (f.Sounds.Count(s => s == "merge") > played.Count) played.Add(audio.merge.clip);
            return f.State != GameSate.ProcessingInput;
        }, 600));
        Assert.Equal(3, played.Count);
        for (int k = 0; k < 3; k++) Assert.Same(Upshot.Assets.GameSounds.MergeForStep(k), played[k]);

        // The first 2 lands without a partner and the second merges with it once, so the clip must
        // be that of step 0 again.
        f.Shoot(3, 2);
        f.Shoot(3, 2);
        Assert.Same(Upshot.Assets.GameSounds.MergeForStep(0), audio.merge.clip);
    }
}
