using System.Globalization;
using System.Text;

namespace Upshot.Engine;

/// <summary>
/// Text from outside (paths, values, names) on its way into a log line: a line never breaks
/// and never drives a terminal, and an echoed value never fills the screen.
/// </summary>
public static class LogText
{
    /// <summary>The longest echo of an outside value in a line, in characters.</summary>
    public const int EchoLength = 240;

    /// <summary>Control characters and line separators as escapes (\n, \t, \x1B, \u2028); null stays empty.</summary>
    public static string Escape(string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var b = new StringBuilder(text.Length + 16);
        b.Append(text, 0, i);
        for (; i < text.Length; i++) AppendEscaped(b, text[i]);
        return b.ToString();
    }

    /// <summary>An outside value to quote in a line: escaped, and cut to <paramref name="max"/> characters with an ellipsis.</summary>
    public static string Echo(string? value, int max = EchoLength)
    {
        if (value == null) return "";
        var b = new StringBuilder(Math.Min(value.Length, max) + 8);
        foreach (char c in value)
        {
            if (b.Length >= max) { b.Append('…'); break; }
            AppendEscaped(b, c);
        }
        return b.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    private static void AppendEscaped(StringBuilder b, char c)
    {
        if (!NeedsEscape(c)) { b.Append(c); return; }
        switch (c)
        {
            case '\n': b.Append("\\n"); break;
            case '\r': b.Append("\\r"); break;
            case '\t': b.Append("\\t"); break;
            default:
                b.Append(c <= '\u00FF' ? "\\x" + ((int)c).ToString("X2", CultureInfo.InvariantCulture)
                                       : "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture));
                break;
        }
    }
}
