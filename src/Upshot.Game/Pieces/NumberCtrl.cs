using System.Numerics;
using Upshot.Engine;

namespace Upshot.Pieces;

/// <summary>
/// Shows a short string of digits (and the plus sign) as a row of pooled glyph sprites centred
/// on (<see cref="offsetX"/>, <see cref="y"/>). Changing the value reuses the digits it holds
/// and takes or gives back only the difference in length.
/// </summary>
public sealed class NumberCtrl : Behaviour
{
    public NumberSpriteSource source;
    public float y;
    public float offsetX;
    /// <summary>
    /// The layer this display's digits draw in until a layer operation changes it; null leaves a
    /// digit in whatever layer it had. Digits taken from the pool join this display's current
    /// layer, so a digit last used by the bullet cannot draw a board block's number over the masks.
    /// </summary>
    public string digitSortingLayer;

    /// <summary>The longest text a display shows: a plus sign and the ten digits of the largest int.</summary>
    public const int MaxChars = 11;

    // Made full-size with the display: pooled pieces are all built with the scene, and a list
    // made or grown on demand would be garbage in the turn that first shows a longer number.
    private readonly List<SceneObject> digits = new(MaxChars);

    protected override void Awake() => transform.EnsureChildCapacity(transform.childCount + MaxChars);

    /// <summary>The digit objects now shown, left to right.</summary>
    public IReadOnlyList<SceneObject> Digits => digits;

    public void SetValue(string str) => SetValue(str.AsSpan());

    /// <summary>Shows a number in decimal, with a leading plus sign on request, without making a string.</summary>
    public void SetValue(int number, bool plusSign = false)
    {
        Span<char> text = stackalloc char[12];
        int at = 0;
        if (plusSign) text[at++] = '+';
        number.TryFormat(text[at..], out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        SetValue(text[..(at + written)]);
    }

    public void SetValue(ReadOnlySpan<char> str)
    {
        int n = 0;
        for (int i = 0; i < str.Length; i++) if (GlyphOf(str[i]) >= 0) n++;
        if (n != str.Length) Log.Warning("Unexpected character in number: " + str.ToString());
        // the glyphs are the number's picture: where nobody sees it, none are laid out
        if (Upshot.Juice.Unseen.Active) return;

        ForgetLostDigits();

        while (digits.Count > n) RemoveDigit(digits[^1]);
        while (digits.Count < n)
        {
            var pool = PoolCtrl.Instance;
            var digit = pool == null ? null : pool.GetObject(EntityType.Digit);
            if (digit is null) break;
            digit.transform.SetParent(transform, false);
            var added = RendererOf(digit);
            if (digitSortingLayer != null && added != null) added.sortingLayerName = digitSortingLayer;
            digits.Add(digit);
        }

        int shown = digits.Count;
        float s = shown <= 4 ? 0.5f : shown == 5 ? 0.4f : 0.3f;
        var theme = Upshot.Themes.ThemeCtrl.Instance == null ? null : Upshot.Themes.ThemeCtrl.Instance.CurTheme;
        int pos = 0;
        for (int i = 0; i < str.Length && pos < shown; i++)
        {
            int glyph = GlyphOf(str[i]);
            if (glyph < 0) continue;
            var digit = digits[pos];
            var r = RendererOf(digit);
            if (r != null)
            {
                r.sprite = source?.Get(glyph);
                if (theme != null) r.color = theme.numberColor;
            }
            digit.transform.localScale = new Vector3(s, s, 1f);
            digit.transform.localPosition = new Vector3(offsetX + s * (pos + 0.5f) - s * shown / 2f, y, 0f);
            pos++;
        }
    }

    public void ClearValue()
    {
        while (digits.Count > 0) RemoveDigit(digits[^1]);
    }

    public void SetSortingLayerBeforeShooting() => SetDigitLayer(SortingLayerNames.BulletBlockDigit);

    public void SetSortingLayerAfterShooting() => SetDigitLayer(SortingLayerNames.BlockDigit);

    private void SetDigitLayer(string layer)
    {
        digitSortingLayer = layer;
        for (int i = 0; i < digits.Count; i++)
        {
            var r = RendererOf(digits[i]);
            if (r != null) r.sortingLayerName = layer;
        }
    }

    private void RemoveDigit(SceneObject digit)
    {
        digits.Remove(digit);
        digit.transform.SetParent(null, true);
        var pool = PoolCtrl.Instance;
        if (pool != null) pool.ReleaseObject(digit);
        else digit.SetActive(false);
    }

    /// <summary>
    /// A digit that someone else gave back to the pool (or that left this row) is no longer ours:
    /// keeping it would show one glyph in two numbers once the pool hands it out again.
    /// </summary>
    private void ForgetLostDigits()
    {
        for (int i = digits.Count - 1; i >= 0; i--)
        {
            var d = digits[i];
            if (d == null || !d.activeSelf || d.transform.parent != transform) digits.RemoveAt(i);
        }
    }

    private static int GlyphOf(char c)
    {
        if (c >= '0' && c <= '9') return c - '0';
        return c == '+' ? NumberSpriteSource.PlusIndex : -1;
    }

    private static SpriteRenderer RendererOf(SceneObject digit)
        => digit.GetComponent<SpriteRenderer>() ?? digit.GetComponentInChildren<SpriteRenderer>(true);
}
