/*
 * Checks the player's running totals, game history and achievements against a store held in
 * memory. xUnit builds a new instance for each test case, so the constructor installs a fresh
 * store and hooks the unlock callback, and Dispose takes both away again. Most tests feed finished
 * games through Finish and read the totals back from static members. That static state belongs to
 * the whole process, so the class sits in a collection whose tests do not run side by side.
 */
using Upshot.Engine;
using Upshot.Game.Tests.Fixtures;
using Upshot.Persistence;
using Upshot.Profile;
using Upshot.Desktop;

namespace Upshot.Game.Tests.Profile;

[Collection(InstalledServices.Name)]
public class PlayerStatsTests : IDisposable
{
    private readonly MemoryPreferenceStore store = new();
    private readonly List<string> toasts = new();
    private readonly Installation installed;

    public PlayerStatsTests()
    {
        installed = GameRoot.InMemory(store);
        // Warnings already given are remembered in static state; without this reset a case could
        // find its one warning spent by an earlier case and count zero.
        PlayerStats.ForgetWarnings();
        Achievements.Unlocked = a => toasts.Add(a.Title);
    }

    public void Dispose()
    {
        Achievements.Unlocked = null;
        installed.Dispose();
    }

    private static PlayedGame Game(int score, int highest = 64, int chain = 1, int coins = 0, bool daily = false, DateTimeOffset? at = null, bool continued = false)
        => new(at ?? new DateTimeOffset(2027, 1, 3, 12, 0, 0, TimeSpan.Zero), score, 10, highest, chain, coins, continued, daily);

    private static void Finish(in PlayedGame g)
    {
        using (Prefs.Together())
        {
            // Count comes before Check, so a seventh daily game is already in the streak when the
            // achievements are looked at.
            PlayerStats.Count(g, 90);
            Achievements.Check(g);
        }
    }

    [Fact]
    public void An_older_store_keeps_its_best_coins_and_play_count_and_counts_on_from_them()
    {
        Setting.SetPlayCount(7);
        Setting.SetRecord(5000);
        Setting.SetCoin(321);
        PlayerStats.Adopt();
        Assert.Equal((7, 5000), (PlayerStats.Games, PlayerStats.Best));

        Finish(Game(100));
        Finish(Game(300));
        // adopting again (the next start) changes nothing
        PlayerStats.Adopt();
        // 7 adopted games and 2 finished here make 9. The seconds below are 2 times 90, and the
        // history holds just the two new games, as the old store gave a count and no list.
        Assert.Equal(9, PlayerStats.Games);
        Assert.Equal(5000, PlayerStats.Best);
        Assert.Equal(321, Setting.GetCoin());
        Assert.Equal(180, PlayerStats.Seconds);
        Assert.Equal(new[] { 100, 300 }, PlayerStats.History().Select(g => g.Score));
    }

    [Fact]
    public void Average_and_median_are_of_the_last_twenty_games()
    {
        for (int i = 1; i <= 25; i++) Finish(Game(i * 10));
        // games 6 to 25: 60 .. 250
        Assert.Equal((155, 155), PlayerStats.Recent(PlayerStats.History()));
        Finish(Game(10_000));
        // The window is now games 7 to 25 and the new one: (3,040 + 10,000) / 20 = 652. The median
        // lies between the 10th and 11th scores, 160 and 170.
        Assert.Equal((652, 165), PlayerStats.Recent(PlayerStats.History()));
        Assert.Equal((0, 0), PlayerStats.Recent(new List<PlayedGame>()));
    }

    [Fact]
    public void A_continue_takes_the_count_back_and_the_achievements_stay_unlocked_once()
    {
        Finish(Game(100));
        // Called directly and not through Finish, which drops the value that Undo needs to put the
        // totals back.
        var before = PlayerStats.Count(Game(500, highest: 512, chain: 4, coins: 3), 60);
        Achievements.Check(Game(500, highest: 512, chain: 4, coins: 3));
        Assert.Equal(2, PlayerStats.Games);
        PlayerStats.Undo(before);
        Assert.Equal((1, 0, 1), (PlayerStats.Games, PlayerStats.Coins, PlayerStats.History().Count));
        Assert.Equal(64, PlayerStats.HighestBlock);

        // the continued game ends higher: counted once, and what it unlocked before is not unlocked again
        Finish(Game(900, highest: 512, chain: 4, coins: 12, continued: true));
        // Coins are 12 and not 15, because Undo took back the 3 counted at the first loss.
        Assert.Equal((2, 12, 1), (PlayerStats.Games, PlayerStats.Coins, PlayerStats.Continues));
        Assert.Equal(new[] { "FIRST 256", "FIRST 512", "CHAIN OF 4", "POCKET MONEY" }, toasts);
        Assert.True(Achievements.All[9].IsUnlocked);
        Assert.False(Achievements.All[2].IsUnlocked);
    }

    [Fact]
    public void Seven_daily_days_in_a_row_unlock_the_week_and_a_gap_starts_again()
    {
        var day = new DateTimeOffset(2027, 1, 1, 9, 0, 0, TimeSpan.Zero);
        for (int i = 0; i < 6; i++) Finish(Game(100 + i, daily: true, at: day.AddDays(i)));
        // the same day twice is one day of the streak
        Finish(Game(50, daily: true, at: day.AddDays(5).AddHours(3)));
        Assert.Equal((6, 7), (PlayerStats.DailyStreak, PlayerStats.Dailies));
        Assert.False(Achievements.All[14].IsUnlocked);
        Finish(Game(80, daily: true, at: day.AddDays(6)));
        Assert.True(Achievements.All[14].IsUnlocked);
        // The best day is the best single score, 105 on the sixth day; adding up that day's two
        // games would give 155.
        Assert.Equal((105, "2027-01-06"), (PlayerStats.BestDay, PlayerStats.BestDayDate));
        // The 8th and 9th have no game, so the run of 7 falls back to 1.
        Finish(Game(80, daily: true, at: day.AddDays(9)));
        Assert.Equal(1, PlayerStats.DailyStreak);
        Assert.Contains("DAY ONE", toasts);
    }

    [Theory]
    [InlineData("a negative count", PlayerStats.KeyCoins, "-5", null)]
    [InlineData("history lines that do not read", PlayerStats.KeyHistory, null, "garbage\n1798761600000 5 1 4 1 0 0 0\n1 2 3\n99999999999999999999 1 1 1 1 1 1 1\n")]
    [InlineData("a history value that is a number", PlayerStats.KeyHistory, "12", null)]
    [InlineData("unlocked achievements that are no bits", Achievements.KeyUnlocked, "-1", null)]
    public void A_damaged_value_is_one_warning_and_its_default(string what, string key, string number, string text)
    {
        if (number != null) store.SetInt(key, int.Parse(number));
        if (text != null) store.SetString(key, text);
        using var log = new LogTally();
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(0, PlayerStats.Coins);
            Assert.True(PlayerStats.History().Count <= 1, what);
            Assert.Equal(0, Achievements.UnlockedCount);
        }
        // Three rounds of reading, and in one case three unreadable history lines, still add up to
        // one warning.
        Assert.Equal(1, log.Warnings);
        Finish(Game(70));
        Assert.Equal(70, PlayerStats.History()[^1].Score);
    }

    /// <summary>
    /// The last case is the edge of int: after 2,000,000,000 a step like the 250,000 above would be
    /// 2,500,000,000, which does not fit, so the top is int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(11, 20)]
    [InlineData(100, 100)]
    [InlineData(39_076, 50_000)]
    [InlineData(234_567, 250_000)]
    [InlineData(2_000_000_001, int.MaxValue)]
    public void The_plot_axis_tops_out_at_a_round_number_at_least_the_best(int best, int top)
        => Assert.Equal(top, Upshot.Dialogs.MenuProfileCtrl.NiceCeiling(best));
}
