namespace Upshot.Engine;

/// <summary>The application around the game: platform, identity, quitting and opening addresses.</summary>
public static class Application
{
    public static string identifier { get; set; } = "io.upshot.game";
    /// <summary>The program's version; the desktop program sets it at start from its project file, empty until then.</summary>
    public static string version { get; set; } = "";
    public static bool runInBackground { get; set; }

    public static RuntimePlatform platform => Runtime.Current?.backend.Platform ?? RuntimePlatform.Headless;
    public static bool isPaused => Runtime.Current?.IsPaused ?? false;

    public static void Quit()
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        Log.Info("Application.Quit");
        rt.QuitRequested = true;
        rt.backend.Quit();
    }

    /// <summary>
    /// Opens a web address with the system's opener. Only absolute http and https addresses are
    /// handed on; anything else (files, custom schemes, shell text) is refused with a log line.
    /// </summary>
    public static bool OpenURL(string address)
    {
        if (!TryParseWebAddress(address, out var uri))
        {
            Log.Warning($"OpenURL refused: not an http(s) address: '{Sanitize(address)}'");
            return false;
        }
        try
        {
            var rt = Runtime.Current;
            return rt != null && rt.backend.OpenAddress(uri);
        }
        catch (Exception e)
        {
            Log.Warning($"OpenURL failed: {e.Message}");
            return false;
        }
    }

    public static bool TryParseWebAddress(string? address, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Length > 2048) return false;
        foreach (var ch in address) if (char.IsControl(ch) || ch == ' ') return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    private static string Sanitize(string s)
    {
        if (s == null) return "null";
        var t = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return t.Length > 120 ? t[..120] + "…" : t;
    }
}
