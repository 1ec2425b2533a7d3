namespace Upshot.Rules.Daily;

/// <summary>
/// The daily challenge's seed: one per UTC day, the same for every player, worked out from the
/// date alone so the game and the server agree without asking each other. The rule: take the
/// day's number (days since 0001-01-01, <see cref="DateOnly.DayNumber"/>), mix in the constant
/// 0x5550_5348_4F54_4441 ("UPSHOTDA") by exclusive or, and put it through one SplitMix64 step.
/// Changing any of it would move every published daily board onto another game.
/// </summary>
public static class DailySeed
{
    private const ulong Salt = 0x5550_5348_4F54_4441UL;

    public static ulong For(DateOnly utcDay)
    {
        ulong z = (ulong)utcDay.DayNumber ^ Salt;
        z += 0x9E37_79B9_7F4A_7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58_476D_1CE4_E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D0_49BB_1331_11EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>The UTC day a moment falls in.</summary>
    public static DateOnly DayOf(DateTimeOffset moment) => DateOnly.FromDateTime(moment.UtcDateTime);
}
