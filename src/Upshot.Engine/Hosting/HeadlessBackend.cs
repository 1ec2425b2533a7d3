using System.Numerics;

namespace Upshot.Engine;

/// <summary>
/// A backend with no window: a fixed logical screen, input that a test (or the autoplay bot)
/// injects frame by frame, and sounds and opened addresses recorded instead of played.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly Queue<Action<HeadlessBackend>> scheduled = new();
    private Vector2 pointer;
    private bool held;
    private bool downNext, upNext;
    private bool movedNext;
    private ulong keysDownNext, keysUpNext, keysHeld;
    private bool secondaryNext;

    public HeadlessBackend(Vector2? screen = null, float dpi = 160f)
    {
        ScreenSize = screen ?? new Vector2(1080f, 1920f);
        Dpi = dpi;
    }

    public Vector2 ScreenSize { get; set; }
    public float Dpi { get; set; }
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.LinuxPlayer;
    public bool QuitCalled { get; private set; }
    public readonly List<string> SoundsPlayed = new();
    /// <summary>Looping sounds (the music) started, kept apart so the effects' list tells only effects.</summary>
    public readonly List<string> LoopsPlayed = new();
    public readonly List<Uri> AddressesOpened = new();
    public bool RecordSounds { get; set; } = true;

    public Vector2 Pointer => pointer;
    public bool PointerHeld => held;

    /// <summary>Moves the pointer (logical pixels, origin bottom-left) without pressing.</summary>
    public void MovePointer(Vector2 p) { pointer = p; movedNext = true; }

    /// <summary>The button goes down at <paramref name="p"/> in the next frame.</summary>
    public void PointerDown(Vector2 p) { pointer = p; downNext = true; movedNext = true; }

    /// <summary>The button goes up in the next frame (at <paramref name="p"/> if given).</summary>
    public void PointerUp(Vector2? p = null) { if (p.HasValue) pointer = p.Value; upNext = true; }

    /// <summary>A gamepad the test plugs in, presses and pulls out.</summary>
    public readonly SimulatedGamepad Pad = new();

    /// <summary>The secondary (right) button is clicked in the next frame.</summary>
    public void SecondaryClick() => secondaryNext = true;

    private readonly Queue<int> typedNext = new();
    private int erasedNext;

    /// <summary>Text typed in the next frames, a frame's worth (<see cref="TypedText.Capacity"/> code points) at a time.</summary>
    public void Type(string text)
    {
        foreach (var r in (text ?? "").EnumerateRunes()) typedNext.Enqueue(r.Value);
    }

    /// <summary>Backspace pressed in the next frame.</summary>
    public void Erase(int times = 1) => erasedNext += times;

    public void KeyDown(KeyCode k) => keysDownNext |= InputFrame.Bit(k);
    public void KeyUp(KeyCode k) => keysUpNext |= InputFrame.Bit(k);

    public void PollInput(ref InputFrame frame)
    {
        frame.pointer = pointer;
        if (downNext) { frame.buttonDown = true; held = true; downNext = false; }
        else if (upNext) { frame.buttonUp = true; held = false; upNext = false; }
        frame.buttonHeld = held;
        frame.secondaryDown = secondaryNext;
        secondaryNext = false;
        frame.pointerMoved = movedNext;
        movedNext = false;
        frame.padConnected = Pad.Connected;
        frame.padButtons = Pad.Connected ? Pad.Buttons : 0;
        frame.padStick = Pad.Connected ? Pad.Stick : Vector2.Zero;
        frame.keysDown = keysDownNext;
        keysHeld |= keysDownNext;
        keysHeld &= ~keysUpNext;
        frame.keysUp = keysUpNext;
        frame.keysHeld = keysHeld;
        keysDownNext = keysUpNext = 0;
        while (typedNext.Count > 0 && frame.typed.Count < TypedText.Capacity) frame.typed.Add(typedNext.Dequeue());
        frame.erased = erasedNext;
        erasedNext = 0;
    }

    public void PlaySound(AudioSource source, AudioClip clip, float volume)
    {
        if (RecordSounds) (source.loop ? LoopsPlayed : SoundsPlayed).Add(clip.name);
    }

    public void StopSound(AudioSource source) { }

    public float MeasureText(string text, float fontSize, bool bold) => TextMetrics.Width(text, fontSize, bold);

    /// <summary>Whether the pretend system opener takes an address (false: as if none were installed).</summary>
    public bool OpenerWorks { get; set; } = true;

    public bool OpenAddress(Uri address)
    {
        if (!OpenerWorks) return false;
        AddressesOpened.Add(address);
        return true;
    }

    public void Quit() => QuitCalled = true;
}

/// <summary>A gamepad of the headless backend: what is held now is what the next frame reads.</summary>
public sealed class SimulatedGamepad
{
    public bool Connected { get; private set; }
    public uint Buttons { get; private set; }
    /// <summary>The left stick, x right and y up, -1..1.</summary>
    public Vector2 Stick { get; set; }

    public void Connect() => Connected = true;

    /// <summary>Pulled out: nothing is held any more.</summary>
    public void Disconnect()
    {
        Connected = false;
        Buttons = 0;
        Stick = Vector2.Zero;
    }

    public void Hold(PadButton b) => Buttons |= 1u << (int)b;
    public void Release(PadButton b) => Buttons &= ~(1u << (int)b);
}
