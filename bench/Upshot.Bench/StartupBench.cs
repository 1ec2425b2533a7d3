using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Upshot.Desktop;
using Upshot.Desktop.Backend;
using Upshot.Engine;
using Upshot.Scenes;
using Upshot.Shell;

namespace Upshot.Bench;

/// <summary>
/// Start-up of the program against a bare Raylib window: each run is a fresh process started with
/// `dotnet`, timed from its start to its exit once the frame that first shows our battle (the
/// third) is presented, the bare window presenting as many. The two are started in turn, so a
/// busy moment of the machine costs both alike; the figure is the median of the runs.
/// With --sections it instead walks the window's start-up steps in this one fresh process and
/// tells how long each took, which is where a slow start is looked for.
/// Needs a display: run it under xvfb-run on a server.
/// </summary>
public static class StartupBench
{
    private const int MaxFramesToBattle = 10;
    /// <summary>The boot scene hands over on its second frame, so the battle is first drawn on the third.</summary>
    private const int FirstBattleFrame = 3;

    public static int Run(string[] args)
    {
        int runs = 10;
        string programArg = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--sections") return Sections();
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], out int r) && r > 0) runs = r;
            else if (args[i] == "--program" && i + 1 < args.Length) programArg = args[++i];
            else
            {
                Console.Error.WriteLine($"startup bench: bad argument '{args[i]}' (takes --runs N with N a positive whole number, --program FILE, or --sections)");
                return 2;
            }
        }

        string here = AppContext.BaseDirectory;
        // the build next to this one, or another (a published one: a native Upshot runs as it is)
        string program = Path.GetFullPath(programArg ?? Path.Combine(here, "Upshot.dll"));
        string bench = Path.Combine(here, "Upshot.Bench.dll");
        if (!File.Exists(program))
        {
            Console.Error.WriteLine("startup bench: " + program + " is missing; build the bench project first");
            return 1;
        }
        // a data folder of its own, made by a first run that is not counted, so every measured
        // start opens an existing store as a player's second start does
        string data = Path.Combine(Path.GetTempPath(), "upshot-startup-bench-" + Environment.ProcessId);
        try
        {
            string frames = FirstBattleFrame.ToString(CultureInfo.InvariantCulture);
            bool managed = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
            string[] ours = { "--frames", frames, "--mute", "--ads", "off", "--data-dir", data };
            if (managed) ours = [program, .. ours];
            string oursHost = managed ? "dotnet" : program;
            string[] bare = { bench, "bare-window", "--frames", frames };
            if (Start(oursHost, ours, out string failure) < 0 || Start("dotnet", bare, out failure) < 0)
            {
                Console.Error.WriteLine("startup bench: " + failure);
                return 1;
            }
            var oursMs = new double[runs];
            var bareMs = new double[runs];
            for (int i = 0; i < runs; i++)
            {
                oursMs[i] = Start(oursHost, ours, out failure);
                bareMs[i] = Start("dotnet", bare, out failure);
                if (oursMs[i] < 0 || bareMs[i] < 0)
                {
                    Console.Error.WriteLine("startup bench: " + failure);
                    return 1;
                }
            }
            Array.Sort(oursMs);
            Array.Sort(bareMs);
            double o = oursMs[runs / 2], b = bareMs[runs / 2];
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Format(inv, "startup: process start to exit after frame {0} (our first battle frame), median of {1} runs each, started in turn", frames, runs));
            Console.WriteLine(string.Format(inv, "  ours ({0} --frames {1}): {2,8:F1} ms  (min {3:F1}, max {4:F1})", Path.GetFileName(program), frames, o, oursMs[0], oursMs[runs - 1]));
            Console.WriteLine(string.Format(inv, "  bare Raylib window (bare-window --frames {0}): {1,6:F1} ms  (min {2:F1}, max {3:F1})", frames, b, bareMs[0], bareMs[runs - 1]));
            Console.WriteLine(string.Format(inv, "  ours / bare: {0:F2} (goal <= 1.20)", o / b));
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The steps the program takes from its start to its first presented frame, in its order,
    /// each with its time; the first line is the time the runtime took before any code of ours ran.
    /// </summary>
    private static int Sections()
    {
        var inv = CultureInfo.InvariantCulture;
        var started = Process.GetCurrentProcess().StartTime;
        var sw = Stopwatch.StartNew();
        double last = 0;
        Console.WriteLine(string.Format(inv, "startup sections (ms, in one fresh process):"));
        Console.WriteLine(string.Format(inv, "  {0,-44} {1,8:F1}", "process start to Main", (DateTime.Now - started).TotalMilliseconds));
        void Mark(string what)
        {
            double now = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine(string.Format(inv, "  {0,-44} {1,8:F1}", what, now - last));
            last = now;
        }

        // as the program does: fontconfig is asked in the background from the start
        FontSet.BeginFinding();
        string data = Path.Combine(Path.GetTempPath(), "upshot-startup-sections-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        try
        {
            using var store = SqlitePreferenceStore.Open(Path.Combine(data, SqlitePreferenceStore.DefaultFileName));
            Mark("preference store opened (new file)");
            // the same again, now that the library is loaded and its code compiled: what is left is the file's own work
            using (SqlitePreferenceStore.Open(Path.Combine(data, "second.db"))) { }
            Mark("  a second store, warm (not in the program)");
            var settings = ConfigFile.Load(Path.Combine(data, ConfigFile.DefaultFileName), GameConfig.Defaults);
            Mark("configuration file");
            using var installed = Installation.Install(store, settings);
            AdSettings.Mode = AdMode.Off;
            GameRoot.MakePicturesAndSounds(sounds: false);
            Mark("pictures and theme pictures, muted (beside InitWindow in the program)");

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
            Raylib.InitWindow(540, 960, "Upshot start-up sections");
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("startup bench: no window (run it under xvfb-run on a machine without a display)");
                return 1;
            }
            Mark("InitWindow");
            try
            {
                var logical = new Vector2(1080f, 1920f);
                using var fonts = FontSet.Load();
                Mark("FontSet.Load");
                using var textures = new TextureCache(fonts);
                using var renderer = new Renderer(textures, fonts);
                Mark("TextureCache + Renderer");
                using var audio = AudioOut.Start(mute: true);
                var backend = new RaylibBackend(logical, fonts, audio);
                var runtime = new Runtime(backend);
                Mark("audio (muted) + backend + runtime");
                GameEntry.RegisterScenes(runtime);
                runtime.Boot(GameEntry.FirstScene);
                Mark("boot scene built");
                backend.Box = new Letterbox(logical, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                // the frames as the window's loop runs them, up to the first one that shows the battle
                for (int frame = 1; frame <= MaxFramesToBattle; frame++)
                {
                    string before = SceneManager.GetActiveScene()?.name;
                    runtime.Tick(1f / 60f);
                    string after = SceneManager.GetActiveScene()?.name;
                    Mark($"tick {frame}" + (after != before ? $" ({after} scene built)" : ""));
                    var list = runtime.BuildDrawList();
                    Mark($"  draw list {frame}");
                    Raylib.BeginDrawing();
                    renderer.Draw(list, backend.Box, Raylib.GetWindowScaleDPI().X, window: true);
                    Raylib.EndDrawing();
                    Mark($"  frame {frame} drawn and presented ({renderer.Textures.Count} textures)");
                    if (after == BootCtrl.BattleScene)
                    {
                        Console.WriteLine(string.Format(inv, "  {0,-44} {1,8:F1}", $"process start to frame {frame} (the first battle frame)",
                            (DateTime.Now - started).TotalMilliseconds));
                        break;
                    }
                }
                // the same scene again, its code compiled now: what is left is the scene's own work
                SceneManager.LoadScene(BootCtrl.BattleScene);
                Mark("  (between)");
                runtime.Tick(1f / 60f);
                Mark("  the battle built again, warm (not in the program)");
                runtime.Shutdown();
            }
            finally
            {
                Raylib.CloseWindow();
                Mark("CloseWindow");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Runs <paramref name="host"/> with <paramref name="arguments"/>; its wall time in milliseconds, or -1 with the reason.</summary>
    private static double Start(string host, string[] arguments, out string failure)
    {
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info);
        if (p == null) { failure = "could not start dotnet"; return -1; }
        // both streams are drained so a chatty child never blocks on a full pipe
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double ms = sw.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0)
        {
#pragma warning disable RS0030 // the child has exited: the rest of its error stream comes at once
            failure = $"{host} {string.Join(' ', arguments)} exited with {p.ExitCode}: {err.Result.Trim()}";
#pragma warning restore RS0030
            return -1;
        }
        failure = null;
        return ms;
    }
}
