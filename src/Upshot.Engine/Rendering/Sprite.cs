using System.Numerics;

namespace Upshot.Engine;

/// <summary>
/// A drawable picture: a texture made in code, or a glyph of the text font that the backend
/// renders into a texture once. Its size in world units is pixel size / pixelsPerUnit.
/// </summary>
public sealed class Sprite
{
    public readonly string name;
    public readonly Texture? texture;
    /// <summary>Set for a font glyph sprite: the character and whether the bold face draws it.</summary>
    public readonly char glyph;
    public readonly bool glyphBold;
    public readonly Vector2 pixelSize;
    public readonly float pixelsPerUnit;
    /// <summary>0..1 within the sprite, (0.5, 0.5) is the centre.</summary>
    public readonly Vector2 pivot;
    /// <summary>Nine-slice borders in pixels (left, bottom, right, top); zero for a plain sprite.</summary>
    public readonly Vector4 border;

    /// <summary>For glyph sprites: the backend's own texture, made on first use.</summary>
    public object? backendHandle;

    public Sprite(string name, Texture texture, float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4 border = default)
    {
        this.name = name;
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        pixelSize = new Vector2(texture.width, texture.height);
        this.pixelsPerUnit = pixelsPerUnit;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.border = border;
    }

    private Sprite(string name, char glyph, bool bold, Vector2 pixelSize, float pixelsPerUnit)
    {
        this.name = name;
        this.glyph = glyph;
        glyphBold = bold;
        this.pixelSize = pixelSize;
        this.pixelsPerUnit = pixelsPerUnit;
        pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>A character of the text font drawn centred in a cell of the given pixel size.</summary>
    public static Sprite Glyph(char c, bool bold, Vector2 cellPixels, float pixelsPerUnit = 100f)
        => new($"glyph:{c}{(bold ? ":b" : "")}", c, bold, cellPixels, pixelsPerUnit);

    public bool IsGlyph => texture == null;
    public Vector2 WorldSize => pixelSize / pixelsPerUnit;
    public override string ToString() => name;
}
