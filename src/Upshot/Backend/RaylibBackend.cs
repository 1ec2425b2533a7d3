using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Upshot.Engine;

namespace Upshot.Desktop.Backend;

/// <summary>
/// The engine's backend on a Raylib window: the fixed logical screen, the mouse as the touch
/// (mapped back through the letterbox), the keyboard, sound, text measurement and the system's
/// web-address opener.
/// </summary>
internal sealed class RaylibBackend : IBackend
{
    /// <summary>How far (window pixels) the mouse must move in a frame to take over from keyboard play.</summary>
    private const float MouseTakeover = 2f;

    private static readonly (KeyCode code, KeyboardKey key)[] Keys =
    {
        (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter),
        (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
        (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.A, KeyboardKey.A), (KeyCode.D, KeyboardKey.D),
        (KeyCode.W, KeyboardKey.W), (KeyCode.S, KeyboardKey.S), (KeyCode.P, KeyboardKey.P), (KeyCode.M, KeyboardKey.M),
        (KeyCode.Alpha1, KeyboardKey.One), (KeyCode.Alpha2, KeyboardKey.Two), (KeyCode.Alpha3, KeyboardKey.Three),
        (KeyCode.Alpha4, KeyboardKey.Four), (KeyCode.Alpha5, KeyboardKey.Five), (KeyCode.F11, KeyboardKey.F11), (KeyCode.F12, KeyboardKey.F12),
    };

    private readonly FontSet fonts;
    private readonly AudioOut audio;
    private readonly KeyboardPlay keyboard = new();
    private bool touchHeld;

    public RaylibBackend(Vector2 screen, FontSet fonts, AudioOut audio)
    {
        ScreenSize = screen;
        this.fonts = fonts;
        this.audio = audio;
        Box = new Letterbox(screen, screen);
    }

    /// <summary>The logical screen; the gallery changes it between shapes, the window never does.</summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>A phone's density for a phone-sized screen: 1080 pixels across is 360 density-independent units.</summary>
    public float Dpi => 160f * ScreenSize.X / 360f;

    public RuntimePlatform Platform => CurrentPlatform;

    public static RuntimePlatform CurrentPlatform
        => OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
            : RuntimePlatform.LinuxPlayer;

    /// <summary>Where the logical screen sits in the window this frame; the host sets it before each tick.</summary>
    public Letterbox Box { get; set; }

    public bool QuitRequested { get; private set; }

    public void PollInput(ref InputFrame frame)
    {
        var mouse = Raylib.GetMousePosition();
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);

        // A press on a bar is not on the screen, so it is no touch; a touch that began on the
        // screen is followed wherever it goes until it lifts.
        if (pressed && !touchHeld && Box.Contains(mouse))
        {
            touchHeld = true;
            frame.buttonDown = true;
        }
        if (touchHeld && (released || !down) && !frame.buttonDown)
        {
            touchHeld = false;
            frame.buttonUp = true;
        }
        frame.buttonHeld = touchHeld;
        frame.pointer = Box.WindowToLogical(mouse);

        for (int i = 0; i < Keys.Length; i++)
        {
            var k = Keys[i].key;
            if (Raylib.IsKeyPressed(k)) frame.PressKey(Keys[i].code);
            else if (Raylib.IsKeyDown(k)) frame.keysHeld |= 1UL << (int)Keys[i].code;
            if (Raylib.IsKeyReleased(k)) frame.ReleaseKey(Keys[i].code);
        }

        var aim = new AimKeys
        {
            left = Pressed(in frame, KeyCode.LeftArrow) || Pressed(in frame, KeyCode.A),
            right = Pressed(in frame, KeyCode.RightArrow) || Pressed(in frame, KeyCode.D),
            fire = Pressed(in frame, KeyCode.Space) || Pressed(in frame, KeyCode.Return)
                || Pressed(in frame, KeyCode.KeypadEnter) || Pressed(in frame, KeyCode.UpArrow),
            column = Pressed(in frame, KeyCode.Alpha1) ? 1 : Pressed(in frame, KeyCode.Alpha2) ? 2 : Pressed(in frame, KeyCode.Alpha3) ? 3
                : Pressed(in frame, KeyCode.Alpha4) ? 4 : Pressed(in frame, KeyCode.Alpha5) ? 5 : 0,
            mouseActive = pressed || Raylib.GetMouseDelta().LengthSquared() > MouseTakeover * MouseTakeover,
        };
        // the real mouse has the touch: the keyboard waits until it is lifted
        if (touchHeld)
        {
            aim.left = aim.right = aim.fire = false;
            aim.column = 0;
        }
        keyboard.Step(in aim);
    }

    private static bool Pressed(in InputFrame frame, KeyCode k) => (frame.keysDown & (1UL << (int)k)) != 0;

    public void PlaySound(AudioSource source, AudioClip clip, float volume) => audio.Play(source, clip, volume);

    public void StopSound(AudioSource source) => audio.Stop(source);

    public float MeasureText(string text, float fontSize, bool bold) => fonts.Measure(text, fontSize, bold);

    public void OpenAddress(Uri address) => SystemOpener.Open(address);

    public void Quit() => QuitRequested = true;
}

/// <summary>Hands a web address to the desktop's opener as a single argument, never through a shell.</summary>
internal static class SystemOpener
{
    public static void Open(Uri address)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            // the opener runs on by itself; only our handle to it is released
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Cannot open the web address: {opener} is not available ({e.Message})");
        }
    }
}
