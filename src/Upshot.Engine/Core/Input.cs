using System.Numerics;

namespace Upshot.Engine;

public enum KeyCode
{
    None = 0,
    Escape, Space, Return, KeypadEnter, LeftArrow, RightArrow, UpArrow, DownArrow,
    A, D, W, S, P, M,
    Alpha1, Alpha2, Alpha3, Alpha4, Alpha5,
    F11, F12,
    Count
}

/// <summary>What the backend saw in one frame. Positions are logical pixels, origin bottom-left.</summary>
public struct InputFrame
{
    public Vector2 pointer;
    public bool buttonDown, buttonHeld, buttonUp;
    public ulong keysDown, keysHeld, keysUp;

    public void PressKey(KeyCode k) { keysDown |= Bit(k); keysHeld |= Bit(k); }
    public void ReleaseKey(KeyCode k) { keysUp |= Bit(k); keysHeld &= ~Bit(k); }
    internal static ulong Bit(KeyCode k) => 1UL << (int)k;
}

/// <summary>Touch (mouse button 0) and keys of the current frame.</summary>
public static class Input
{
    internal static InputFrame frame;

    public static Vector3 mousePosition => new(frame.pointer.X, frame.pointer.Y, 0f);

    public static bool GetMouseButtonDown(int button) => button == 0 && frame.buttonDown;
    public static bool GetMouseButton(int button) => button == 0 && frame.buttonHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && frame.buttonUp;

    public static bool GetKeyDown(KeyCode key) => (frame.keysDown & InputFrame.Bit(key)) != 0;
    public static bool GetKeyUp(KeyCode key) => (frame.keysUp & InputFrame.Bit(key)) != 0;
    public static bool GetKey(KeyCode key) => (frame.keysHeld & InputFrame.Bit(key)) != 0;

    internal static void Reset() => frame = default;
}
