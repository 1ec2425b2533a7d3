namespace Upshot.Themes;

/// <summary>A theme's identity, which is also its index in the controller's theme array.</summary>
public enum ThemeId
{
    /// <summary>Never a real theme: the shop's stand-in for a theme not owned yet.</summary>
    Placeholder = -1,
    Default = 0,
    Theme1 = 1,
    Theme2 = 2,
    Theme3 = 3,
    Theme4 = 4,
    Theme5 = 5,
    Theme6 = 6,
    Theme7 = 7,
    /// <summary>The theme made for colour-blind players.</summary>
    Theme8 = 8,
}
