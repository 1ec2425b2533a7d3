using Raylib_cs;

namespace Upshot.Bench;

/// <summary>
/// The floor the program is measured against: a Raylib window of the program's default size that
/// opens, clears and presents N frames at 60 frames a second, and closes. Nothing of the engine or
/// the game is loaded. Needs a display: run it under xvfb-run on a server.
/// </summary>
public static class BareWindow
{
    public static int Run(string[] args)
    {
        int frames = 1;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out int f) && f > 0) frames = f;
            else
            {
                Console.Error.WriteLine($"bare window: bad argument '{args[i]}' (takes --frames N with N a positive whole number)");
                return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // the same window the program opens by default: half the 1080x1920 logical screen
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
            var background = new Color(40, 44, 52, 255);
            for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(background);
                Raylib.DrawText("bare", 20, 20, 40, Color.White);
                Raylib.EndDrawing();
            }
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
