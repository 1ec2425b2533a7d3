/*
 * Gathers sprite names as compile-time constants, each with text equal to its identifier, so a
 * misspelt use fails to build where a mistyped string literal would not. Shop pictures are absent
 * because ShopPictures.Make builds their names at run time from the theme's id.
 */
namespace Upshot.Assets;

/// <summary>The names under which <see cref="GameSprites.Get"/> knows its sprites.</summary>
public static class SpriteNames
{
    /// <summary>
    /// The compiler copies a public constant's value into each assembly that uses it, so after
    /// changing one, rebuild those assemblies too, or they keep passing the old text.
    /// </summary>
    public const string BlockFaceOutline = "BlockFaceOutline";
    public const string BlockFaceShadow = "BlockFaceShadow";
    public const string BlockBase = "BlockBase";
    public const string Placeholder = "Placeholder";
    public const string Circle = "Circle";
    public const string Ring = "Ring";
    public const string Coin = "Coin";
    public const string Crown = "Crown";
    public const string SoundOn = "SoundOn";
    public const string SoundOff = "SoundOff";
    public const string Pause = "Pause";
    public const string Play = "Play";
    public const string Restart = "Restart";
    public const string Star = "Star";
    public const string Palette = "Palette";
    public const string Trophy = "Trophy";
    public const string Close = "Close";
    public const string Hand = "Hand";
    public const string Square = "Square";
    public const string Panel = "Panel";
    public const string PanelFrame = "PanelFrame";
}
