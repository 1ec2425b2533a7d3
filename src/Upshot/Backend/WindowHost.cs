using Upshot.Autoplay;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Upshot.Engine;

namespace Upshot.Desktop.Backend;

/// <summary>
/// The program with a window: opens it, runs the engine's frames, draws them, and turns the
/// window's life (minimise, focus, close, signals) into the game's pause and resume.
/// </summary>
internal static class WindowHost
{
    private const float FixedStep = 1f / 60f;
    /// <summary>How long the loop naps per turn while nothing is drawn or the game is paused.</summary>
    private const int MinimisedNapMs = 50, PausedNapMs = 30;
    private const int SweepEveryFrames = 600, DpiCheckEveryFrames = 120, PlacementEveryFrames = 30;

    public static int Run(GameRoot root)
    {
        var options = root.Options;
        var shot = options.Screenshot != null ? new Screenshot.AtExit(options.Screenshot, options.ScreenSize) : null;
        var play = new AutoplayOptions { seed = options.Seed ?? 0, turns = options.Turns ?? int.MaxValue };
        var end = new Ending(1, null);
        string failure;
        // the file is finished on a worker while the window closes; the process waits for it
        try { end = Play(root, shot, play); }
        finally { failure = shot?.Finish(); }
        int code = end.Code;
        if (end.BotReport is { } report)
        {
            Log.Info($"Autoplay ended after {report.turns} turns, {report.games} games");
            if (options.Report != null && !AutoplayEnd.WriteReport(report, options.Report)) code = 1;
            if (AutoplayEnd.SaysStalled(report, play)) code = 1;
        }
        if (failure == null)
        {
            if (shot is { Taken: true }) Log.Info("Screenshot saved: " + options.Screenshot);
            return code;
        }
        Console.Error.WriteLine("Could not save the screenshot " + options.Screenshot + ": " + failure);
        return 1;
    }

    /// <summary>What the window's run came to: its exit code, and the report of the bot when it played.</summary>
    private readonly record struct Ending(int Code, AutoplayReport BotReport);

    /// <summary>What the frame loop runs with: the window's parts and the run's own ones (the bot, the screenshot at the end).</summary>
    private sealed record LoopParts(Options Options, string ScreenshotFolder, Runtime Runtime, RaylibBackend Backend, Renderer Renderer,
        TextureCache Textures, FramePacer Pacer, AutoplaySession Bot, Screenshot.AtExit ExitShot);

    private static Ending Play(GameRoot root, Screenshot.AtExit shot, AutoplayOptions play)
    {
        var options = root.Options;
        var logical = options.ScreenSize;
        var minimum = WindowPlacement.MinimumSize(logical);
        // --window wins; otherwise the size the player left the window at, else half the logical screen
        // the other shapes' sizes are read even under --window, so saving this one keeps them
        var stored = WindowPlacement.Load(root.Folders.State, logical, out var sizes);
        var remembered = options.WindowWidth == null ? stored : null;
        int width = options.WindowWidth ?? remembered?.Width ?? (int)(logical.X / 2f);
        int height = options.WindowHeight ?? remembered?.Height ?? (int)(logical.Y / 2f);

        var icons = DrawIcons();
        RaylibLog.Install();
        // Always-run: Raylib would otherwise block in its event wait while minimised, and the
        // loop could not answer a signal or a restore.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        // the display was there a moment ago; if it has gone, Raylib's complaints make one line of ours
        RaylibLog.Quiet = true;
        try { Raylib.InitWindow(width, height, "Upshot"); }
        finally
        {
            RaylibLog.Quiet = false;
            DisplayCheck.Release();
        }
        if (!Raylib.IsWindowReady())
        {
            string why = RaylibLog.LastQuietMessage is { } m ? "raylib said \"" + LogText.Echo(m, 160) + "\"" : "the display did not answer";
            PlayerNotice.Fail("Could not open a window: " + why + ". Upshot needs a display to play.");
            return new Ending(1, null);
        }
        // the frames keep time from the moment the window is there, as Raylib's own pacing does:
        // the first one's wait takes in what the window's setting up costs below
        var pacer = new FramePacer(options.RefreshRate ?? RefreshRate());
        try
        {
            // Escape is the game's back key, never a way out of the program.
            Raylib.SetExitKey(KeyboardKey.Null);
            SetIcon(icons);
            // a window given on the command line may be smaller than readable: the player asked for it
            if (options.WindowWidth == null) Raylib.SetWindowMinSize(minimum.width, minimum.height);
            else Raylib.SetWindowMinSize(Math.Min(minimum.width, width), Math.Min(minimum.height, height));
            if (remembered is { } place) PlaceOnMonitor(place, minimum);
            else if (options.WindowWidth == null) FitToMonitor(width, height);
            if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

            using var fonts = FontSet.Load();
            using var textures = new TextureCache(fonts);
            using var renderer = new Renderer(textures, fonts);
            using var capture = shot?.Use(renderer, fonts);
            using var audio = root.StartAudio();
            var backend = new RaylibBackend(logical, fonts, audio);
            var runtime = new Runtime(backend);
            try
            {
                if (options.Replay != null) root.BootReplay(runtime, controls: true);
                else root.Boot(runtime);
                using var bot = options.Autoplay ? new AutoplaySession(runtime, play) : null;
                var lastPlacement = Loop(new LoopParts(options, root.Folders.Screenshots, runtime, backend, renderer, textures, pacer, bot, shot));
                // automation (timed runs, the bot) leaves the player's window where it was
                if (lastPlacement is { } last && options.FrameLimit == null && !options.Autoplay && last.Save(root.Folders.State, logical, sizes))
                    Log.Info("Window remembered: " + last);
                return new Ending(0, bot?.BuildReport());
            }
            finally
            {
                runtime.Shutdown();
                // the GL has been drawing the screenshot meanwhile
                shot?.ReadBack();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Runs frames until the window closes, a signal or the game asks to quit, or the run reaches its end; returns the window's last plain place.</summary>
    private static WindowPlacement? Loop(LoopParts parts)
    {
        var (options, screenshotFolder, runtime, backend, renderer, textures, pacer, bot, exitShot) = parts;
        WindowPlacement? placement = null;
        var logical = backend.ScreenSize;
        int? limit = options.FrameLimit;
        bool fixedStep = options.Screenshot != null;
        // A timed run is automation: it must finish even in a window that never got the focus.
        bool focusRule = !options.RunInBackground && limit == null;
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        bool wasBackground = false;
        int frames = 0, turns = 0;
        // the run reached its own end (its frames or the bot's turns), rather than being closed or stopped
        bool finished = false;
        // asking for the DPI scale goes to the window system; it changes only with a resize or a move to another monitor
        float dpiScale = Raylib.GetWindowScaleDPI().X;
        DrawList list = null;

        while (true)
        {
            if (Raylib.WindowShouldClose()) { Log.Info("Window closed"); break; }
            if (ShutdownSignal.Requested) { Log.Info(ShutdownSignal.Received + " received: quitting"); break; }
            if (backend.QuitRequested || runtime.QuitRequested) break;

            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            bool shot = Raylib.IsKeyPressed(KeyboardKey.F12);

            bool minimised = Raylib.IsWindowMinimized();
            bool background = minimised || (focusRule && !Raylib.IsWindowFocused());
            // losing the focus leaves a paused game behind its pause dialog, before the game goes to the background
            bool focused = !background || !focusRule;
            if (!focused && runtime.HasFocus) runtime.DeliverFocus(false);
            if (background != runtime.IsPaused)
            {
                Log.Info(background ? "Application paused (window " + (minimised ? "minimised" : "lost focus") + ")" : "Application resumed");
                runtime.DeliverPause(background);
            }
            if (!background && !runtime.HasFocus) runtime.DeliverFocus(true);

            long now = clock.ElapsedTicks;
            float elapsed = (now - last) / (float)Stopwatch.Frequency;
            last = now;
            // time spent in the background is not game time: the first frame back is a normal one
            float step = fixedStep || wasBackground ? (options.RefreshRate is int hz ? 1f / hz : FixedStep) : elapsed;
            wasBackground = background;

            backend.Box = new Letterbox(logical, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            if (!background)
            {
                if (bot != null) bot.Step(step); else runtime.Tick(step);
                frames++;
                if (bot != null && bot.IsDone) { finished = true; break; }
            }
            if (++turns % SweepEveryFrames == 0) textures.Sweep();
            if (Raylib.IsWindowResized() || turns % DpiCheckEveryFrames == 0) dpiScale = Raylib.GetWindowScaleDPI().X;

            if (!minimised && turns % PlacementEveryFrames == 1) placement = Current() ?? placement;
            if (minimised)
            {
                Raylib.PollInputEvents();
                Thread.Sleep(MinimisedNapMs);
                continue;
            }

            list = runtime.BuildDrawList();
            Raylib.BeginDrawing();
            renderer.Draw(list, backend.Box, dpiScale, window: true);
            pacer.Present();
            // readied once frames come on time: beside the start-up's work it would only slow it
            if (pacer.OnTime >= 2) exitShot?.Prepare(list);
            // the run's last frame is known before its wait: the GL draws the screenshot meanwhile
            if (exitShot != null && limit != null && frames >= limit) exitShot.Take(list);
            pacer.Wait();

            if (shot)
            {
                // the picture is of the game alone, never of the note that says it was taken
                var picture = ScreenNote.Shown == null ? list : ScreenNote.DrawListWithoutNote(runtime);
                if (Screenshot.SaveToFolder(renderer, picture, logical, screenshotFolder)) ScreenNote.Show(ScreenNote.ScreenshotSaved);
            }
            if (background) Thread.Sleep(PausedNapMs);
            if (limit != null && frames >= limit) { finished = true; break; }
        }

        if (exitShot != null && finished && !exitShot.Drawn) exitShot.Take(list ?? runtime.BuildDrawList());
        ExitPause.Deliver(runtime);
        return placement;
    }

    private static int RefreshRate()
    {
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return hz >= 30 && hz <= 500 ? hz : 60;
    }

    /// <summary>The window's place while it is a plain window (not fullscreen, maximised or minimised); null otherwise.</summary>
    private static WindowPlacement? Current()
    {
        if (Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMaximized()
            || Raylib.IsWindowMinimized()) return null;
        var pos = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        return w > 0 && h > 0 ? new WindowPlacement((int)pos.X, (int)pos.Y, w, h) : null;
    }

    /// <summary>The remembered place, fitted onto the monitor the window opened on.</summary>
    private static void PlaceOnMonitor(WindowPlacement place, (int width, int height) minimum)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var fitted = place.FitTo((int)origin.X, (int)origin.Y, mw, mh, minimum);
        Raylib.SetWindowSize(fitted.Width, fitted.Height);
        Raylib.SetWindowPosition(fitted.X, fitted.Y);
        Log.Info("Window placed as remembered: " + fitted);
    }

    private static readonly int[] IconSizes = { 16, 32, 48, 64, 128 };

    /// <summary>The game's icon in the sizes a title bar and a task switcher use, drawn on a worker while the window opens.</summary>
    private static Task<Upshot.Engine.Texture[]> DrawIcons()
        => Task.Run(() => Array.ConvertAll(IconSizes, Upshot.Assets.GameIcon.Render));

    private static unsafe void SetIcon(Task<Upshot.Engine.Texture[]> drawing)
    {
#pragma warning disable RS0030 // the window's first frame is not drawn yet, and the icons drawn beside its opening are due
        var icons = drawing.GetAwaiter().GetResult();
#pragma warning restore RS0030
        var images = new Raylib_cs.Image[icons.Length];
        var pins = new GCHandle[icons.Length];
        try
        {
            for (int i = 0; i < icons.Length; i++)
            {
                // the window system copies the pixels: they need only stay put for the call
                pins[i] = GCHandle.Alloc(icons[i].pixels, GCHandleType.Pinned);
                images[i] = new Raylib_cs.Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(), Width = icons[i].width, Height = icons[i].height,
                    Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (Raylib_cs.Image* all = images) Raylib.SetWindowIcons(all, images.Length);
        }
        finally
        {
            foreach (var pin in pins) if (pin.IsAllocated) pin.Free();
        }
    }

    /// <summary>The default window keeps the screen's shape but never outgrows the monitor.</summary>
    private static void FitToMonitor(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        float k = MathF.Min(1f, MathF.Min(mw * 0.9f / width, mh * 0.9f / height));
        if (k >= 1f) return;
        int w = Math.Max(160, (int)(width * k)), h = Math.Max(160, (int)(height * k));
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }
}
