using System.Globalization;
using System.Text;

namespace Upshot.Engine;

/// <summary>
/// A one-line field that takes what the keyboard types while it is shown (its overlay sits above
/// the game and owns the keys): letters (any
/// script), digits, spaces and signs, Backspace to take the last one back, up to
/// <see cref="MaxLength"/> characters as a reader counts them. Control and invisible characters
/// never get in. The caret blinks on the frame's clock in unscaled time, so it blinks in a paused
/// game too; its phase counts from the moment the field came up, so a still picture of the field
/// is the same whatever ran before it. The two looks of the line are made when the text changes,
/// never per frame.
/// </summary>
public sealed class TextField : Behaviour
{
    public const float BlinkSeconds = 0.5f;

    public Text? label;
    public int MaxLength = 24;
    /// <summary>Shown, quieter, while the field is empty.</summary>
    public string placeholder = "";
    public Action<string>? onChanged;

    private readonly StringBuilder value = new(32);
    private string current = "", withCaret = "|", withoutCaret = "";
    private bool caretShown;
    /// <summary>Seconds into the caret's present blink, on and off; kept short so it never loses precision.</summary>
    private float blinkClock;

    public string Value => current;
    public int Length => current.Length == 0 ? 0 : new StringInfo(current).LengthInTextElements;

    public void SetValue(string text)
    {
        value.Clear();
        foreach (var r in (text ?? "").EnumerateRunes()) Append(r);
        Changed();
    }

    protected override void OnEnable()
    {
        // a field that comes up shows its caret at once
        blinkClock = 0f;
    }

    protected override void Start()
    {
        Refresh();
    }

    protected override void Update()
    {
        var typed = Input.typedText;
        bool changed = false;
        for (int i = 0; i < Input.backspaces && value.Length > 0; i++)
        {
            // one reader's character back: a letter with its accents, an emoji with its joiners
            var s = value.ToString();
            int last = StringInfo.ParseCombiningCharacters(s)[^1];
            value.Length = last;
            changed = true;
        }
        for (int i = 0; i < typed.Count; i++)
        {
            if (!Rune.IsValid(typed[i])) continue;
            changed |= Append(new Rune(typed[i]));
        }
        if (changed) Changed();
        blinkClock = (blinkClock + Time.unscaledDeltaTime) % (2f * BlinkSeconds);
        bool show = blinkClock < BlinkSeconds;
        if (show != caretShown)
        {
            caretShown = show;
            Refresh();
        }
    }

    private bool Append(Rune r)
    {
        if (!Allowed(r)) return false;
        int before = value.Length;
        value.Append(r.ToString());
        if (new StringInfo(value.ToString()).LengthInTextElements > MaxLength)
        {
            value.Length = before;
            return false;
        }
        return true;
    }

    /// <summary>Whether a character may be typed into a name: nothing that draws nothing or moves text about.</summary>
    public static bool Allowed(Rune r) => Rune.GetUnicodeCategory(r) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
        _ => r.Value == ' ' || !Rune.IsWhiteSpace(r),
    };

    private void Changed()
    {
        current = value.ToString();
        withCaret = current + "|";
        withoutCaret = current.Length == 0 ? placeholder : current + " ";
        Refresh();
        try { onChanged?.Invoke(current); }
        catch (Exception e) { Runtime.ReportException(e, "text field"); }
    }

    private void Refresh()
    {
        if (label == null) return;
        // the hint is light, the name bold
        label.bold = current.Length > 0;
        label.text = caretShown || current.Length > 0 ? (caretShown ? withCaret : withoutCaret) : placeholder;
    }
}
