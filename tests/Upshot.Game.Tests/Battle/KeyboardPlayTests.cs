/*
 * Checks that KeyboardAim turns keys and pad buttons into a touch that the game reads through
 * Input. The constructor gives KeyboardAim's static hooks five columns and a screen point for
 * each; a test then injects keys, steps the host and compares down, held, up and column. Those
 * hooks outlive a test, so Dispose clears them.
 */
using System.Numerics;
using Upshot.Battle;
using Upshot.Engine;

namespace Upshot.Game.Tests.Battle;

// the engine's Input, not the tests' folder of that name
using Input = Upshot.Engine.Input;

/// <summary>
/// Keyboard and gamepad play reach the game as a touch: keys are injected into the headless
/// backend, and the test reads what the game reads through Input after the engine's tick.
/// </summary>
[Collection(InstalledServices.Name)]
public class KeyboardPlayTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private bool ready = true;

    public KeyboardPlayTests()
    {
        KeyboardAim.Columns = 5;
        KeyboardAim.ColumnPoint = Point;
        // The lambda reads the field at each call, so a test can flip ready after construction.
        KeyboardAim.Ready = () => ready;
    }

    public void Dispose()
    {
        KeyboardAim.Clear();
        host.Dispose();
    }

    private static Vector2 Point(int column) => new(100f + 200f * column, 300f);

    /// <summary>One frame in which the keys go down and up again (quicker than a frame), then what the game saw.</summary>
    private (bool down, bool held, bool up, int column) Frame(params KeyCode[] keys)
    {
        // Press and release are both queued before the single Step, so a key's effect must not
        // depend on it still being down when the frame runs.
        foreach (var k in keys)
        {
            host.backend.KeyDown(k);
            host.backend.KeyUp(k);
        }
        host.Step();
        return Seen();
    }

    private static (bool down, bool held, bool up, int column) Seen()
    {
        var p = Input.mousePosition;
        // Inverts Point: x 500 gives (500 - 100) / 200 = column 2. A pointer at any height but 300
        // reads as -1, meaning no column is aimed at.
        int column = p.Y == 300f ? (int)MathF.Round((p.X - 100f) / 200f) : -1;
        return (Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0), column);
    }

    [Fact]
    public void ANumberKeyPutsTheTouchDownUnderThatColumnAndKeepsItHeld()
    {
        // Alpha3 is column index 2. The second frame has no keys, yet the touch stays held without
        // a new down.
        Assert.Equal((true, true, false, 2), Frame(KeyCode.Alpha3));
        Assert.Equal((false, true, false, 2), Frame());
    }

    [Fact]
    public void FiringLiftsTheHeldTouchWhereItAims()
    {
        Frame(KeyCode.Alpha1);
        Frame(KeyCode.RightArrow);

        // Column 0 moved one step right is 1, so the lift comes there, with no second down.
        Assert.Equal((false, false, true, 1), Frame(KeyCode.Space));
        var after = Frame();
        Assert.False(after.down || after.held || after.up);
    }

    [Fact]
    public void FiringWithNothingHeldTapsTheAimedColumnInOneFrame()
    {
        Assert.Equal((true, false, true, 2), Frame(KeyCode.Return));

        // Alpha5 holds column 4 and UpArrow fires it. The down in the next result proves that
        // touch was lifted, and the aim stays at 4.
        Frame(KeyCode.Alpha5);
        Frame(KeyCode.UpArrow);
        Assert.Equal((true, false, true, 4), Frame(KeyCode.KeypadEnter));
    }

    /// <summary>
    /// The step from 2 to 3 has to be applied before the fire, or the tap would land on column 2.
    /// </summary>
    [Fact]
    public void AimingAndFiringInOneFrameTapsTheNewColumn()
        => Assert.Equal((true, false, true, 3), Frame(KeyCode.D, KeyCode.Space));

    [Theory]
    [InlineData(KeyCode.LeftArrow, 1)]   // from the middle column
    [InlineData(KeyCode.A, 1)]
    [InlineData(KeyCode.RightArrow, 3)]
    public void ArrowsStartFromTheMiddleColumn(KeyCode key, int expected)
        => Assert.Equal((true, true, false, expected), Frame(key));

    [Fact]
    public void ArrowsStopAtTheEdges()
    {
        // Column 0 is already held, so the arrow changes nothing: no new down, and the touch is
        // not dropped.
        Frame(KeyCode.Alpha1);
        Assert.Equal((false, true, false, 0), Frame(KeyCode.LeftArrow));
        Frame(KeyCode.Alpha5);
        Assert.Equal((false, true, false, 4), Frame(KeyCode.RightArrow));
    }

    [Fact]
    public void EachNewBulletStartsTheAimAtTheColumnItWaitsUnder()
    {
        Frame(KeyCode.Alpha5);
        Frame(KeyCode.Space);

        // The shot left the aim at 4. NewBullet moves it to 2, so one step left gives 1, not 3.
        KeyboardAim.NewBullet(2);
        Assert.Equal((true, true, false, 1), Frame(KeyCode.LeftArrow));
    }

    [Fact]
    public void KeysPressedWhileTheGameReadsNoAimActOnceItDoes()
    {
        ready = false;
        KeyboardAim.NewBullet(2);
        // While ready is false the presses are kept but no touch appears, hence the -1.
        Assert.Equal((false, false, false, -1), Frame(KeyCode.LeftArrow));
        Frame(KeyCode.LeftArrow);
        Frame(KeyCode.Space);

        ready = true;
        // two steps left of the new bullet, and the fire that came with them
        Assert.Equal((true, false, true, 0), Frame());
    }

    [Fact]
    public void KeysDoNothingWhileTheGameOffersNoColumns()
    {
        KeyboardAim.Clear();

        Assert.Equal((false, false, false, -1), Frame(KeyCode.Alpha2));
        Assert.Equal((false, false, false, -1), Frame(KeyCode.Space));
    }

    [Fact]
    public void ANumberPastTheLastColumnIsIgnored()
    {
        // Alpha5 asks for index 4, while three columns allow only 0 to 2.
        KeyboardAim.Columns = 3;

        Assert.Equal((false, false, false, -1), Frame(KeyCode.Alpha5));
    }

    [Fact]
    public void TheRealMouseTakesTheTouchBack()
    {
        Frame(KeyCode.Alpha2);

        // The x matches column 3 but the height is not 300. The pointer's move alone ends the held
        // touch.
        host.backend.MovePointer(new Vector2(700f, 900f));
        host.Step();

        Assert.False(Seen().held);
        Assert.False(VirtualTouch.IsHeld);
    }

    [Fact]
    public void ThePadAimsWithTheDpadAndTheStickAndFiresWithA()
    {
        var pad = host.backend.Pad;
        pad.Connect();
        pad.Hold(PadButton.DpadRight);
        host.Step();
        Assert.Equal((true, true, false, 3), Seen());
        pad.Release(PadButton.DpadRight);
        host.Step();

        // one push of the stick is one step, however long it is held
        pad.Stick = new Vector2(-0.9f, 0.1f);
        // Five frames with the stick pushed left move the aim only from 3 to 2.
        host.Step(5);
        Assert.Equal(2, Seen().column);
        pad.Stick = Vector2.Zero;
        host.Step();

        pad.Hold(PadButton.A);
        host.Step();
        Assert.Equal((false, false, true, 2), Seen());
    }

    [Fact]
    public void APadPluggedInLaterPlaysAndOnePulledOutLetsGo()
    {
        var pad = host.backend.Pad;
        // Held before the pad is connected, the button does nothing; held again afterwards, it
        // steps from the middle column to 1.
        pad.Hold(PadButton.DpadLeft);
        host.Step();
        Assert.False(VirtualTouch.IsHeld);

        pad.Connect();
        pad.Hold(PadButton.DpadLeft);
        host.Step();
        Assert.Equal((true, true, false, 1), Seen());

        pad.Disconnect();
        host.Step();
        // The d-pad's left is read as LeftArrow, so pulling the pad out must release that key too.
        Assert.False(Input.GetKey(KeyCode.LeftArrow));
        Assert.False(Input.gamepadConnected);
    }
}
