namespace Upshot.Engine;

/// <summary>
/// An image made in code: RGBA8 pixels, row 0 at the top. The backend uploads it to the GPU the
/// first time it is drawn and again whenever <see cref="Version"/> changes.
/// A texture may be given its size and a way to draw it instead of its pixels: they are then
/// drawn the first time anything reads <see cref="pixels"/>, so a run with no window (which
/// only needs sizes to lay its scenes out) never draws them, and a window that has uploaded
/// them may let them go (<see cref="ReleasePixels"/>).
/// </summary>
public sealed class Texture
{
    public readonly string name;
    public readonly int width;
    public readonly int height;
    public int Version { get; private set; }

    /// <summary>Set by the backend; the engine never looks inside.</summary>
    public object? backendHandle;

    private byte[]? made;
    private readonly Func<byte[]>? draw;
    private readonly object? drawing;

    public Texture(string name, int width, int height, byte[]? pixels = null)
    {
        CheckSize(name, width, height);
        this.name = name;
        this.width = width;
        this.height = height;
        made = pixels ?? new byte[width * height * 4];
        CheckPixels(made);
    }

    /// <summary>A texture of that size whose pixels <paramref name="draw"/> makes on first need (once, whichever thread asks).</summary>
    public Texture(string name, int width, int height, Func<byte[]> draw)
    {
        CheckSize(name, width, height);
        this.name = name;
        this.width = width;
        this.height = height;
        this.draw = draw ?? throw new ArgumentNullException(nameof(draw));
        drawing = new object();
    }

    /// <summary>The pixels, drawn now if they have not been yet.</summary>
    public byte[] pixels => Volatile.Read(ref made) ?? Draw();

    /// <summary>Whether the pixels exist yet (false only for a texture drawn on first need that nothing has read).</summary>
    public bool HasPixels => Volatile.Read(ref made) != null;

    private byte[] Draw()
    {
        // no pixels yet is a texture drawn on first need: it has its drawer and its lock
        System.Diagnostics.Debug.Assert(drawing != null && draw != null);
        lock (drawing)
        {
            if (made != null) return made;
            var p = draw();
            CheckPixels(p);
            Volatile.Write(ref made, p);
            return p;
        }
    }

    /// <summary>
    /// Lets go of the pixels of a texture that draws them on first need and was never changed, once
    /// what needed them (the GPU's copy) has them: they are drawn again if anything reads them later.
    /// True when they were let go.
    /// </summary>
    public bool ReleasePixels()
    {
        if (drawing == null) return false;
        lock (drawing)
        {
            if (made == null || Version != 0) return false;
            Volatile.Write(ref made, null);
            return true;
        }
    }

    private static void CheckSize(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture {name}: size {width}x{height}");
    }

    private void CheckPixels(byte[] p)
    {
        if (p == null || p.Length != width * height * 4) throw new ArgumentException($"Texture {name}: pixel buffer size does not match {width}x{height}");
    }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        var p = pixels;
        int i = (y * width + x) * 4;
        p[i] = ToByte(c.r);
        p[i + 1] = ToByte(c.g);
        p[i + 2] = ToByte(c.b);
        p[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return Color.Clear;
        var p = pixels;
        int i = (y * width + x) * 4;
        return new Color(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f);
    }

    private static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
}
