namespace Upshot.Engine;

/// <summary>
/// Keeps surfaces drawn over the game (house adverts, the games-services overlays) in the family
/// of the screen under them: each part has a colour for a dark screen and one for a light screen,
/// chosen by the main camera's background, so a change of theme carries over at once.
/// </summary>
internal sealed class LightOrDark : Behaviour
{
    private readonly List<(Graphic graphic, Color dark, Color light)> parts = new(8);
    private int shown = -1;

    public void Add(Graphic graphic, Color dark, Color light)
    {
        if (graphic == null) return;
        parts.Add((graphic, dark, light));
        shown = -1;
        Apply();
    }

    /// <summary>Whether a background reads as light (its relative luminance above one half).</summary>
    public static bool IsLight(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b > 0.5f;

    protected override void OnEnable() => Apply();
    protected override void Update() => Apply();

    private void Apply()
    {
        var cam = Camera.main;
        if (cam == null) return;
        int light = IsLight(cam.backgroundColor) ? 1 : 0;
        if (light == shown) return;
        shown = light;
        foreach (var (graphic, dark, lightColour) in parts)
            if (graphic) graphic.color = light == 1 ? lightColour : dark;
    }
}
