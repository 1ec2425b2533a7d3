namespace Upshot.Themes;

/// <summary>How a block's face sits on its base.</summary>
public enum BlockStyle
{
    /// <summary>A smaller face centred on the base, so the base shows as a rim all round.</summary>
    Outline = 0,
    /// <summary>A full-width face lifted a little, so the base shows as a shadow underneath.</summary>
    Shadow = 1,
}
