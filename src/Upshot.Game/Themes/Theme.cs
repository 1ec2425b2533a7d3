using Upshot.Engine;
using Upshot.Pieces;

namespace Upshot.Themes;

/// <summary>
/// One colour theme. Everything themed reads these fields at the moment it colours itself,
/// so a record is plain data with no change notification.
/// </summary>
public sealed class Theme
{
    /// <summary>Entries 0..10 colour the numbers 2..2048; every larger number shares the last.</summary>
    public const int BlockColorCount = 11;

    public ThemeId id;
    public Color bgColor;
    /// <summary>Carried for the scene's masks; nothing applies it.</summary>
    public Color maskColor;
    /// <summary>Carried for the scene's borders; nothing applies it.</summary>
    public Color borderColor;
    public Color numberColor;
    public Color placeholderColor;
    public Color crownColor;
    public Color continueColor;
    public BlockStyle blockStyle;
    /// <summary>
    /// A record made in code (the shop's stand-ins for unowned themes) starts with empty
    /// entries: transparent colours rather than missing ones, so nothing reading it can crash.
    /// </summary>
    public BlockColor[] blockColors = new BlockColor[BlockColorCount];
    public Sprite shopInnerImg;
    /// <summary>The name the shop writes on the theme's tile.</summary>
    public string displayName = "";

    public int price => ThemePrice;

    /// <summary>What the shop charges for any theme; the settings store's theme price must agree.</summary>
    internal const int ThemePrice = 1000;

    public override string ToString() => id.ToString();
}
