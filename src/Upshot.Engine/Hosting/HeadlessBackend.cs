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
    private ulong keysDownNext, keysUpNext, keysHeld;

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
    public readonly List<Uri> AddressesOpened = new();
    public bool RecordSounds { get; set; } = true;

    public Vector2 Pointer => pointer;
    public bool PointerHeld => held;

    /// <summary>Moves the pointer (logical pixels, origin bottom-left) without pressing.</summary>
    public void MovePointer(Vector2 p) => pointer = p;

    /// <summary>The button goes down at <paramref name="p"/> in the next frame.</summary>
    public void PointerDown(Vector2 p) { pointer = p; downNext = true; }

    /// <summary>The button goes up in the next frame (at <paramref name="p"/> if given).</summary>
    public void PointerUp(Vector2? p = null) { if (p.HasValue) pointer = p.Value; upNext = true; }

    public void KeyDown(KeyCode k) => keysDownNext |= InputFrame.Bit(k);
    public void KeyUp(KeyCode k) => keysUpNext |= InputFrame.Bit(k);

    public void PollInput(ref InputFrame frame)
    {
        frame.pointer = pointer;
        if (downNext) { frame.buttonDown = true; held = true; downNext = false; }
        else if (upNext) { frame.buttonUp = true; held = false; upNext = false; }
        frame.buttonHeld = held;
        frame.keysDown = keysDownNext;
        keysHeld |= keysDownNext;
        keysHeld &= ~keysUpNext;
        frame.keysUp = keysUpNext;
        frame.keysHeld = keysHeld;
        keysDownNext = keysUpNext = 0;
    }

    public void PlaySound(AudioSource source, AudioClip clip, float volume)
    {
        if (RecordSounds) SoundsPlayed.Add(clip.name);
    }

    public void StopSound(AudioSource source) { }

    public float MeasureText(string text, float fontSize, bool bold) => TextMetrics.Width(text, fontSize, bold);

    public void OpenAddress(Uri address) => AddressesOpened.Add(address);

    public void Quit() => QuitCalled = true;
}
