using System.Numerics;
using Upshot.Engine;
using Upshot.Pieces;
using Upshot.Rules;
using Upshot.Services;

namespace Upshot.Battle;

/// <summary>The bullet: made at the bottom, shown flying up a column, landing in the first free cell (or a coin's).</summary>
public sealed partial class BattleCtrl
{
    public const float ShootMaxSpeed = BattleModel.ShootMaxSpeed;
    public const float ShootIncrementalSpeed = BattleModel.ShootIncrementalSpeed;
    public const float BoardMoveUpDistanceAfterShoot = BattleModel.BoardMoveUpDistanceAfterShoot;
    public const float BoardMoveUpDurationAfterShoot = BattleModel.BoardMoveUpDurationAfterShoot;

    // The shot in flight. Input waits for the turn to end, so there is never a second one.
    private int shotRow, shotCol;
    private BlockCtrl shotBlock;
    private TweenHandle flight;

    /// <summary>The waiting bullet, carrying the number the rules drew for it.</summary>
    private void GenBullet()
    {
        var pools = PoolCtrl.Instance;
        curBullet = pools ? pools.GetObject(EntityType.Block) : null;
        if (curBullet is null) return;
        curBullet.transform.SetParent(null, true);
        curBullet.transform.position = new Vector3(0f, BulletY, 0f);
        curBullet.transform.localScale = UnitScale;
        var block = curBullet.GetComponent<BlockCtrl>();
        block.SetNumber(Model.Bullet);
        block.SetSortingLayerBeforeShooting();
        KeyboardAim.NewBullet(BulletCol);
    }

    /// <summary>The column a new bullet waits under: the middle one, at x = 0.</summary>
    private const int BulletCol = ColNum / 2;

    /// <summary>Gives the waiting bullet a chosen number; for tests that need a particular shot.</summary>
    internal void ForceBullet(int number)
    {
        Model.SetBullet(number);
        var block = CurBullet;
        if (block == null) return;
        block.SetNumber(number);
        block.SetSortingLayerBeforeShooting();
    }

    private void ShowShot(in BattleEvent shot)
    {
        ShotCount++;
        if (curBullet is null) return;
        var block = curBullet.GetComponent<BlockCtrl>();
        block.SetSortingLayerAfterShooting();
        var t = block.transform;
        t.position = new Vector3(GetBlockX(shot.Col), BulletY, 0f);
        t.SetParent(boardTrans, true);
        shotRow = shot.Row;
        shotCol = shot.Col;
        shotBlock = block;
        flight = BattleTweens.Flight(t, CellPosition(shot.Row, shot.Col), Model.FlightSeconds);
        GenBullet();
    }

    private void ShowLanding(in BattleEvent landing)
    {
        flight.Complete();
        var audio = AudioCtrl.Instance;
        if (audio) audio.PlayEffect(audio.shoot, -1f);

        // TURN WRITES (reliability): the turn's writes from here to its saved game commit as one
        BeginTurnWrites();
        var there = board[shotRow, shotCol];
        if (there is not null && there.isCoin) EarnCoin(there);
        if (Persists) recorder.Landed(Model);
        SetCell(shotRow, shotCol, shotBlock);
        UpdateCurGameData(new BlockCoor(shotRow, shotCol));
    }

    /// <summary>The shot has landed and its merges begin: from here until the turn ends the battle is merging.</summary>
    private void EndShot() => shotBlock = null;
}
