using Upshot.Desktop.Backend;
using Upshot.Autoplay;
using Upshot.Engine;
using Upshot.Juice;
using Upshot.Records;
using Upshot.Scenes;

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

    /// <summary>
    /// The bot plays the battle (booted directly, so every frame counts) until its turns are done;
    /// with --background-after-turns it stops in the background, writes the report of that moment
    /// and idles until it is killed, as a phone does with a game it has put away.
    /// </summary>
    private static int Autoplay(GameRoot root, Runtime runtime)
    {
        var options = root.Options;
        root.Install();
        var play = new AutoplayOptions
        {
            seed = options.Seed ?? 0,
            turns = options.Turns ?? 100,
            backgroundAfterTurns = options.BackgroundAfterTurns ?? -1,
            backgroundMidMerge = options.BackgroundMidMerge,
            holdAfterTurns = options.ForegroundAfterTurns ?? -1,
            holdAtGameOver = options.ForegroundAtGameOver,
            maxFrames = options.Frames ?? new AutoplayOptions().maxFrames,
            stopRequested = static () => ShutdownSignal.Requested,
        };
        var report = AutoplayRunner.Run(runtime, play, BattleScene.SceneName);
        if (ShutdownSignal.Requested) Log.Info(ShutdownSignal.Received + " received: quitting");
        bool backgrounded = options.BackgroundAfterTurns != null && runtime.IsPaused;
        bool held = report.heldInForeground;
        // a held run stands for a process that dies while it is played: nothing more is saved
        if (!backgrounded && !held) ExitPause.Deliver(runtime);
        if (options.Report != null && !AutoplayEnd.WriteReport(report, options.Report)) return 1;
        if (report.stoppedAtFrameCap)
            Log.Warning($"Autoplay stopped at its cap of {report.frames} frames after {report.turns} of {play.turns} turns");
        if (AutoplayEnd.SaysStalled(report, play)) return 1;
        Log.Info($"Autoplay ended after {report.turns} turns, {report.frames} frames, {report.games} games");
        if ((!backgrounded && !held) || ShutdownSignal.Requested) return 0;
        // the line tells a check the game's writes so far are on disk: the writer's few milliseconds are not what it tests
        if (held) Prefs.Flush();
        Log.Info(held ? "In the foreground; waiting to be killed" : "In the background; waiting to be killed");
        while (!ShutdownSignal.Requested) Thread.Sleep(50);
        Log.Info(ShutdownSignal.Received + " received: quitting");
        // asked to stop rather than killed: the held game goes to the background as everywhere else
        if (held) ExitPause.Deliver(runtime);
        return 0;
    }

    /// <summary>
    /// Plays the record back in the battle with no window, flat out at 1/60 s a frame, until it
    /// reaches the record's end; the report says what the battle came to beside the claims. Exit
    /// 0 when it matches them, 3 when it does not.
    /// </summary>
    private static int Replay(GameRoot root, Runtime runtime)
    {
        var director = root.BootReplay(runtime, controls: false);
        if (director == null)
        {
            Log.Error("Cannot replay: " + root.Options.Replay + " is not a record this program can read");
            return 2;
        }
        var record = director.Record;
        var options = root.Options;
        // a bound no record can need: its end, with ten seconds to spare
        long cap = Math.Min(options.Frames ?? long.MaxValue, record.Claimed.Ticks + 600L);
        long frames = 0;
        while (!director.IsDone && frames < cap)
        {
            if (ShutdownSignal.Requested) { Log.Info(ShutdownSignal.Received + " received: quitting"); break; }
            runtime.Tick(Step);
            frames++;
        }
        if (options.Report != null && !WriteBytes(director.ReportJson(), options.Report)) return 1;
        Log.Info($"Replay ended after {frames} frames: {(director.Matches ? "it matches the record" : "it does not match the record")}");
        return director.Matches ? 0 : 3;
    }

    private static bool WriteBytes(byte[] bytes, string path)
    {
        try
        {
            FileCheck.WriteReplacing(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Report not written to {path}: {e.Message}");
            return false;
        }
    }

    public static int Run(GameRoot root)
    {
        var options = root.Options;
        var logical = options.ScreenSize;
        var backend = new HeadlessBackend(logical, 160f * logical.X / 360f)
        {
            Platform = RaylibBackend.CurrentPlatform,
            // nobody listens, and a long run must not keep every sound it ever played
            RecordSounds = false,
        };
        var runtime = new Runtime(backend);
        // nothing is drawn here: the pictures' own motion is left out, the game is played the same
        Unseen.Active = true;
        try
        {
            if (options.Autoplay) return Autoplay(root, runtime);
            if (options.Replay != null) return Replay(root, runtime);
            // a run with a report but no bot plays nothing: it tells what the game restored
            bool watching = options.Report != null && !options.Demo;
            using var watch = watching ? new AutoplaySession(runtime, new AutoplayOptions { seed = options.Seed ?? 0, turns = 0 }) : null;
            root.Boot(runtime, watching ? BattleScene.SceneName : null);
            int? limit = options.Frames;
            int frames = 0;
            while (limit == null || frames < limit)
            {
                if (ShutdownSignal.Requested) { Log.Info(ShutdownSignal.Received + " received: quitting"); break; }
                if (backend.QuitCalled || runtime.QuitRequested) break;
                if (watch != null) watch.Step(Step); else runtime.Tick(Step);
                frames++;
            }
            var report = watch?.BuildReport();
            ExitPause.Deliver(runtime);
            if (report != null && !AutoplayEnd.WriteReport(report, options.Report)) return 1;
            Log.Info($"Headless run ended after {frames} frames");
            return 0;
        }
        finally
        {
            Unseen.Active = false;
            runtime.Shutdown();
        }
    }
}
