using Raylib_cs;

namespace BareWindow;

/// <summary>
/// A Raylib window of the program's default size that opens, clears and presents N frames at the
/// display's pace (60 a second), and closes. With --picture it draws that picture over the whole
/// window every frame: each pixel a player sees drawn once, the fill floor of a frame that shows it.
/// Needs a display: run it under xvfb-run on a server.
/// </summary>
public static class Program
{
    private const string Usage = "usage: BareWindow [--frames N] [--picture FILE.png]";

    public static int Main(string[] args)
    {
        int frames = 1;
        string? picture = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out int f) && f > 0) frames = f;
            else if (args[i] == "--picture" && i + 1 < args.Length) picture = args[++i];
            else
            {
                Console.Error.WriteLine($"bare window: bad argument '{args[i]}'; {Usage}");
                return 2;
            }
        }
        if (picture != null && !File.Exists(picture))
        {
            Console.Error.WriteLine("bare window: no picture at " + picture);
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // the window the program opens by default: half its 1080x1920 logical screen, the same flags
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(540, 960, "bare window");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("bare window: no window (run it under xvfb-run on a machine without a display)");
            return 1;
        }
        try
        {
            Raylib.SetTargetFPS(60);
            Texture2D shown = default;
            if (picture != null)
            {
                var image = Raylib.LoadImage(picture);
                // at the window's own size: one texel a pixel, as a frame's pixels are
                Raylib.ImageResize(ref image, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                shown = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
            }
            var background = new Color(40, 44, 52, 255);
            for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(background);
                if (picture != null) Raylib.DrawTexture(shown, 0, 0, Color.White);
                else Raylib.DrawText("bare", 20, 20, 40, Color.White);
                Raylib.EndDrawing();
            }
            if (picture != null) Raylib.UnloadTexture(shown);
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
