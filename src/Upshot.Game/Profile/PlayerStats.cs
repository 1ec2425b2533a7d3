using System.Globalization;
using System.Text;
using Upshot.Engine;
using Upshot.Persistence;

namespace Upshot.Profile;

/// <summary>One finished game as the profile keeps it.</summary>
public readonly record struct PlayedGame(DateTimeOffset At, int Score, int Turns, int HighestBlock, int Chain, int Coins, bool Continued, bool Daily);

/// <summary>
/// The player's own story, kept in the store: counts and bests since this build, the last
/// <see cref="HistoryKept"/> games, and the best daily challenge. A game is counted once, when it
/// is finished (lost at the line, or left for a new one), in the same group of writes as the
/// rest of its ending, so a kill keeps all of it or none. A continue takes the count back: the
/// game is not finished yet. A store from an older build starts from its play count and its best
/// score; a damaged value is one warning and its default.
/// </summary>
public static class PlayerStats
{
    public const string KeyGames = "PlayerStats_Games";
    public const string KeyHighestBlock = "PlayerStats_HighestBlock";
    public const string KeyLongestChain = "PlayerStats_LongestChain";
    public const string KeyCoins = "PlayerStats_Coins";
    public const string KeyContinues = "PlayerStats_Continues";
    public const string KeySeconds = "PlayerStats_Seconds";
    public const string KeyDailies = "PlayerStats_Dailies";
    public const string KeyBestDay = "PlayerStats_BestDay";
    public const string KeyBestDayDate = "PlayerStats_BestDayDate";
    public const string KeyDailyLast = "PlayerStats_DailyLast";
    public const string KeyDailyStreak = "PlayerStats_DailyStreak";
    public const string KeyHistory = "PlayerStats_History";
    public const string DamagedLog = "Profile value damaged, its default used: ";

    /// <summary>Games the store keeps for the plot and the export.</summary>
    public const int HistoryKept = 500;
    public const int RecentCount = 20;
    public const int PlotCount = 50;

    private static readonly string[] IntKeys = { KeyGames, KeyHighestBlock, KeyLongestChain, KeyCoins, KeyContinues, KeySeconds, KeyDailies, KeyBestDay, KeyDailyStreak };
    private static readonly string[] TextKeys = { KeyBestDayDate, KeyDailyLast, KeyHistory };
    private static readonly HashSet<string> warned = new(StringComparer.Ordinal);

    /// <summary>Games played: counted from this build on, starting from the older build's play count.</summary>
    public static int Games => Count(KeyGames);

    /// <summary>
    /// A store the profile has never counted in (a fresh install, or one of an older build) takes
    /// its play count as the games played so far. Call before the battle counts its start.
    /// </summary>
    public static void Adopt()
    {
        if (!Prefs.HasKey(KeyGames)) Prefs.SetInt(KeyGames, Math.Max(0, Setting.GetPlayCount()));
    }
    public static int Best => Math.Max(0, Setting.GetRecord());
    public static int HighestBlock => Count(KeyHighestBlock);
    public static int LongestChain => Count(KeyLongestChain);
    public static int Coins => Count(KeyCoins);
    public static int Continues => Count(KeyContinues);
    public static int Seconds => Count(KeySeconds);
    public static int Dailies => Count(KeyDailies);
    public static int BestDay => Count(KeyBestDay);
    public static string BestDayDate => Prefs.GetString(KeyBestDayDate, "");
    public static int DailyStreak => Count(KeyDailyStreak);

    /// <summary>A count that is never negative: anything else was not written here, and is one warning and 0.</summary>
    internal static int Count(string key)
    {
        int v = Prefs.GetInt(key, 0);
        if (v >= 0) return v;
        Damaged(key, "a negative count");
        return 0;
    }

    private static void Damaged(string key, string what)
    {
        lock (warned)
            if (!warned.Add(key)) return;
        Log.Warning(DamagedLog + key + " (" + what + ")");
    }

    /// <summary>For tests: the warnings of one run are given again.</summary>
    internal static void ForgetWarnings()
    {
        lock (warned) warned.Clear();
    }

    /// <summary>The kept games, oldest first; lines that do not read are left out (one warning).</summary>
    public static List<PlayedGame> History()
    {
        var list = new List<PlayedGame>();
        string text = Prefs.GetString(KeyHistory, null);
        if (text == null)
        {
            // a value of another kind under the key: not written here
            if (Prefs.HasKey(KeyHistory)) Damaged(KeyHistory, "not a text");
            return list;
        }
        bool bad = false;
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (TryParse(line, out var g)) list.Add(g);
            else bad = true;
        }
        if (bad) Damaged(KeyHistory, "lines that do not read");
        return list;
    }

    private static bool TryParse(string line, out PlayedGame game)
    {
        game = default;
        var p = line.Split(' ');
        if (p.Length != 8) return false;
        var inv = CultureInfo.InvariantCulture;
        if (!long.TryParse(p[0], NumberStyles.None, inv, out long ms) || ms > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds()) return false;
        Span<int> n = stackalloc int[5];
        for (int i = 0; i < 5; i++)
            if (!int.TryParse(p[i + 1], NumberStyles.None, inv, out n[i])) return false;
        if (p[6] is not ("0" or "1") || p[7] is not ("0" or "1")) return false;
        game = new PlayedGame(DateTimeOffset.FromUnixTimeMilliseconds(ms), n[0], n[1], n[2], n[3], n[4], p[6] == "1", p[7] == "1");
        return true;
    }

    private static void Append(StringBuilder sb, in PlayedGame g)
    {
        var inv = CultureInfo.InvariantCulture;
        sb.Append(g.At.ToUnixTimeMilliseconds().ToString(inv)).Append(' ')
          .Append(g.Score.ToString(inv)).Append(' ').Append(g.Turns.ToString(inv)).Append(' ')
          .Append(g.HighestBlock.ToString(inv)).Append(' ').Append(g.Chain.ToString(inv)).Append(' ')
          .Append(g.Coins.ToString(inv)).Append(' ').Append(g.Continued ? '1' : '0').Append(' ').Append(g.Daily ? '1' : '0').Append('\n');
    }

    /// <summary>What the counts were before a game was counted: a continue puts them back.</summary>
    public sealed class Before
    {
        internal readonly int[] ints = new int[IntKeys.Length];
        internal readonly bool[] hadInt = new bool[IntKeys.Length];
        internal readonly string[] texts = new string[TextKeys.Length];
    }

    /// <summary>Counts a finished game, with <paramref name="seconds"/> of play; what stood before, for <see cref="Undo"/>.</summary>
    public static Before Count(in PlayedGame game, int seconds)
    {
        var before = new Before();
        for (int i = 0; i < IntKeys.Length; i++) { before.hadInt[i] = Prefs.HasKey(IntKeys[i]); before.ints[i] = Prefs.GetInt(IntKeys[i], 0); }
        for (int i = 0; i < TextKeys.Length; i++) before.texts[i] = Prefs.GetString(TextKeys[i], "");

        using (Prefs.Together())
        {
            Prefs.SetInt(KeyGames, Sum(Games, 1));
            if (game.HighestBlock > HighestBlock) Prefs.SetInt(KeyHighestBlock, game.HighestBlock);
            if (game.Chain > LongestChain) Prefs.SetInt(KeyLongestChain, game.Chain);
            Prefs.SetInt(KeyCoins, Sum(Coins, game.Coins));
            if (game.Continued) Prefs.SetInt(KeyContinues, Sum(Continues, 1));
            Prefs.SetInt(KeySeconds, Sum(Seconds, Math.Max(0, seconds)));
            if (game.Daily) CountDaily(game);
            var history = History();
            history.Add(game);
            int from = Math.Max(0, history.Count - HistoryKept);
            var sb = new StringBuilder((history.Count - from) * 40);
            for (int i = from; i < history.Count; i++) Append(sb, history[i]);
            Prefs.SetString(KeyHistory, sb.ToString());
        }
        return before;
    }

    private static void CountDaily(in PlayedGame game)
    {
        Prefs.SetInt(KeyDailies, Sum(Dailies, 1));
        string day = game.At.UtcDateTime.ToString("yyyy'-'MM'-'dd", CultureInfo.InvariantCulture);
        if (game.Score > BestDay || BestDayDate.Length == 0)
        {
            Prefs.SetInt(KeyBestDay, Math.Max(game.Score, BestDay));
            if (game.Score >= BestDay) Prefs.SetString(KeyBestDayDate, day);
        }
        string last = Prefs.GetString(KeyDailyLast, "");
        if (last == day) return;
        bool next = DateOnly.TryParseExact(last, "yyyy'-'MM'-'dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var lastDay)
            && lastDay.AddDays(1) == DateOnly.FromDateTime(game.At.UtcDateTime);
        Prefs.SetInt(KeyDailyStreak, next ? Sum(DailyStreak, 1) : 1);
        Prefs.SetString(KeyDailyLast, day);
    }

    /// <summary>The game counted last goes on after a continue: the counts are as they were.</summary>
    public static void Undo(Before before)
    {
        if (before == null) return;
        using (Prefs.Together())
        {
            for (int i = 0; i < IntKeys.Length; i++)
            {
                if (before.hadInt[i]) Prefs.SetInt(IntKeys[i], before.ints[i]);
                else Prefs.DeleteKey(IntKeys[i]);
            }
            for (int i = 0; i < TextKeys.Length; i++) Prefs.SetString(TextKeys[i], before.texts[i]);
        }
    }

    /// <summary>The average and the median score of the last <see cref="RecentCount"/> games; 0 with none.</summary>
    public static (int average, int median) Recent(List<PlayedGame> history)
    {
        int n = Math.Min(RecentCount, history.Count);
        if (n == 0) return (0, 0);
        var scores = new int[n];
        long sum = 0;
        for (int i = 0; i < n; i++) { scores[i] = history[history.Count - n + i].Score; sum += scores[i]; }
        Array.Sort(scores);
        long median = n % 2 == 1 ? scores[n / 2] : ((long)scores[n / 2 - 1] + scores[n / 2]) / 2;
        return ((int)Math.Round((double)sum / n, MidpointRounding.AwayFromZero), (int)median);
    }

    private static int Sum(int a, int b) => (int)Math.Min(int.MaxValue, (long)a + b);

    /// <summary>"1 h 05 min", "12 min", "40 s".</summary>
    public static string DurationText(int seconds)
    {
        if (seconds < 60) return seconds.ToString(CultureInfo.InvariantCulture) + " s";
        int minutes = seconds / 60;
        if (minutes < 60) return minutes.ToString(CultureInfo.InvariantCulture) + " min";
        return (minutes / 60).ToString(CultureInfo.InvariantCulture) + " h " + (minutes % 60).ToString("00", CultureInfo.InvariantCulture) + " min";
    }
}
