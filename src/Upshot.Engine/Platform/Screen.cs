namespace Upshot.Engine;

/// <summary>The logical screen the game sees, in pixels; the window may show it at any size.</summary>
public static class Screen
{
    public static int width => (int)(Runtime.Current?.backend.ScreenSize.X ?? 1080);
    public static int height => (int)(Runtime.Current?.backend.ScreenSize.Y ?? 1920);
    public static float dpi => Runtime.Current?.backend.Dpi ?? 160f;
}
