namespace Upshot.Engine;

/// <summary>
/// Turns a gamepad into the keys the game already answers, so pad and keyboard share one path:
/// the d-pad and the left stick are the arrows, A is Enter (fire, or press the focused button),
/// B is Escape (the back key) and Start is P (pause). A pad plugged in or pulled out while the
/// game runs is simply there or not from that frame on.
/// </summary>
internal static class Gamepad
{
    // the stick counts as pushed past StickOn and as let go below StickOff, so a wobble near the edge is one push
    private const float StickOn = 0.5f, StickOff = 0.3f;
    private const int StickLeft = 16, StickRight = 17, StickUp = 18, StickDown = 19;

    private static readonly (int bit, KeyCode key)[] Map =
    {
        ((int)PadButton.A, KeyCode.Return), ((int)PadButton.B, KeyCode.Escape), ((int)PadButton.Start, KeyCode.P),
        ((int)PadButton.DpadLeft, KeyCode.LeftArrow), ((int)PadButton.DpadRight, KeyCode.RightArrow),
        ((int)PadButton.DpadUp, KeyCode.UpArrow), ((int)PadButton.DpadDown, KeyCode.DownArrow),
        (StickLeft, KeyCode.LeftArrow), (StickRight, KeyCode.RightArrow), (StickUp, KeyCode.UpArrow), (StickDown, KeyCode.DownArrow),
    };

    private static uint last;
    private static bool connected;

    internal static void Reset()
    {
        last = 0;
        connected = false;
    }

    internal static void Apply(ref InputFrame f)
    {
        if (f.padConnected != connected)
        {
            connected = f.padConnected;
            Log.Info(connected ? "Gamepad connected" : "Gamepad disconnected");
        }
        uint now = 0;
        if (connected)
        {
            now = f.padButtons & ((1u << (int)PadButton.Count) - 1);
            now |= Stick(f.padStick.X, StickLeft, StickRight) | Stick(f.padStick.Y, StickDown, StickUp);
        }
        // nothing held now or before: no key to press, hold or let go
        if ((now | last) == 0) return;
        for (int i = 0; i < Map.Length; i++)
        {
            uint bit = 1u << Map[i].bit;
            bool held = (now & bit) != 0, was = (last & bit) != 0;
            if (held && !was) f.PressKey(Map[i].key);
            else if (held) f.keysHeld |= InputFrame.Bit(Map[i].key);
            else if (was) f.ReleaseKey(Map[i].key);
        }
        last = now;
    }

    private static uint Stick(float value, int negative, int positive)
    {
        bool negWas = (last & (1u << negative)) != 0, posWas = (last & (1u << positive)) != 0;
        float a = MathF.Abs(value);
        bool pushed = a >= StickOn || (a >= StickOff && (value < 0f ? negWas : posWas));
        if (!pushed || !float.IsFinite(value)) return 0;
        return value < 0f ? 1u << negative : 1u << positive;
    }
}
