using Upshot.Desktop.Backend;
using Upshot.Engine;

namespace Upshot.Desktop;

/// <summary>Every way out of the program goes through the background first, so the game keeps what it must (its saved game).</summary>
internal static class ExitPause
{
    public static void Deliver(Runtime runtime)
    {
        if (!runtime.IsPaused) Log.Info("Application paused before quitting");
        runtime.DeliverPause(true);
    }
}

/// <summary>The program with no window: the same scenes on the headless backend, a fixed 1/60 s per frame, flat out.</summary>
internal static class HeadlessRun
{
    private const float Step = 1f / 60f;

    public static int Run(Options options, Action<Runtime> boot)
    {
        var logical = options.ScreenSize;
        var backend = new HeadlessBackend(logical, 160f * logical.X / 360f)
        {
            Platform = RaylibBackend.CurrentPlatform,
            // nobody listens, and a long run must not keep every sound it ever played
            RecordSounds = false,
        };
        var runtime = new Runtime(backend);
        try
        {
            boot(runtime);
            int? limit = options.Frames;
            int frames = 0;
            while (limit == null || frames < limit)
            {
                if (ShutdownSignal.Requested) { Log.Info(ShutdownSignal.Received + " received: quitting"); break; }
                if (backend.QuitCalled || runtime.QuitRequested) break;
                runtime.Tick(Step);
                frames++;
            }
            ExitPause.Deliver(runtime);
            Log.Info($"Headless run ended after {frames} frames");
            return 0;
        }
        finally
        {
            runtime.Shutdown();
        }
    }
}
