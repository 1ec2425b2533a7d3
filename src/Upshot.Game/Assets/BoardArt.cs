using Upshot.Engine;
using static Upshot.Assets.Shapes;

namespace Upshot.Assets;

/// <summary>The white pictures of the board and of the dialogs' surfaces, tinted when drawn.</summary>
internal static class BoardArt
{
    /// <summary>Gap left on each side of a cell so neighbouring blocks read as separate pieces.</summary>
    public const float CellMargin = 8f;
    public const float CornerRadius = 40f;
    /// <summary>Width of the base showing round an outline-style face.</summary>
    public const float RimWidth = 11f;
    public const float PlaceholderMargin = 14f;

    public const int PanelPixels = 96;
    public const float PanelRadius = 30f;
    /// <summary>Nine-slice border: just past the corner radius so the corners never stretch.</summary>
    public const float PanelBorder = 34f;
    public const float FrameWidth = 7f;

    private static readonly Color White = Color.White;

    public static Texture BlockBase(int size)
    {
        var r = Raster.White(size, size);
        float c = size * 0.5f, h = c - CellMargin;
        r.Fill(Box(c, c, h, h, CornerRadius), White);
        return r.ToTexture(SpriteNames.BlockBase);
    }

    /// <summary>
    /// The face is drawn lifted by <paramref name="liftPixels"/>, so it is that much shorter at
    /// both ends: its top then meets the base's top and the base shows twice the lift below it.
    /// </summary>
    public static Texture BlockFaceShadow(int size, float liftPixels)
    {
        var r = Raster.White(size, size);
        float c = size * 0.5f, hw = c - CellMargin, hh = hw - liftPixels;
        r.Fill(Box(c, c, hw, hh, CornerRadius), White);
        return r.ToTexture(SpriteNames.BlockFaceShadow);
    }

    public static Texture BlockFaceOutline(int size)
    {
        var r = Raster.White(size, size);
        float c = size * 0.5f, h = c - CellMargin - RimWidth;
        r.Fill(Box(c, c, h, h, CornerRadius - RimWidth), White);
        return r.ToTexture(SpriteNames.BlockFaceOutline);
    }

    public static Texture Placeholder(int size)
    {
        var r = Raster.White(size, size);
        float c = size * 0.5f, h = c - PlaceholderMargin;
        r.Fill(Box(c, c, h, h, CornerRadius - (PlaceholderMargin - CellMargin)), White);
        return r.ToTexture(SpriteNames.Placeholder);
    }

    public static Texture Circle(int size)
    {
        var r = Raster.White(size, size);
        float c = size * 0.5f;
        r.Fill(Shapes.Circle(c, c, c - 1f), White);
        return r.ToTexture(SpriteNames.Circle);
    }

    public static Texture Ring(int size, float thickness)
    {
        var r = Raster.White(size, size);
        float c = size * 0.5f, mid = c - 1f - thickness * 0.5f;
        r.Fill(Outline(Shapes.Circle(c, c, mid), thickness), White);
        return r.ToTexture(SpriteNames.Ring);
    }

    public static Texture Square(int size)
    {
        var r = Raster.White(size, size);
        r.Fill(Everywhere(), White);
        return r.ToTexture(SpriteNames.Square);
    }

    public static Texture Panel()
    {
        var r = Raster.White(PanelPixels, PanelPixels);
        float c = PanelPixels * 0.5f;
        r.Fill(Box(c, c, c - 1f, c - 1f, PanelRadius), White);
        return r.ToTexture(SpriteNames.Panel);
    }

    public static Texture PanelFrame()
    {
        var r = Raster.White(PanelPixels, PanelPixels);
        float c = PanelPixels * 0.5f, h = c - 1f - FrameWidth * 0.5f;
        r.Fill(Outline(Box(c, c, h, h, PanelRadius - FrameWidth * 0.5f), FrameWidth), White);
        return r.ToTexture(SpriteNames.PanelFrame);
    }
}
