using System.Globalization;
using System.Text;

namespace Upshot.Server;

/// <summary>
/// A player's name as the boards show it: NFC, trimmed, 1 to 24 characters (what a reader counts
/// as one, so an accented letter made of two code points is one), and nothing that hides or
/// reorders text: no control, format (zero-width, bidi overrides), private-use, unassigned or
/// line-breaking characters, and no invisible fillers.
/// </summary>
public static class Names
{
    public const int MaxLength = 24;

    public static bool TryNormalise(string? raw, out string name, out string error)
    {
        name = "";
        if (raw == null) { error = "name: a text of 1 to 24 characters is needed"; return false; }
        if (raw.Length > MaxLength * 16) { error = "name: longer than 24 characters"; return false; }
        if (!raw.IsNormalized(NormalizationForm.FormC))
        {
            try { raw = raw.Normalize(NormalizationForm.FormC); }
            catch (ArgumentException) { error = "name: not valid Unicode"; return false; }
        }
        string trimmed = raw.Trim();
        for (int i = 0; i < trimmed.Length; i++)
        {
            if (!Rune.TryGetRuneAt(trimmed, i, out Rune r)) { error = "name: not valid Unicode"; return false; }
            if (Hidden(r)) { error = $"name: the character U+{r.Value:X4} is not allowed"; return false; }
            if (r.Utf16SequenceLength == 2) i++;
        }
        int length = new StringInfo(trimmed).LengthInTextElements;
        if (length == 0) { error = "name: a text of 1 to 24 characters is needed"; return false; }
        if (length > MaxLength) { error = "name: longer than 24 characters"; return false; }
        name = trimmed;
        error = "";
        return true;
    }

    private static bool Hidden(Rune r)
    {
        switch (Rune.GetUnicodeCategory(r))
        {
            case UnicodeCategory.Control:
            case UnicodeCategory.Format:
            case UnicodeCategory.Surrogate:
            case UnicodeCategory.PrivateUse:
            case UnicodeCategory.OtherNotAssigned:
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
                return true;
        }
        // letters and spaces that draw nothing
        return r.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x180E or 0x034F
            || (r.Value >= 0xFE00 && r.Value <= 0xFE0F) || (r.Value >= 0xE0100 && r.Value <= 0xE01EF)
            || (Rune.IsWhiteSpace(r) && r.Value != ' ');
    }
}
