namespace Upshot.Engine;

/// <summary>
/// How wide a line of text is, from the advance widths of the game's face (DejaVu Sans and its
/// bold, what fontconfig gives for "sans" on the desktops the game ships to), so layouts can be
/// checked without a window. The desktop renderer measures the loaded face itself and agrees with
/// this within a few per cent; characters outside the table count as a wide letter.
/// </summary>
public static class TextMetrics
{
    /// <summary>Distance between baselines, in font sizes, at a line spacing of 1.</summary>
    public const float LineHeight = 1.15f;

    // Advances in font units; a font size in pixels is the face's ascent plus descent, as the
    // renderer rasterises it.
    private const float UnitsPerSize = 2384f;
    private const int WideFallback = 1400;

    private static readonly int[] Extra =
    {
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606,
    };

    // codepoints 32-126, then 160-255, then Extra in order
    private static readonly short[] Regular =
    {
        651, 821, 942, 1716, 1303, 1946, 1597, 563, 799, 799, 1024, 1716, 651, 739, 651, 690,
        1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 690, 690, 1716, 1716, 1716, 1087,
        2048, 1401, 1405, 1430, 1577, 1294, 1178, 1587, 1540, 604, 604, 1343, 1141, 1767, 1532, 1612,
        1235, 1612, 1423, 1300, 1251, 1499, 1401, 2025, 1403, 1251, 1403, 799, 690, 799, 1716, 1024,
        1024, 1255, 1300, 1126, 1300, 1260, 721, 1300, 1298, 569, 569, 1186, 569, 1995, 1298, 1253,
        1300, 1300, 842, 1067, 803, 1298, 1212, 1675, 1212, 1212, 1075, 1303, 690, 1303, 1716, 651,
        821, 1303, 1303, 1303, 1303, 690, 1024, 1024, 2048, 965, 1253, 1716, 739, 2048, 1024, 1024,
        1716, 821, 821, 1024, 1303, 1303, 651, 1024, 821, 965, 1253, 1985, 1985, 1985, 1087, 1401,
        1401, 1401, 1401, 1401, 1401, 1995, 1430, 1294, 1294, 1294, 1294, 604, 604, 604, 604, 1587,
        1532, 1612, 1612, 1612, 1612, 1612, 1716, 1612, 1499, 1499, 1499, 1499, 1251, 1239, 1290, 1255,
        1255, 1255, 1255, 1255, 1255, 2011, 1126, 1260, 1260, 1260, 1260, 569, 569, 569, 569, 1253,
        1298, 1253, 1253, 1253, 1253, 1253, 1716, 1253, 1298, 1298, 1298, 1298, 1212, 1300, 1212, 1024,
        2048, 651, 651, 1061, 1061, 1208, 2048, 1303, 1716, 1716, 1716, 1716, 1836, 1836,
    };

    private static readonly short[] Bold =
    {
        713, 934, 1067, 1716, 1425, 2052, 1786, 627, 936, 936, 1071, 1716, 778, 850, 778, 748,
        1425, 1425, 1425, 1425, 1425, 1425, 1425, 1425, 1425, 1425, 819, 819, 1716, 1716, 1716, 1188,
        2048, 1585, 1561, 1503, 1700, 1399, 1399, 1681, 1714, 762, 762, 1587, 1305, 2038, 1714, 1741,
        1501, 1741, 1577, 1475, 1397, 1663, 1585, 2259, 1579, 1483, 1485, 936, 748, 936, 1716, 1024,
        1024, 1382, 1466, 1214, 1466, 1389, 891, 1466, 1458, 702, 702, 1362, 702, 2134, 1458, 1407,
        1466, 1466, 1010, 1219, 979, 1458, 1335, 1892, 1321, 1335, 1192, 1458, 748, 1458, 1716, 713,
        934, 1425, 1425, 1303, 1425, 748, 1024, 1024, 2048, 1155, 1323, 1716, 850, 2048, 1024, 1024,
        1716, 897, 897, 1024, 1507, 1303, 778, 1024, 897, 1155, 1323, 2120, 2120, 2120, 1188, 1585,
        1585, 1585, 1585, 1585, 1585, 2222, 1503, 1399, 1399, 1399, 1399, 762, 762, 762, 762, 1716,
        1714, 1741, 1741, 1741, 1741, 1741, 1716, 1741, 1663, 1663, 1663, 1663, 1483, 1511, 1473, 1382,
        1382, 1382, 1382, 1382, 1382, 2146, 1214, 1389, 1389, 1389, 1389, 702, 702, 702, 702, 1407,
        1458, 1407, 1407, 1407, 1407, 1407, 1716, 1407, 1458, 1458, 1458, 1458, 1335, 1466, 1335, 1024,
        2048, 778, 778, 1346, 1346, 1309, 2048, 1425, 1716, 1716, 1716, 1716, 1836, 1836,
    };

    private static int Advance(int c, bool bold)
    {
        var table = bold ? Bold : Regular;
        if (c >= 32 && c < 127) return table[c - 32];
        if (c >= 160 && c < 256) return table[95 + c - 160];
        int i = Array.IndexOf(Extra, c);
        return i >= 0 ? table[95 + 96 + i] : WideFallback;
    }

    /// <summary>Width of one line (no line breaks) at <paramref name="fontSize"/>.</summary>
    public static float LineWidth(ReadOnlySpan<char> line, float fontSize, bool bold)
    {
        long units = 0;
        foreach (char c in line) if (c != '\r') units += Advance(c, bold);
        return units * fontSize / UnitsPerSize;
    }

    /// <summary>Width of the widest line of <paramref name="text"/>.</summary>
    public static float Width(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0f)) return 0f;
        float widest = 0f;
        var rest = text.AsSpan();
        while (true)
        {
            int nl = rest.IndexOf('\n');
            widest = MathF.Max(widest, LineWidth(nl < 0 ? rest : rest[..nl], fontSize, bold));
            if (nl < 0) break;
            rest = rest[(nl + 1)..];
        }
        return widest;
    }

    /// <summary>Height of the block of lines the renderer draws: one font size, then a line height per further line.</summary>
    public static float Height(string text, float fontSize, float lineSpacing = 1f)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        int lines = 1;
        foreach (char c in text) if (c == '\n') lines++;
        return fontSize + (lines - 1) * fontSize * LineHeight * lineSpacing;
    }

    /// <summary>
    /// <paramref name="text"/> cut to fit <paramref name="width"/>, ending in an ellipsis when cut.
    /// </summary>
    public static string Fit(string text, float width, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text) || Width(text, fontSize, bold) <= width) return text;
        for (int n = text.Length - 1; n > 0; n--)
        {
            string cut = text[..n].TrimEnd() + "\u2026";
            if (Width(cut, fontSize, bold) <= width) return cut;
        }
        return "\u2026";
    }
}
