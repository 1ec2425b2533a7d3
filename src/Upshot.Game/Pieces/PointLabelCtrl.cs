using System.Numerics;
using Upshot.Engine;

namespace Upshot.Pieces;

/// <summary>
/// The floating "+N" of a merge. It drifts over blocks of every colour and over the background,
/// so its digits are drawn in a fill with an outline of the opposite ink around them: one of the
/// two always stands out from whatever lies under it. It fades out over the end of its drift
/// rather than vanishing.
/// </summary>
public sealed class PointLabelCtrl : Behaviour
{
    public NumberCtrl number;
    /// <summary>World units from a digit to each of its outline copies.</summary>
    public float outlineOffset = 0.045f;
    /// <summary>Seconds from <see cref="Show"/> to the start of the fade, and the fade's length.</summary>
    public float fadeStart = 0.5f;
    public float fadeDuration = 0.25f;

    private static readonly Vector2[] Offsets = { new(-1f, -1f), new(1f, -1f), new(-1f, 1f), new(1f, 1f) };
    private readonly List<SpriteRenderer> outline = new(NumberCtrl.MaxChars * 4);
    private readonly List<SpriteRenderer> fill = new(NumberCtrl.MaxChars);
    private float elapsed;
    private float alpha = 1f;

    /// <summary>The label's opacity now: 1 until the fade starts, 0 at its end.</summary>
    public float Alpha => alpha;

    /// <summary>The outline copies now drawn, for the tests that read the label's colours.</summary>
    public IReadOnlyList<SpriteRenderer> OutlineShown => outline.Count == 0 ? outline : Shown(outline);

    protected override void Awake()
    {
        if (number == null) number = GetComponent<NumberCtrl>();
        transform.EnsureChildCapacity(transform.childCount + NumberCtrl.MaxChars * 5);
        for (int i = 0; i < NumberCtrl.MaxChars * Offsets.Length; i++)
        {
            var o = new SceneObject("Outline", transform);
            var r = o.AddComponent<SpriteRenderer>();
            r.sortingLayerName = SortingLayerNames.PointDigit;
            r.sortingOrder = -1;
            r.enabled = false;
            outline.Add(r);
        }
    }

    public void Show(int value, Color fillColor, Color outlineColor)
    {
        elapsed = 0f;
        alpha = 1f;
        fill.Clear();
        if (number == null) return;
        number.SetValue(value, plusSign: true);
        var digits = number.Digits;
        int used = 0;
        for (int i = 0; i < digits.Count; i++)
        {
            var r = digits[i].GetComponent<SpriteRenderer>();
            if (r == null) continue;
            r.color = fillColor;
            r.sortingOrder = 0;
            fill.Add(r);
            var dt = digits[i].transform;
            float d = outlineOffset;
            for (int k = 0; k < Offsets.Length && used < outline.Count; k++, used++)
            {
                var o = outline[used];
                o.enabled = true;
                o.sprite = r.sprite;
                o.color = outlineColor;
                o.transform.localScale = dt.localScale;
                o.transform.localPosition = dt.localPosition + new Vector3(Offsets[k].X * d, Offsets[k].Y * d, 0f);
            }
        }
        for (int i = used; i < outline.Count; i++) outline[i].enabled = false;
    }

    protected override void Update()
    {
        if (fill.Count == 0 || alpha <= 0f) return;
        elapsed += Time.deltaTime;
        float a = fadeDuration <= 0f ? (elapsed >= fadeStart ? 0f : 1f) : 1f - Math.Clamp((elapsed - fadeStart) / fadeDuration, 0f, 1f);
        if (a == alpha) return;
        alpha = a;
        for (int i = 0; i < fill.Count; i++) fill[i].color = fill[i].color.WithAlpha(a);
        for (int i = 0; i < outline.Count; i++)
            if (outline[i].enabled) outline[i].color = outline[i].color.WithAlpha(a);
    }

    private static List<SpriteRenderer> Shown(List<SpriteRenderer> all) => all.FindAll(r => r.enabled);
}
