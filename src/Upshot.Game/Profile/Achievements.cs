using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Themes;

namespace Upshot.Profile;

/// <summary>One goal a player can see coming: its title, what it needs, and whether the profile's counts reach it.</summary>
public sealed class Achievement
{
    public int Id { get; }
    public string Title { get; }
    public string Need { get; }
    internal Func<PlayedGame?, bool> Reached { get; }

    internal Achievement(int id, string title, string need, Func<PlayedGame?, bool> reached)
    {
        Id = id;
        Title = title;
        Need = need;
        Reached = reached;
    }

    public bool IsUnlocked => Achievements.IsUnlocked(Id);
}

/// <summary>
/// The goals, each unlocked once: the unlocked ones are bits of one stored count, set in the
/// group of writes of what reached them (a finished game, a theme bought), so a kill keeps both or
/// neither and a restored or continued game never unlocks one again. Each unlocking shows its
/// toast (<see cref="Unlocked"/>).
/// </summary>
public static class Achievements
{
    public const string KeyUnlocked = "Achievements_Unlocked";
    public const string UnlockedLog = "Achievement unlocked: ";

    public static readonly IReadOnlyList<Achievement> All = new[]
    {
        Block(0, 256), Block(1, 512), Block(2, 1024), Block(3, 2048), Block(4, 4096), Block(5, 8192),
        Chain(6, 4), Chain(7, 6), Chain(8, 8),
        new Achievement(9, "POCKET MONEY", "10 coins in one game", g => g is { } x && x.Coins >= 10),
        new Achievement(10, "TREASURY", "1,000 coins in all", _ => PlayerStats.Coins >= 1000),
        new Achievement(11, "NEW LOOK", "Buy a theme", _ => boughtNow || OwnedThemes() > 2),
        new Achievement(12, "COLLECTOR", "Own every theme", _ => OwnedThemes() >= ThemeData.Count),
        new Achievement(13, "DAY ONE", "Play a daily challenge", _ => PlayerStats.Dailies >= 1),
        new Achievement(14, "A WEEK OF DAYS", "Dailies on 7 days in a row", _ => PlayerStats.DailyStreak >= 7),
    };

    private static Achievement Block(int id, int value)
        => new(id, "FIRST " + value, "Make a " + value + " block", g => PlayerStats.HighestBlock >= value || (g is { } x && x.HighestBlock >= value));

    private static Achievement Chain(int id, int length)
        => new(id, "CHAIN OF " + length, "Merge " + length + " times in one shot", g => PlayerStats.LongestChain >= length || (g is { } x && x.Chain >= length));

    /// <summary>Told of every achievement the moment it unlocks (the toast).</summary>
    public static Action<Achievement> Unlocked;

    public static int UnlockedBits => PlayerStats.Count(KeyUnlocked);

    public static bool IsUnlocked(int id) => (UnlockedBits & (1 << id)) != 0;

    public static int UnlockedCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < All.Count; i++) if (All[i].IsUnlocked) n++;
            return n;
        }
    }

    /// <summary>
    /// Unlocks every achievement the counts now reach (with <paramref name="game"/>, the game just
    /// finished). Call inside the group of writes of what reached them.
    /// </summary>
    public static void Check(PlayedGame? game = null)
    {
        int bits = UnlockedBits;
        List<Achievement> fresh = null;
        for (int i = 0; i < All.Count; i++)
        {
            var a = All[i];
            if ((bits & (1 << a.Id)) != 0 || !a.Reached(game)) continue;
            bits |= 1 << a.Id;
            (fresh ??= new List<Achievement>()).Add(a);
        }
        if (fresh == null) return;
        Prefs.SetInt(KeyUnlocked, bits);
        foreach (var a in fresh)
        {
            Log.Info(UnlockedLog + a.Title);
            try { Unlocked?.Invoke(a); }
            catch (Exception e) { Runtime.ReportException(e, "achievement toast"); }
        }
    }

    private static bool boughtNow;

    /// <summary>A theme was just bought in the shop (inside the group of writes of its price).</summary>
    public static void ThemeBought()
    {
        boughtNow = true;
        try { Check(); }
        finally { boughtNow = false; }
    }

    private static int OwnedThemes()
    {
        int n = 0;
        for (int id = 0; id < ThemeData.Count; id++) if (Setting.IsBoughtThemeId(id)) n++;
        return n;
    }
}
