using System.Globalization;
using Upshot.Battle;

namespace Upshot.Game.Tests.Battle;

[Collection(InstalledServices.Name)]
public class AllocationTests
{
    // Three columns that never touch, so every shot of the number on top of a column makes
    // exactly one merge and no chain reaches a neighbour: 2, then 2 -> 4, 4 -> 8 ... 32 -> 64.
    private static readonly int[] Columns = { 0, 2, 4 };
    private static readonly int[] Bullets = { 2, 2, 4, 8, 16, 32 };

    [Fact]
    public void Turns_with_merges_allocate_nothing_but_the_score_texts_they_show_and_the_saved_games()
    {
        // A score of four digits from the start, so that every merge shows a new number and the
        // one allocation a merge cannot avoid, the score's text, is the same size each time.
        using var f = BattleFixture.WithBoard(Array.Empty<string>(), score: 1000);
        // the best score stays out of reach, so its text is not rewritten on every merge
        f.Store.SetInt("Setting_KeyRecord", 9_000_000);
        // the headless backend's list of played sounds grows with every sound: not the game's
        f.Host.backend.RecordSounds = false;

        // Warm-up: the first uses of pooled labels and digits, and the first tween of each kind.
        PlayColumn(f, Columns[0]);
        PlayColumn(f, Columns[1]);
        long perScoreText = BytesOfScoreText();

        int mergesBefore = f.Battle.MergeCount;
        int textsBefore = f.Battle.scoreTxt.Version;
        // the saved game's document and, beside it, the rules' part of it
        var savedLengths = new int[2 * Bullets.Length];
        long before = GC.GetAllocatedBytesForCurrentThread();
        PlayColumn(f, Columns[2], savedLengths);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int merges = f.Battle.MergeCount - mergesBefore;
        // the score counts up to each new value, writing each number it passes once
        int texts = f.Battle.scoreTxt.Version - textsBefore;

        long savedTexts = 0;
        foreach (int length in savedLengths) savedTexts += BytesOfText(length);
        Assert.Equal(Bullets.Length - 1, merges);
        Assert.Equal(new[] { "64 . 64 . 64" }, f.Picture());
        Assert.InRange(texts, merges, merges * 30);
        Assert.True(allocated == texts * perScoreText + savedTexts,
            $"{Bullets.Length} turns with {merges} merges allocated {allocated} B; only the {texts} score texts of " +
            $"{perScoreText} B each and the {Bullets.Length} saved-game texts of {savedTexts} B in all were expected " +
            "(a Text shows a string, a new number is a new string, and the store keeps each settled turn as its text)");
    }

    private static long BytesOfText(int length)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        _ = new string('x', length);
        return GC.GetAllocatedBytesForCurrentThread() - b0;
    }

    /// <summary>What the text of a four-digit number costs on this runtime.</summary>
    private static long BytesOfScoreText()
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        _ = 4321.ToString(CultureInfo.InvariantCulture);
        return GC.GetAllocatedBytesForCurrentThread() - b0;
    }

    // Shots and settling without the fixture's helpers: their waits take lambdas, which would be
    // the test's own garbage inside the measured frames.
    private static void PlayColumn(BattleFixture f, int col, int[] savedLengths = null)
    {
        var aim = f.Column(col);
        for (int i = 0; i < Bullets.Length; i++)
        {
            int guard = 0;
            while (!(f.State == GameSate.WaittingStart || (f.State == GameSate.WaittingInput && !f.Battle.IsPlayingMoveUpAnim)))
            {
                Assert.True(++guard < 600, "the battle never got ready for a shot");
                f.Step();
            }
            f.Battle.ForceBullet(Bullets[i]);
            f.Tap(aim);
            guard = 0;
            while (f.State == GameSate.ProcessingInput || f.Battle.IsPlayingMoveUpAnim)
            {
                Assert.True(++guard < 1200, "the turn never ended");
                f.Step();
            }
            if (savedLengths != null)
            {
                savedLengths[2 * i] = f.SavedText.Length;
                savedLengths[2 * i + 1] = f.RulesStateText.Length;
            }
        }
    }
}
