/*
 * Checks that the aim guide, a ghost block and a column marker, shows where a shot would land
 * while a touch is held, and shows nothing otherwise. Each test builds a board from text, waits
 * until the battle takes input, then drives VirtualTouch and steps frames so that the guide can
 * react.
 */
using System.Numerics;
using Upshot.Battle;
using Upshot.Engine;

namespace Upshot.Game.Tests.Battle;

[Collection(InstalledServices.Name)]
public class AimGuideTests
{
    /// <summary>
    /// The first string is row 0. In the second case column 1 holds 4 and 8 in rows 0 and 1, so the
    /// ghost stands in row 2.
    /// </summary>
    public static TheoryData<string[], int, int> Landings => new()
    {
        // board, column aimed, row the ghost stands in
        { new[] { ". . . . ." }, 2, 0 },
        { new[] { "2 4 8 . .", "4 8 . . ." }, 1, 2 },
        // a coin ends the column: the shot stops in its cell and collects it
        { new[] { "2 4 . . .", "c . . . .", ". . . . ." }, 0, 1 },
        { new[] { "2 4 . . .", "8 c . . ." }, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void While_a_touch_is_held_the_ghost_stands_where_the_shot_will_land(string[] board, int col, int row)
    {
        using var f = BattleFixture.WithBoard(board);
        var guide = f.Battle.aimGuide;
        f.WaitReady();
        Assert.False(guide.Shown.IsValid);

        VirtualTouch.Down(f.Column(col));
        f.Step(3);
        Assert.Equal(new BlockCoor(row, col), guide.Shown);
        Assert.True(guide.ghost.enabled && guide.column.enabled);
        // The cell is worked out in the board's own coordinates and then taken to world space,
        // where the ghost's position is read.
        var cell = f.Battle.boardTrans.TransformPoint(new Vector3(BattleCtrl.GetBlockX(col), BattleCtrl.GetBlockY(row), 0f));
        Assert.Equal(cell.X, guide.ghost.transform.position.X, 3);
        Assert.Equal(cell.Y, guide.ghost.transform.position.Y, 3);
        // Ties the guide to the row the battle itself gives for a shot, so the two cannot drift
        // apart unnoticed.
        Assert.Equal(row, f.Battle.GetHighestRowInColToShoot(col));

        // the guide follows the finger and leaves with the shot
        int other = (col + 2) % BattleCtrl.ColNum;
        VirtualTouch.Move(f.Column(other));
        f.Step();
        Assert.Equal(other, guide.Shown.col);
        VirtualTouch.Up(f.Column(other));
        f.Step();
        Assert.False(guide.Shown.IsValid);
        Assert.False(guide.ghost.enabled || guide.column.enabled);
    }

    [Fact]
    public void Nothing_is_shown_before_the_first_touch_nor_while_the_pointer_is_off_the_columns()
    {
        using var f = BattleFixture.WithBoard(new[] { "2 . . . ." });
        f.Step(5);
        Assert.False(f.Battle.aimGuide.Shown.IsValid);
        f.WaitReady();
        // The press is level with the columns but left of the first, so only its horizontal
        // position puts it outside.
        VirtualTouch.Down(new Vector2(1f, f.Column(0).Y));
        f.Step(2);
        Assert.Equal(BattleCtrl.InvalidCol, f.Battle.GetColByTouchPos());
        Assert.False(f.Battle.aimGuide.Shown.IsValid);
        // Drops the held touch without a release, so no shot is fired as the test ends.
        VirtualTouch.Cancel();
    }
}
