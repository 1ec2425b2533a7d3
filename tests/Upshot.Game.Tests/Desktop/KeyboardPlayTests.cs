/*
 * Feeds AimKeys to KeyboardPlay one frame at a time and checks the touch that comes out as mouse
 * button 0 and a pointer position. The constructor offers five columns through the static
 * KeyboardAim, and Dispose clears them because static state would leak into later tests. Number
 * keys count columns from 1, while the column Frame returns counts from 0, with -1 for a pointer
 * that is on none.
 */
using System.Numerics;
using Upshot.Desktop;
using Upshot.Engine;

namespace Upshot.Game.Tests.Desktop;

/// <summary>Keyboard play reaches the game as a touch: what the game reads through Input after each key.</summary>
public class KeyboardPlayTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly KeyboardPlay play = new();

    public KeyboardPlayTests()
    {
        KeyboardAim.Columns = 5;
        KeyboardAim.ColumnPoint = Point;
    }

    public void Dispose()
    {
        KeyboardAim.Clear();
        host.Dispose();
    }

    private static Vector2 Point(int column) => new(100f + 200f * column, 300f);

    /// <summary>One frame: the keys, then the engine's tick, then what the game saw.</summary>
    private (bool down, bool held, bool up, int column) Frame(AimKeys keys)
    {
        // The keys go in before the host's tick, so their touch is visible through Input in the
        // same frame.
        play.Step(in keys);
        host.Step();
        var p = Input.mousePosition;
        // Undoes Point: x = 500 gives (500 - 100) / 200 = 2. A pointer at any other height than
        // 300 is over no column.
        int column = p.Y == 300f ? (int)MathF.Round((p.X - 100f) / 200f) : -1;
        return (Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0), column);
    }

    private static AimKeys Column(int c) => new() { column = c };
    private static readonly AimKeys Fire = new() { fire = true };
    private static readonly AimKeys Left = new() { left = true };
    private static readonly AimKeys Right = new() { right = true };
    private static readonly AimKeys Nothing = default;

    [Fact]
    public void ANumberKeyPutsTheTouchDownUnderThatColumnAndKeepsItHeld()
    {
        Assert.Equal((true, true, false, 2), Frame(Column(3)));
        Assert.Equal((false, true, false, 2), Frame(Nothing));
    }

    [Fact]
    public void FiringLiftsTheHeldTouchWhereItAims()
    {
        Frame(Column(1));
        Frame(Right);

        // Key 1 aims at index 0 and Right moves to 1, where the touch lifts. There is no new
        // press, because it has been down since the first frame.
        Assert.Equal((false, false, true, 1), Frame(Fire));
        var after = Frame(Nothing);
        Assert.False(after.down || after.held || after.up);
    }

    [Fact]
    public void FiringWithNothingHeldTapsTheAimedColumnInOneFrame()
    {
        // Press and release fall in one frame, so held is already false. With no aim chosen yet,
        // the tap goes to the middle of five columns, index 2.
        Assert.Equal((true, false, true, 2), Frame(Fire));

        Frame(Column(5));
        Frame(Fire);
        // The aim outlives the lifted touch: key 5 chose index 4, and the second shot still goes
        // there.
        Assert.Equal((true, false, true, 4), Frame(Fire));
    }

    [Fact]
    public void AimingAndFiringInOneFrameTapsTheNewColumn()
        => Assert.Equal((true, false, true, 3), Frame(new AimKeys { right = true, fire = true }));

    [Theory]
    [InlineData(true, 1)]   // from the middle column
    [InlineData(false, 3)]
    public void ArrowsStartFromTheMiddleColumn(bool left, int expected)
        => Assert.Equal((true, true, false, expected), Frame(left ? Left : Right));

    [Fact]
    public void ArrowsStopAtTheEdges()
    {
        Frame(Column(1));
        // The touch is already down, so an arrow at the edge neither moves it nor presses again.
        Assert.Equal((false, true, false, 0), Frame(Left));
        Frame(Column(5));
        Assert.Equal((false, true, false, 4), Frame(Right));
    }

    [Fact]
    public void KeysDoNothingWhileTheGameOffersNoColumns()
    {
        KeyboardAim.Clear();

        Assert.Equal((false, false, false, -1), Frame(Column(2)));
        Assert.Equal((false, false, false, -1), Frame(Fire));
    }

    [Fact]
    public void ANumberPastTheLastColumnIsIgnored()
    {
        KeyboardAim.Columns = 3;

        // Key 5 with three columns is dropped, not clamped to the last column.
        Assert.Equal((false, false, false, -1), Frame(Column(5)));
    }

    [Fact]
    public void TheRealMouseTakesTheTouchBack()
    {
        Frame(Column(2));

        var seen = Frame(new AimKeys { mouseActive = true });

        Assert.False(seen.held);
        Assert.False(VirtualTouch.IsHeld);
    }
}
