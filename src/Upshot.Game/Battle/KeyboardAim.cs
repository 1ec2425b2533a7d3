using System.Numerics;
using Upshot.Engine;

namespace Upshot.Battle;

/// <summary>
/// What the game tells keyboard (and gamepad) play: how many columns can be aimed at, where on
/// the logical screen (pixels, origin bottom-left) a touch aims at each, which column each new
/// bullet waits under, and whether an aim is read now. Whatever it is told puts keyboard play in
/// the event system's hands for the runtime of the moment.
/// </summary>
public static class KeyboardAim
{
    private static int columns;
    private static Func<int, Vector2> columnPoint;
    private static Func<bool> ready;

    /// <summary>Number of columns that can be aimed at; 0 while nothing can be aimed.</summary>
    public static int Columns
    {
        get => columns;
        set { columns = value; KeyboardPlay.Register(); }
    }

    /// <summary>Screen point of a touch aiming at column c (0-based); null while nothing can be aimed.</summary>
    public static Func<int, Vector2> ColumnPoint
    {
        get => columnPoint;
        set { columnPoint = value; KeyboardPlay.Register(); }
    }

    /// <summary>
    /// Whether the game reads an aim in this frame; while it says no (a shot in flight, a merge,
    /// the board moving up) keys are kept and act as soon as it says yes. Null: always.
    /// </summary>
    public static Func<bool> Ready
    {
        get => ready;
        set { ready = value; KeyboardPlay.Register(); }
    }

    /// <summary>The column the newest bullet waits under (-1 before the first).</summary>
    public static int BulletColumn { get; private set; } = -1;

    internal static int BulletCount { get; private set; }

    /// <summary>A new bullet waits under <paramref name="column"/>: the keyboard's aim starts there.</summary>
    public static void NewBullet(int column)
    {
        BulletColumn = column;
        BulletCount++;
        KeyboardPlay.Register();
    }

    public static void Clear()
    {
        columns = 0;
        columnPoint = null;
        ready = null;
        BulletColumn = -1;
    }
}

/// <summary>
/// Keyboard play as a virtual touch, fed through the same input path as the mouse so the game's
/// touch rules hold unchanged: the arrows (or A and D) and the number keys aim by putting the
/// touch down under the aimed column and keeping it held, so the bullet follows; Space, Enter
/// or Up fire by lifting it there. The gamepad arrives here as the same keys.
/// </summary>
internal sealed class KeyboardPlay : IKeyPlay
{
    private static readonly KeyboardPlay Instance = new();

    private static int aim = -1;
    private static int bulletsSeen;
    private static bool aimWaiting, fireWaiting, ownsTouch;

    /// <summary>Keys wait for the game to read an aim again.</summary>
    public bool IsWaiting => aimWaiting || fireWaiting;

    /// <summary>Keyboard play takes the keys of the runtime of the moment, which lets it go as the next one starts.</summary>
    internal static void Register() => EventSystem.KeyPlay = Instance;

    public void Reset()
    {
        KeyboardAim.Clear();
        aim = -1;
        bulletsSeen = KeyboardAim.BulletCount;
        aimWaiting = fireWaiting = ownsTouch = false;
    }

    public void Step(in InputFrame f, bool layerUp)
    {
        YieldToMouse(in f);
        // a layer of the interface took the keys: what was waiting for the board is dropped
        if (layerUp) aimWaiting = fireWaiting = false;
        else Play(in f);
    }

    /// <summary>The real mouse moved or pressed: the keyboard lets go of its touch.</summary>
    private static void YieldToMouse(in InputFrame f)
    {
        if (!f.pointerMoved || !ownsTouch) return;
        ownsTouch = false;
        if (VirtualTouch.IsHeld) VirtualTouch.Cancel();
    }

    private static void Play(in InputFrame f)
    {
        int columns = KeyboardAim.Columns;
        var point = KeyboardAim.ColumnPoint;
        if (columns <= 0 || point == null)
        {
            aim = -1;
            aimWaiting = fireWaiting = false;
            return;
        }
        if (bulletsSeen != KeyboardAim.BulletCount)
        {
            // the block shown is the block fired: a new bullet's aim is the column it waits under,
            // and keys pressed since it appeared move on from there
            bulletsSeen = KeyboardAim.BulletCount;
            aim = KeyboardAim.BulletColumn;
        }
        if (aim >= columns) aim = columns - 1;
        // the real mouse has the touch: the keyboard waits until it is lifted
        if (f.buttonDown || f.buttonHeld || f.buttonUp) return;

        int target = -1;
        int number = NumberKey(in f);
        if (number >= 1 && number <= columns) target = number - 1;
        else if (f.HasKeyDown(KeyCode.LeftArrow) || f.HasKeyDown(KeyCode.A)) target = Math.Max(0, Current(columns) - 1);
        else if (f.HasKeyDown(KeyCode.RightArrow) || f.HasKeyDown(KeyCode.D)) target = Math.Min(columns - 1, Current(columns) + 1);
        if (target >= 0)
        {
            aim = target;
            aimWaiting = true;
        }
        if (f.HasKeyDown(KeyCode.Space) || f.HasKeyDown(KeyCode.Return) || f.HasKeyDown(KeyCode.KeypadEnter) || f.HasKeyDown(KeyCode.UpArrow))
            fireWaiting = true;

        if (!aimWaiting && !fireWaiting) return;
        if (KeyboardAim.Ready != null && !KeyboardAim.Ready()) return;

        int col = Current(columns);
        aim = col;
        var at = point(col);
        if (VirtualTouch.IsHeld) VirtualTouch.Move(at);
        else VirtualTouch.Down(at);
        ownsTouch = true;
        if (fireWaiting)
        {
            VirtualTouch.Up(at);
            ownsTouch = false;
        }
        aimWaiting = fireWaiting = false;
    }

    private static int NumberKey(in InputFrame f)
        => f.HasKeyDown(KeyCode.Alpha1) ? 1 : f.HasKeyDown(KeyCode.Alpha2) ? 2 : f.HasKeyDown(KeyCode.Alpha3) ? 3
            : f.HasKeyDown(KeyCode.Alpha4) ? 4 : f.HasKeyDown(KeyCode.Alpha5) ? 5 : 0;

    /// <summary>Where the aim is; the middle column before anything told otherwise.</summary>
    private static int Current(int columns) => aim >= 0 ? aim : columns / 2;
}
