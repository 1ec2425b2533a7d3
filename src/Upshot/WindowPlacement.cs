using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Upshot.Engine;

namespace Upshot.Desktop;

/// <summary>
/// Where the window was and how big, kept in the state folder between launches, and fitted back
/// onto the monitor the window opens on (a monitor may have gone, or shrunk, since). The size is
/// kept per screen shape: a phone-shaped game and a tablet-shaped one open windows of their own
/// shape, each at the size it was last left at.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";
    /// <summary>The file holds four numbers: anything past this size is not a placement and is not read.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>Below this many window pixels per logical pixel the dialogs' smallest captions stop being readable.</summary>
    public const float MinReadableScale = 0.28f;

    /// <summary>The smallest window the game is readable in, for a logical screen.</summary>
    public static (int width, int height) MinimumSize(Vector2 logical)
        => ((int)MathF.Ceiling(logical.X * MinReadableScale), (int)MathF.Ceiling(logical.Y * MinReadableScale));

    /// <summary>
    /// This placement on a monitor (its top-left corner and size): no smaller than
    /// <paramref name="minimum"/>, no larger than the monitor, and moved in until the whole window is on it.
    /// </summary>
    public WindowPlacement FitTo(int monitorX, int monitorY, int monitorWidth, int monitorHeight, (int width, int height) minimum)
    {
        int w = Math.Clamp(Width, Math.Min(minimum.width, monitorWidth), monitorWidth);
        int h = Math.Clamp(Height, Math.Min(minimum.height, monitorHeight), monitorHeight);
        int x = Math.Clamp(X, monitorX, monitorX + monitorWidth - w);
        int y = Math.Clamp(Y, monitorY, monitorY + monitorHeight - h);
        return new WindowPlacement(x, y, w, h);
    }

    public static string PathIn(string stateFolder) => System.IO.Path.Combine(stateFolder, FileName);

    /// <summary>The member of the file that holds one size per screen shape.</summary>
    public const string SizesKey = "sizes";

    /// <summary>The name a screen shape's size is kept under: its logical size, "1080x1920".</summary>
    public static string ShapeKey(Vector2 logical)
        => ((int)logical.X).ToString(CultureInfo.InvariantCulture) + "x" + ((int)logical.Y).ToString(CultureInfo.InvariantCulture);

    /// <summary>How far a window's proportions may stray from a shape's and still be taken as that shape's (a file from before sizes were kept per shape).</summary>
    public const float SameShapeTolerance = 0.06f;

    /// <summary>
    /// The remembered placement for a screen shape: where the window last was, at the size this
    /// shape was last left at. A shape never seen takes the last size when it has the shape's
    /// proportions (a file written before sizes were kept per shape), and otherwise half the
    /// logical screen, so it never opens in another shape's window with wide bars.
    /// <paramref name="sizes"/> is every shape's size read, for <see cref="Save(string, Vector2, Dictionary{string, ValueTuple{int, int}})"/>.
    /// </summary>
    public static WindowPlacement? Load(string stateFolder, Vector2 logical, out Dictionary<string, (int width, int height)> sizes)
    {
        sizes = new Dictionary<string, (int, int)>();
        var last = Load(stateFolder, sizes);
        if (last is not { } place) return null;
        string key = ShapeKey(logical);
        if (sizes.TryGetValue(key, out var size)) return place with { Width = size.width, Height = size.height };
        float want = logical.X / logical.Y, have = place.Width / (float)place.Height;
        if (MathF.Abs(have / want - 1f) <= SameShapeTolerance) return place;
        return place with { Width = (int)(logical.X / 2f), Height = (int)(logical.Y / 2f) };
    }

    /// <summary>Writes the placement as this shape's, keeping the sizes of the other shapes.</summary>
    public bool Save(string stateFolder, Vector2 logical, Dictionary<string, (int width, int height)> sizes)
    {
        var all = sizes != null ? new Dictionary<string, (int, int)>(sizes) : new Dictionary<string, (int, int)>();
        all[ShapeKey(logical)] = (Width, Height);
        return Save(stateFolder, all);
    }

    /// <summary>The remembered placement, or null when there is none; a damaged file says so once and is ignored.</summary>
    public static WindowPlacement? Load(string stateFolder) => Load(stateFolder, (Dictionary<string, (int, int)>)null);

    private static WindowPlacement? Load(string stateFolder, Dictionary<string, (int width, int height)> sizes)
    {
        string path = PathIn(stateFolder);
        var kind = FileCheck.KindOf(path);
        if (kind == FileKind.Missing) return null;
        if (kind != FileKind.Regular || FileCheck.LeadsOutOf(path, stateFolder))
        {
            Log.Warning("The window's remembered place " + path + " is not a plain file of the state folder; the window opens at its default size");
            return null;
        }
        try
        {
            var bytes = FileCheck.ReadAtMost(path, MaxBytes);
            if (bytes == null)
            {
                Log.Warning("The window's remembered place " + path + " is larger than " + MaxBytes / 1024 + " KB, so it is not one; the window opens at its default size");
                return null;
            }
            var node = JsonNode.Parse(System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF')) as JsonObject;
            if (node != null && TryInt(node, "x", out int x) && TryInt(node, "y", out int y)
                && TryInt(node, "width", out int w) && TryInt(node, "height", out int h) && IsSize(w, h))
            {
                if (sizes != null) ReadSizes(node, sizes);
                return new WindowPlacement(x, y, w, h);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Log.Warning("The window's remembered place could not be read (" + e.Message + "); the window opens at its default size");
            return null;
        }
        Log.Warning("The window's remembered place in " + path + " is not one; the window opens at its default size");
        return null;
    }

    private static bool IsSize(int w, int h) => w > 0 && h > 0 && w <= 65536 && h <= 65536;

    /// <summary>The sizes kept per shape; an entry that is not a size is passed over.</summary>
    private static void ReadSizes(JsonObject node, Dictionary<string, (int, int)> sizes)
    {
        if (node[SizesKey] is not JsonObject all) return;
        foreach (var (key, value) in all)
            if (value is JsonObject one && TryInt(one, "width", out int w) && TryInt(one, "height", out int h) && IsSize(w, h))
                sizes[key] = (w, h);
    }

    /// <summary>Writes the placement (replacing the file whole, never through a link); false with one log line on failure.</summary>
    public bool Save(string stateFolder) => Save(stateFolder, (Dictionary<string, (int, int)>)null);

    private bool Save(string stateFolder, Dictionary<string, (int width, int height)> sizes)
    {
        var node = new JsonObject { ["x"] = X, ["y"] = Y, ["width"] = Width, ["height"] = Height };
        if (sizes != null && sizes.Count > 0)
        {
            var all = new JsonObject();
            foreach (var (key, size) in sizes) all[key] = new JsonObject { ["width"] = size.width, ["height"] = size.height };
            node[SizesKey] = all;
        }
        try
        {
            FileCheck.WriteReplacing(PathIn(stateFolder), System.Text.Encoding.UTF8.GetBytes(node.ToJsonString()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The window's place could not be remembered (" + e.Message + ")");
            return false;
        }
    }

    private static bool TryInt(JsonObject o, string key, out int value)
    {
        value = 0;
        if (o[key] is not JsonValue v) return false;
        if (v.TryGetValue(out int i)) { value = i; return true; }
        return v.TryGetValue(out string s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    public override string ToString() => $"{Width}x{Height} at {X},{Y}";
}
