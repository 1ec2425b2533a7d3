using System.Globalization;

namespace Upshot.StoreWriter;

/// <summary>One write of the schedule: an integer or a text under a key.</summary>
public readonly record struct ScheduledWrite(string Key, bool IsInt, int IntValue, string Text)
{
    /// <summary>The value as the writer prints it after "key=".</summary>
    public string Value => IsInt ? IntValue.ToString(CultureInfo.InvariantCulture) : Text;

    public string Line => Key + "=" + Value;
}

/// <summary>
/// The writer's sequence of writes, a pure function of the write's number so that whoever reads
/// the printed lines can tell what was written last and what the next write would have been.
/// Even numbers set an integer, odd ones a text, over a few hundred keys that are overwritten
/// again and again; every sixteenth write creates a key of its own. A key's value always holds
/// the number of the write that set it, so values only grow per key.
/// </summary>
public static class WriteSchedule
{
    /// <summary>How many integer keys and how many text keys are overwritten in turn.</summary>
    public const int KeysPerKind = 150;

    public const string IntPrefix = "int-";
    public const string TextPrefix = "text-";
    public const string FreshPrefix = "fresh-";

    /// <summary>Past this number the texts' digits would no longer fit the integers.</summary>
    public const int Last = int.MaxValue - 1;

    public static ScheduledWrite At(int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(n);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(n, Last);
        string number = n.ToString(CultureInfo.InvariantCulture);
        if (n % 2 == 0)
            return new ScheduledWrite(IntPrefix + (n / 2 % KeysPerKind).ToString(CultureInfo.InvariantCulture), true, n, "");
        string key = n % 16 == 15
            ? FreshPrefix + number
            : TextPrefix + (n / 2 % KeysPerKind).ToString(CultureInfo.InvariantCulture);
        return new ScheduledWrite(key, false, 0, Text(n, number));
    }

    /// <summary>
    /// The number, then filler whose length varies from nothing to a few pages, so that rows move
    /// between pages and now and then spill into overflow pages. Some carry letters beyond ASCII.
    /// </summary>
    private static string Text(int n, string number)
    {
        int length = n % 101 == 1 ? 6000 : n % 61 * 7;
        char filler = n % 13 == 5 ? 'é' : (char)('a' + n % 26);
        return number + ":" + new string(filler, length);
    }

    /// <summary>The write's number a printed value carries, or -1 when it carries none.</summary>
    public static int NumberOf(string value)
    {
        int end = value.IndexOf(':');
        string digits = end < 0 ? value : value[..end];
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1;
    }
}
