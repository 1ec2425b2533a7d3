using System.Numerics;
using System.Runtime.CompilerServices;

namespace Upshot.Engine;

public enum KeyCode
{
    None = 0,
    Escape, Space, Return, KeypadEnter, LeftArrow, RightArrow, UpArrow, DownArrow,
    A, D, W, S, P, M,
    Alpha1, Alpha2, Alpha3, Alpha4, Alpha5,
    F11, F12,
    Tab,
    LeftShift, RightShift,
    Count
}

/// <summary>Buttons of a gamepad, by their place on a standard pad (A is the lower face button).</summary>
public enum PadButton
{
    A, B, X, Y, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight,
    Count
}

/// <summary>What the backend saw in one frame. Positions are logical pixels, origin bottom-left.</summary>
public struct InputFrame
{
    public Vector2 pointer;
    public bool buttonDown, buttonHeld, buttonUp;
    /// <summary>The secondary (right) mouse button went down in this frame.</summary>
    public bool secondaryDown;
    /// <summary>The real mouse moved or pressed in this frame (keyboard play lets go of the touch then).</summary>
    public bool pointerMoved;
    public ulong keysDown, keysHeld, keysUp;
    /// <summary>A gamepad is plugged in; its buttons held (bits by <see cref="PadButton"/>) and its left stick, x right and y up, -1..1.</summary>
    public bool padConnected;
    public uint padButtons;
    public Vector2 padStick;
    /// <summary>Text typed this frame (Unicode code points, in order), for a field that takes it; kept apart from the keys, which the top layer owns.</summary>
    public TypedText typed;
    /// <summary>Backspaces pressed this frame, repeats included.</summary>
    public int erased;

    public void PressKey(KeyCode k) { keysDown |= Bit(k); keysHeld |= Bit(k); }
    public void ReleaseKey(KeyCode k) { keysUp |= Bit(k); keysHeld &= ~Bit(k); }
    public void HoldPadButton(PadButton b) => padButtons |= 1u << (int)b;
    internal static ulong Bit(KeyCode k) => 1UL << (int)k;
    public readonly bool HasKeyDown(KeyCode k) => (keysDown & Bit(k)) != 0;
}

/// <summary>A frame's typed characters, held inline so that polling them allocates nothing.</summary>
public struct TypedText
{
    public const int Capacity = 16;
    private Buffer chars;
    public int Count { get; private set; }

    public readonly int this[int i] => chars[i];

    /// <summary>Adds one code point; past the capacity a frame's extra typing is dropped.</summary>
    public void Add(int codePoint)
    {
        if (Count >= Capacity) return;
        chars[Count++] = codePoint;
    }

    [InlineArray(Capacity)]
    private struct Buffer { private int first; }
}

/// <summary>Touch (mouse button 0) and keys of the current frame.</summary>
public static class Input
{
    internal static InputFrame frame;

    public static Vector3 mousePosition => new(frame.pointer.X, frame.pointer.Y, 0f);

    public static bool GetMouseButtonDown(int button) => button == 0 ? frame.buttonDown : button == 1 && frame.secondaryDown;
    public static bool GetMouseButton(int button) => button == 0 && frame.buttonHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && frame.buttonUp;

    public static bool GetKeyDown(KeyCode key) => (frame.keysDown & InputFrame.Bit(key)) != 0;
    public static bool GetKeyUp(KeyCode key) => (frame.keysUp & InputFrame.Bit(key)) != 0;
    public static bool GetKey(KeyCode key) => (frame.keysHeld & InputFrame.Bit(key)) != 0;

    /// <summary>What was typed in this frame.</summary>
    public static TypedText typedText => frame.typed;
    public static int backspaces => frame.erased;

    /// <summary>A gamepad is plugged in now.</summary>
    public static bool gamepadConnected => frame.padConnected;

    internal static void Reset()
    {
        frame = default;
        Gamepad.Reset();
    }
}

/// <summary>
/// A touch made by code rather than a finger: the game's key play and its autoplay press, move and
/// release it, and the runtime merges it into the frame's input after the backend's own, so the
/// game reads it exactly as it reads a real touch.
/// </summary>
public static class VirtualTouch
{
    private static bool downNext, upNext, held;
    private static Vector2 position;

    public static bool IsHeld => held;

    /// <summary>The touch goes down at <paramref name="p"/> (logical pixels, origin bottom-left) in the next frame.</summary>
    public static void Down(Vector2 p) { position = p; downNext = true; }

    /// <summary>Moves a held touch (or just the pointer) to <paramref name="p"/>.</summary>
    public static void Move(Vector2 p) => position = p;

    /// <summary>The touch goes up in the next frame; after a <see cref="Down"/> in the same frame, both happen in it.</summary>
    public static void Up(Vector2 p) { position = p; upNext = true; }

    public static void Cancel() { downNext = upNext = held = false; }

    internal static bool Pending => downNext || upNext || held;

    internal static void Apply(ref InputFrame frame)
    {
        if (!downNext && !upNext && !held) return;
        frame.pointer = position;
        if (downNext) { frame.buttonDown = true; held = true; downNext = false; }
        if (upNext) { frame.buttonUp = true; held = false; upNext = false; }
        frame.buttonHeld = held || frame.buttonHeld && !frame.buttonUp;
    }

    internal static void Reset() => Cancel();
}
