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
        (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
    };

    private static readonly (PadButton button, GamepadButton raylib)[] PadButtons =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };

    /// <summary>Pads Raylib can tell apart; the first one plugged in plays.</summary>
    private const int PadSlots = 4;

    private readonly FontSet fonts;
    private readonly AudioOut audio;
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

        // A press on a bar beside the screen is a touch too: the game aims it at the nearest
        // column. A touch is followed wherever it goes until it lifts.
        if (pressed && !touchHeld)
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
        frame.secondaryDown = Raylib.IsMouseButtonPressed(MouseButton.Right);
        frame.pointer = Box.WindowToLogical(mouse);
        frame.pointerMoved = pressed || Raylib.GetMouseDelta().LengthSquared() > MouseTakeover * MouseTakeover;

        for (int i = 0; i < Keys.Length; i++)
        {
            var k = Keys[i].key;
            if (Raylib.IsKeyPressed(k)) frame.PressKey(Keys[i].code);
            else if (Raylib.IsKeyDown(k)) frame.keysHeld |= 1UL << (int)Keys[i].code;
            if (Raylib.IsKeyReleased(k)) frame.ReleaseKey(Keys[i].code);
        }
        // a tap quicker than a frame is down and up again before the frame looks: the queue of presses still has it
        for (int queued = Raylib.GetKeyPressed(); queued != 0; queued = Raylib.GetKeyPressed())
        {
            if ((KeyboardKey)queued == KeyboardKey.Backspace)
            {
                frame.erased++;
                continue;
            }
            int i = KeyIndex((KeyboardKey)queued);
            if (i < 0 || frame.HasKeyDown(Keys[i].code)) continue;
            frame.PressKey(Keys[i].code);
            if (!Raylib.IsKeyDown(Keys[i].key)) frame.ReleaseKey(Keys[i].code);
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) frame.typed.Add(c);
        // a held Backspace goes on taking letters back at the keyboard's repeat rate
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) frame.erased++;

        PollPad(ref frame);
    }

    // a plain loop: a lambda over the queued key would make its closure every frame, pressed or not
    private static int KeyIndex(KeyboardKey key)
    {
        for (int i = 0; i < Keys.Length; i++) if (Keys[i].key == key) return i;
        return -1;
    }

    private static void PollPad(ref InputFrame frame)
    {
        // looked up every frame, so a pad plugged in or pulled out while the game runs is simply there or not
        int pad = -1;
        for (int i = 0; i < PadSlots && pad < 0; i++) if (Raylib.IsGamepadAvailable(i)) pad = i;
        if (pad < 0) return;
        frame.padConnected = true;
        for (int i = 0; i < PadButtons.Length; i++)
            if (Raylib.IsGamepadButtonDown(pad, PadButtons[i].raylib)) frame.HoldPadButton(PadButtons[i].button);
        // Raylib's stick y grows downward; the engine's grows upward
        frame.padStick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
    }

    public void PlaySound(AudioSource source, AudioClip clip, float volume) => audio.Play(source, clip, volume);

    public void StopSound(AudioSource source) => audio.Stop(source);

    public void SetSoundVolume(AudioSource source, float volume) => audio.SetVolume(source, volume);

    public float MeasureText(string text, float fontSize, bool bold) => fonts.Measure(text, fontSize, bold);

    public bool OpenAddress(Uri address) => SystemOpener.Open(address);

    public void Quit() => QuitRequested = true;
}

/// <summary>Hands a web address to the desktop's opener as a single argument, never through a shell.</summary>
internal static class SystemOpener
{
    public static bool Open(Uri address)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            // the opener runs on by itself; only our handle to it is released
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Cannot open the web address: {opener} is not available ({e.Message})");
            return false;
        }
    }
}
