using System.Numerics;

namespace Upshot.Engine;

public enum DrawKind : byte { Sprite, Image, Text }

/// <summary>
/// One thing to draw, already placed on the logical screen: pixels with the origin at the
/// top-left and y down, a rotation in degrees clockwise about the centre.
/// </summary>
public struct DrawCommand
{
    public DrawKind kind;
    public Sprite? sprite;
    public Color color;
    public Vector2 center;
    public Vector2 size;
    public float rotation;
    // images
    public ImageType imageType;
    public FillMethod fillMethod;
    public float fillAmount;
    public int fillOrigin;
    public bool fillClockwise;
    public bool preserveAspect;
    /// <summary>Screen pixels per sprite pixel for nine-slice borders.</summary>
    public float borderScale;
    // texts
    public Text? text;
    /// <summary>The glyphs' height on the logical screen.</summary>
    public float fontPixels;
    /// <summary>Glyph width over height: the world's x scale against its y scale, 1 when unsquashed.</summary>
    public float fontStretch;
}

/// <summary>Everything a frame shows, in order: world sprites by layer and order, then the canvases.</summary>
public sealed class DrawList
{
    public Color background = Color.Black;
    /// <summary>
    /// Only the first count entries belong to the current frame; those after them are leftovers.
    /// Growing replaces the array, so fetch it again after each build.
    /// </summary>
    public DrawCommand[] commands = new DrawCommand[1024];
    public int count;
    public Vector2 screenSize;

    internal ref DrawCommand Add()
    {
        // Growing moves the commands to a new array, so a ref from an earlier Add would then point
        // into the old one. Finish filling one command before adding the next.
        if (count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        ref var c = ref commands[count++];
        // Slots are reused from frame to frame; clearing here means a field the caller does not
        // set reads as zero or null.
        c = default;
        return ref c;
    }
}
