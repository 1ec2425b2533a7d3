using System.Globalization;
using Upshot.Rules.Daily;

namespace Upshot.Server;

/// <summary>The boards a proven game goes on: all time, its ISO week and, for the day's seed, its day (all UTC).</summary>
public static class Boards
{
    public const string AllTime = "all-time";
    /// <summary>How long after its day ends a daily game may still arrive (a queued score from a game played offline).</summary>
    public static readonly TimeSpan DailyGrace = TimeSpan.FromHours(24);

    /// <summary>How old a game may be and still go on the week it finished in.</summary>
    public static readonly TimeSpan WeekGrace = TimeSpan.FromDays(8);

    public static string Week(DateTimeOffset moment)
    {
        var d = moment.UtcDateTime;
        return string.Create(CultureInfo.InvariantCulture, $"week-{ISOWeek.GetYear(d):D4}-W{ISOWeek.GetWeekOfYear(d):D2}");
    }

    public static string Day(DateOnly day) => "day-" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The boards of a game with this seed that finished at <paramref name="finished"/>, sent at <paramref name="now"/>.</summary>
    public static List<string> For(ulong seed, DateTimeOffset finished, DateTimeOffset now)
    {
        var list = new List<string>(3) { AllTime };
        // a game finished long ago (its time is the record's word) does not reopen a week that has closed
        if (now - finished <= WeekGrace) list.Add(Week(finished));
        var day = DailySeed.DayOf(finished);
        var dayEnd = new DateTimeOffset(day.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        if (seed == DailySeed.For(day) && now < dayEnd + DailyGrace) list.Add(Day(day));
        return list;
    }

    /// <summary>True for "all-time", "week-YYYY-Www" of a real ISO week and "day-YYYY-MM-DD" of a real date.</summary>
    public static bool IsValid(string? board)
    {
        if (board == null) return false;
        if (board == AllTime) return true;
        if (board.Length == 14 && board.StartsWith("day-", StringComparison.Ordinal))
            return DateOnly.TryParseExact(board.AsSpan(4), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
        if (board.Length == 13 && board.StartsWith("week-", StringComparison.Ordinal) && board[9] == '-' && board[10] == 'W'
            && int.TryParse(board.AsSpan(5, 4), NumberStyles.None, CultureInfo.InvariantCulture, out int y)
            && int.TryParse(board.AsSpan(11, 2), NumberStyles.None, CultureInfo.InvariantCulture, out int w))
            return y >= 1 && y <= 9998 && w >= 1 && w <= ISOWeek.GetWeeksInYear(y);
        return false;
    }
}
