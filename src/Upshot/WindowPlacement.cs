using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Upshot.Engine;

namespace Upshot.Desktop;

/// <summary>
/// Where the window was and how big, kept in the state folder between launches, and fitted back
/// onto the monitor the window opens on (a monitor may have gone, or shrunk, since).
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

    /// <summary>The remembered placement, or null when there is none; a damaged file says so once and is ignored.</summary>
    public static WindowPlacement? Load(string stateFolder)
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
                && TryInt(node, "width", out int w) && TryInt(node, "height", out int h) && w > 0 && h > 0 && w <= 65536 && h <= 65536)
                return new WindowPlacement(x, y, w, h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Log.Warning("The window's remembered place could not be read (" + e.Message + "); the window opens at its default size");
            return null;
        }
        Log.Warning("The window's remembered place in " + path + " is not one; the window opens at its default size");
        return null;
    }

    /// <summary>Writes the placement (replacing the file whole, never through a link); false with one log line on failure.</summary>
    public bool Save(string stateFolder)
    {
        var node = new JsonObject { ["x"] = X, ["y"] = Y, ["width"] = Width, ["height"] = Height };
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
