using System.Numerics;
using Raylib_cs;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Scenes;
using Upshot.Themes;
using Image = Raylib_cs.Image;

namespace Upshot.Desktop.Backend;

/// <summary>
/// Every dialog state at every screen shape in two themes, drawn by the real renderer: one PNG
/// per picture under a folder per shape, and one contact sheet per shape. Each picture starts
/// from a fresh install (a store in memory) and a freshly loaded battle, so nothing of one leaks
/// into the next.
/// </summary>
internal static unsafe class Gallery
{
    public static readonly (string name, ScreenAspect aspect)[] Shapes =
    {
        ("9x16", ScreenAspect.Portrait9x16), ("9x19.5", ScreenAspect.Portrait9x19_5), ("3x4", ScreenAspect.Tablet3x4),
    };

    /// <summary>The fresh-install theme and a light one.</summary>
    public static readonly (string name, ThemeId id)[] Themes = { ("neon", ThemeData.FirstTheme), ("classic", ThemeId.Default) };

    private const float Step = 1f / 60f;
    private const int MaxFrames = 60 * 30;
    private const int ThumbWidth = 180;
    private const int Columns = 9;
    private const int CaptionHeight = 22;
    private const int Gap = 6;

    public static int Run(string folder)
    {
        string noDisplay = DisplayCheck.Problem();
        if (noDisplay != null)
        {
            Terminal.Say("Could not open a window for the gallery: " + noDisplay + ". Run it under a display (xvfb-run -a).");
            return 1;
        }
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Terminal.Say("Cannot create the gallery folder " + folder + ": " + e.Message);
            return 1;
        }
        Log.AddSink(StandardErrorLog.Write);
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(270, 480, "Upshot gallery");
        if (!Raylib.IsWindowReady())
        {
            Terminal.Say("Could not open a window for the gallery.");
            return 1;
        }
        var savedMode = AdSettings.Mode;
        // the ad accounts and the rest of the settings at their defaults, in a folder of its own:
        // made afresh, private (0700) and under a name no one can guess, so nothing of another user's is adopted
        DirectoryInfo made;
        try { made = Directory.CreateTempSubdirectory("upshot-gallery-"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Raylib.CloseWindow();
            Terminal.Say("Cannot make a temporary folder for the gallery: " + e.Message);
            return 1;
        }
        string configFolder = made.FullName;
        using var cleanOnSignal = TemporaryFolder.RemovedOnSignal(configFolder);
        Installation preview = null;
        try
        {
            AdSettings.Mode = AdMode.Simulated;
            preview = GameRoot.InMemory(settings: ConfigFile.Load(Path.Combine(configFolder, ConfigFile.DefaultFileName), GameConfig.Defaults));
            Application.version = Program.Version;
            Rng.InitState(1);
            FontSet.BeginFinding();
            using var fonts = FontSet.Load();
            using var textures = new TextureCache(fonts);
            using var renderer = new Renderer(textures, fonts);
            using var audio = AudioOut.Start(mute: true);
            int written = 0;
            // one engine for every shape, as a window that is resized: its application singletons
            // and ad canvases live on, the battle is loaded afresh for each picture
            var backend = new RaylibBackend(Options.LogicalScreen(Shapes[0].aspect), fonts, audio);
            var runtime = new Runtime(backend);
            GameEntry.RegisterScenes(runtime);
            bool booted = false;
            try
            {
                foreach (var (shapeName, aspect) in Shapes)
                {
                    var logical = Options.LogicalScreen(aspect);
                    backend.ScreenSize = logical;
                    string shapeFolder = Path.Combine(folder, shapeName);
                    Directory.CreateDirectory(shapeFolder);
                    var thumbs = new List<(Image image, string caption)>();
                    try
                    {
                        foreach (var (themeName, themeId) in Themes)
                            foreach (var state in DialogStates.All)
                            {
                                var image = Picture(preview, runtime, renderer, logical, state, themeId, ref booted);
                                if (image.Data == null)
                                {
                                    Terminal.Say("Gallery: " + shapeName + " " + state.Name + " could not be read back");
                                    return 1;
                                }
                                string path = Path.Combine(shapeFolder, themeName + "-" + state.Name + ".png");
                                var thumb = Raylib.ImageCopy(image);
                                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                                bool saved = Raylib.ExportImage(image, path);
                                Raylib.UnloadImage(image);
                                if (!saved)
                                {
                                    Raylib.UnloadImage(thumb);
                                    Terminal.Say("Gallery: could not write " + path);
                                    return 1;
                                }
                                written++;
                                Raylib.ImageResize(ref thumb, ThumbWidth, (int)(ThumbWidth * logical.Y / logical.X));
                                thumbs.Add((thumb, themeName + " " + state.Name));
                            }
                        string sheet = Path.Combine(folder, "contact-" + shapeName + ".png");
                        if (!ContactSheet(thumbs, sheet))
                        {
                            Terminal.Say("Gallery: could not write " + sheet);
                            return 1;
                        }
                        Log.Info("Gallery: " + sheet);
                    }
                    finally
                    {
                        foreach (var t in thumbs) Raylib.UnloadImage(t.image);
                    }
                }
            }
            finally
            {
                runtime.Shutdown();
            }
            Log.Info($"Gallery: {written} pictures in {folder}");
            return 0;
        }
        finally
        {
            preview?.Dispose();
            AdSettings.Mode = savedMode;
            TemporaryFolder.Remove(configFolder);
            Raylib.CloseWindow();
        }
    }

    /// <summary>One state on a fresh install and a freshly loaded battle, drawn once it has come to rest.</summary>
    private static Image Picture(Installation preview, Runtime runtime, Renderer renderer, Vector2 logical, DialogState state, ThemeId theme, ref bool booted)
    {
        CloseFullScreenAds(runtime);
        preview.PlayOn(new MemoryPreferenceStore());
        Setting.SetThemeId((int)theme);
        Time.timeScale = 1f;
        (GamesServices.Current as LocalGamesServices)?.CloseOverlay();
        (GamesServices.Current as HttpGamesServices)?.CloseOverlay();
        DialogStateRunner.Pending = state;
        if (!booted)
        {
            // the first scene, as the program starts: it makes the application singletons and hands over to the battle
            runtime.Boot(GameEntry.FirstScene);
            booted = true;
        }
        else SceneManager.LoadScene(BattleScene.SceneName);
        DialogStateRunner runner = null;
        for (int i = 0; i < MaxFrames; i++)
        {
            runtime.Tick(Step);
            runner ??= FindRunner();
            if (runner != null && runner.Done) break;
        }
        if (runner == null || !runner.Done) Log.Warning("Gallery: " + state.Name + " did not come to rest");
        runtime.Tick(Step);
        return Capture(renderer, runtime.BuildDrawList(), logical);
    }

    /// <summary>
    /// Ends a full-screen advert a state left open (it lives on above every scene), the way the
    /// player would: its skip or close control, a frame at a time, until none is left.
    /// </summary>
    private static void CloseFullScreenAds(Runtime runtime)
    {
        var buttons = new List<Button>();
        for (int frame = 0; frame < 60; frame++)
        {
            buttons.Clear();
            foreach (var canvas in runtime.canvases)
                if (canvas.sortingOrder == AdStage.ScreenOrder && canvas.sceneObject.activeInHierarchy)
                    canvas.GetComponentsInChildren(buttons);
            var open = buttons.Find(b => b.isActiveAndEnabled && b.interactable);
            if (open == null) return;
            open.onClick.Invoke();
            runtime.Tick(Step);
        }
    }

    private static DialogStateRunner FindRunner()
    {
        var menu = MenuCtrl.Instance;
        return menu ? menu.GetComponent<DialogStateRunner>() : null;
    }

    private static Image Capture(Renderer renderer, DrawList list, Vector2 logical)
    {
        var image = Screenshot.DrawToImage(renderer, list, logical);
        if (image.Data == null) return image;
        // render textures are stored bottom row first, and the screen is opaque
        Raylib.ImageFlipVertical(ref image);
        byte* px = (byte*)image.Data;
        for (int i = 0, n = image.Width * image.Height; i < n; i++) px[i * 4 + 3] = 255;
        return image;
    }

    private static bool ContactSheet(List<(Image image, string caption)> thumbs, string path)
    {
        if (thumbs.Count == 0) return false;
        int tw = thumbs[0].image.Width, th = thumbs[0].image.Height;
        int rows = (thumbs.Count + Columns - 1) / Columns;
        int cellW = tw + Gap, cellH = th + CaptionHeight + Gap;
        var sheet = Raylib.GenImageColor(Columns * cellW + Gap, rows * cellH + Gap, new Raylib_cs.Color(32, 34, 40, 255));
        for (int i = 0; i < thumbs.Count; i++)
        {
            int x = Gap + (i % Columns) * cellW, y = Gap + (i / Columns) * cellH;
            var (img, caption) = thumbs[i];
            Raylib.ImageDraw(ref sheet, img, new Rectangle(0, 0, img.Width, img.Height), new Rectangle(x, y, img.Width, img.Height), Raylib_cs.Color.White);
            Raylib.ImageDrawText(ref sheet, caption, x + 2, y + th + 5, 10, new Raylib_cs.Color(220, 222, 230, 255));
        }
        // the sheet is opaque: no alpha channel keeps the file a quarter smaller
        Raylib.ImageFormat(ref sheet, PixelFormat.UncompressedR8G8B8);
        bool ok = Raylib.ExportImage(sheet, path);
        Raylib.UnloadImage(sheet);
        return ok;
    }
}

/// <summary>A temporary folder the program made for itself, removed however the program ends but a SIGKILL.</summary>
internal static class TemporaryFolder
{
    /// <summary>Removes the folder and what is in it (a link inside is removed, never followed); quiet when it is gone.</summary>
    public static void Remove(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* only our own temporary folder, and only once */ }
    }

    /// <summary>
    /// Removes the folder when a signal ends the program (SIGINT, SIGTERM, SIGHUP, SIGQUIT), and
    /// then lets the signal end it as it would have; disposing stops watching.
    /// </summary>
    public static IDisposable RemovedOnSignal(string folder)
    {
        var registrations = new List<System.Runtime.InteropServices.PosixSignalRegistration>();
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGTERM,
                     System.Runtime.InteropServices.PosixSignal.SIGHUP, System.Runtime.InteropServices.PosixSignal.SIGQUIT })
        {
            try { registrations.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, _ => Remove(folder))); }
            catch (PlatformNotSupportedException) { /* not every system knows every signal */ }
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations : IDisposable
    {
        private readonly List<System.Runtime.InteropServices.PosixSignalRegistration> list;
        public Registrations(List<System.Runtime.InteropServices.PosixSignalRegistration> list) => this.list = list;
        public void Dispose()
        {
            foreach (var r in list) r.Dispose();
            list.Clear();
        }
    }
}
