using System.Numerics;

namespace Upshot.Engine;

/// <summary>Draws a square picture of <paramref name="side"/> units on <paramref name="parent"/>, placed by one anchor point (also its pivot) and an offset from it.</summary>
public delegate void HouseIcon(Transform parent, Vector2 anchor, Vector2 position, float side);

/// <summary>Draws an advert's art on its full screen once per show, and gives back the step that moves it each frame (seconds since the show began), or null when it stands still.</summary>
public delegate Action<float>? HouseScreenArt(Transform screen);

/// <summary>A banner strip's content: a picture at its start, a title, a line and a call to action.</summary>
public sealed record HouseBanner(string Title, string Line, string Action, HouseIcon? Icon = null)
{
    public static readonly HouseBanner Plain = new("", "", "");
}

/// <summary>
/// What the simulated ad services fill their adverts with: the house adverts of the program that
/// installs them. The services draw each advert's frame (its background, the "Ad" tag, the
/// countdown and the controls); the words and pictures inside are the program's. Everything here
/// is drawn when an advert is built, never per frame, except a screen's step.
/// </summary>
public sealed class HouseAdverts
{
    /// <summary>Frames with nothing in them, for a run that supplies no adverts of its own.</summary>
    public static readonly HouseAdverts Plain = new();

    public HouseBanner PrimaryBanner { get; init; } = HouseBanner.Plain;
    public HouseBanner SecondaryBanner { get; init; } = HouseBanner.Plain;
    public HouseScreenArt? Interstitial { get; init; }
    public HouseScreenArt? Video { get; init; }
}
