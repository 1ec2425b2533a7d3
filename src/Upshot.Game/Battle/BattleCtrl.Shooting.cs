using System.Numerics;
using Upshot.Engine;
using Upshot.Pieces;
using Upshot.Services;

namespace Upshot.Battle;

/// <summary>The bullet: made at the bottom, fired up a column, landing in the first free cell (or a coin's).</summary>
public sealed partial class BattleCtrl
{
    public const float ShootMaxSpeed = 70.0f;
    public const float ShootIncrementalSpeed = 15.0f;
    public const float BoardMoveUpDistanceAfterShoot = 0.3f;
    public const float BoardMoveUpDurationAfterShoot = 0.15f;
    public const float DelayTimeBetweenShootEndAndMerge = 0.0f;
    /// <summary>Bullets carry 2^1 .. 2^6.</summary>
    private const int BulletMinPower = 1, BulletMaxPower = 6;

    // The shot in flight. Input waits for the turn to end, so there is never a second one.
    private int shotRow, shotCol;
    private BlockCtrl shotBlock;

    private void GenBullet()
    {
        var pools = PoolCtrl.Instance;
        curBullet = pools ? pools.GetObject(EntityType.Block) : null;
        if (curBullet is null) return;
        curBullet.transform.SetParent(null, true);
        curBullet.transform.position = new Vector3(0f, BulletY, 0f);
        curBullet.transform.localScale = UnitScale;
        var block = curBullet.GetComponent<BlockCtrl>();
        block.SetNumber(1 << Rng.Range(BulletMinPower, BulletMaxPower + 1));
        block.SetSortingLayerBeforeShooting();
        KeyboardAim.NewBullet(BulletCol);
    }

    /// <summary>The column a new bullet waits under: the middle one, at x = 0.</summary>
    private const int BulletCol = ColNum / 2;

    /// <summary>Gives the waiting bullet a chosen number; for tests that need a particular shot.</summary>
    internal void ForceBullet(int number)
    {
        var block = CurBullet;
        if (block == null) return;
        block.SetNumber(number);
        block.SetSortingLayerBeforeShooting();
    }

    private void ShootToCol(int col)
    {
        int targetRow = col == InvalidCol ? InvalidRow : GetHighestRowInColToShoot(col);
        // A full column cannot be reached in play (the game ends first), but a restored board
        // may hold one: such a release fires nothing, like one outside the columns.
        if (targetRow == InvalidRow || curBullet is null)
        {
            MergeBoard();
            return;
        }

        var block = curBullet.GetComponent<BlockCtrl>();
        block.SetSortingLayerAfterShooting();
        var t = block.transform;
        t.position = new Vector3(GetBlockX(col), BulletY, 0f);
        t.SetParent(boardTrans, true);
        var to = CellPosition(targetRow, col);
        var from = t.localPosition;
        float duration = Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y)) / shootSpeed;

        shotRow = targetRow;
        shotCol = col;
        shotBlock = block;
        ShotCount++;
        BattleTweens.Flight(t, to, duration, onShotLanded);

        GenBullet();
    }

    private void OnShotLanded()
    {
        var audio = AudioCtrl.Instance;
        if (audio) audio.PlayEffect(audio.shoot, -1f);

        // TURN WRITES (reliability): the turn's writes from here to its saved game commit as one
        BeginTurnWrites();
        var there = board[shotRow, shotCol];
        if (there is not null && there.isCoin) EarnCoin(there);

        board[shotRow, shotCol] = shotBlock;
        NoteOnBoard(shotBlock.curNumber);
        UpdateCurGameData(new BlockCoor(shotRow, shotCol));
        SetMoveBoardUp(BoardMoveUpDistanceAfterShoot, BoardMoveUpDurationAfterShoot);
        BattleTweens.Delay(this, DelayTimeBetweenShootEndAndMerge, onMergeAfterLanding);
    }

    private void OnMergeAfterLanding()
    {
        blocksNeedCheckMerge.Enqueue(board[shotRow, shotCol]);
        shotBlock = null;
        MergeBoard();
    }
}
