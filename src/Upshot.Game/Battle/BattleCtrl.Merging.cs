using System.Numerics;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Pieces;
using Upshot.Services;

namespace Upshot.Battle;

/// <summary>
/// The resolution of a shot: queued blocks are examined one at a time, equal neighbours are
/// absorbed, holes close upward and whatever moved is examined again, so merges chain. The
/// chain runs on tween callbacks, one merge at a time.
/// </summary>
public sealed partial class BattleCtrl
{
    public const float BlockMergeDuration = 0.15f;
    public const float BlockScaleRate = 1.3f;
    public const float BlockScaleDuration = 0.1f;
    public const float BlockShiftDuration = 0.15f;
    public const float BoardMoveUpDistanceAfterMerge = 0.3f;
    public const float BoardMoveUpDurationAfterMerge = 0.2f;
    public const float PointAnimOffsetStart = 2.0f;
    public const float PointAnimOffsetEnd = 3.0f;
    public const float PointAnimDuration = 0.75f;
    /// <summary>The point label fades out over the last part of its drift.</summary>
    public const float PointFadeDuration = 0.25f;
    public const int ScoreMilestone1 = 2500;
    public const int ScoreMilestone2 = 5000;
    public const float BoardMoveDownMilestone1Speed = 0.3f;
    public const float BoardMoveDownMilestone2Speed = 0.33f;
    public const float BoardMoveDownCongrats1Speed = 0.38f;
    public const float BoardMoveDownCongrats2Speed = 0.46f;

    public const string InvalidCoorInMergeLog = "Invalid row/col in merge";

    // The merge being animated. One chain runs at a time and it examines one merge at a time,
    // so these are the whole state of it; the two groups take turns so that the shift that
    // ends one merge can still read its group while the next merge fills the other.
    private BlockCtrl mergeTarget;
    private List<BlockCoor> mergeGroup;
    private readonly List<BlockCoor> mergeGroupA = new(4), mergeGroupB = new(4);
    private readonly List<Transform> movingScratch = new(MaxRowNum * ColNum);
    private readonly List<float> movingToY = new(MaxRowNum * ColNum);
    private readonly List<SpriteRenderer> fadingDigits = new(4 * NumberCtrl.MaxChars);

    private void MergeBoard()
    {
        while (blocksNeedCheckMerge.Count > 0)
        {
            var b = blocksNeedCheckMerge.Dequeue();
            if (b is null) continue;
            var coor = GetCoorByBlock(b);
            if (coor.row == InvalidRow || coor.col == InvalidCol)
            {
                // normal in a chain: a block queued twice may have been absorbed in between
                Log.Info(InvalidCoorInMergeLog);
                continue;
            }

            int row = coor.row, col = coor.col;
            var cell = board[row, col];
            if (cell.isCoin) continue;
            int n = cell.curNumber;
            var group = mergeGroup == mergeGroupA ? mergeGroupB : mergeGroupA;
            group.Clear();
            var target = b;
            bool hasSidePartner = false;

            if (col >= 1 && IsPartner(row, col - 1, n)) { group.Add(new BlockCoor(row, col - 1)); hasSidePartner = true; }
            if (col <= ColNum - 2 && IsPartner(row, col + 1, n)) { group.Add(new BlockCoor(row, col + 1)); hasSidePartner = true; }
            if (row <= MaxRowNum - 2 && IsPartner(row + 1, col, n)) group.Add(new BlockCoor(row + 1, col));
            if (row >= 1 && IsPartner(row - 1, col, n))
            {
                if (hasSidePartner) group.Add(new BlockCoor(row - 1, col));
                else
                {
                    // with no side partner the number travels up, toward row 0
                    group.Add(new BlockCoor(row, col));
                    target = board[row - 1, col];
                }
            }

            if (group.Count > 0)
            {
                PlayMergeAnim(target, group);
                return;
            }
        }
        EndTurn();
    }

    private bool IsPartner(int row, int col, int number)
    {
        var other = board[row, col];
        return other is not null && !other.isCoin && other.curNumber == number;
    }

    private void EndTurn()
    {
        mergeChainStep = 0;
        if (hasCongrats)
        {
            float oldSpeed = boardMoveDownSpeed;
            boardMoveDownSpeed = congratsNum == 0 ? BoardMoveDownCongrats1Speed : BoardMoveDownCongrats2Speed;
            hasCongrats = false;
            congratsNum++;
            shootSpeed = MathF.Min(ShootMaxSpeed, shootSpeed + ShootIncrementalSpeed);
            curGameState = GameSate.Pause;
            var menu = MenuCtrl.Instance;
            if (menu && menu.menuCongrats) menu.menuCongrats.Show(congratsThreshold, oldSpeed < BoardMoveDownCongrats2Speed);
        }
        else if (IsWaittingStartTxtShown)
        {
            curGameState = GameSate.WaittingStart;
        }
        else
        {
            curGameState = GameSate.WaittingInput;
            CheckAndAddCoinToBoard();
        }
        SettleGameData();
    }

    private void PlayMergeAnim(BlockCtrl block, List<BlockCoor> sameBlockCoors)
    {
        mergeTarget = block;
        mergeGroup = sameBlockCoors;
        movingScratch.Clear();
        fadingDigits.Clear();
        for (int i = 0; i < sameBlockCoors.Count; i++)
        {
            var at = sameBlockCoors[i];
            var absorbed = board[at.row, at.col];
            movingScratch.Add(absorbed.transform);
            CollectDigitRenderers(absorbed, fadingDigits);
        }
        BattleTweens.Converge(this, movingScratch, fadingDigits, block.transform.localPosition, BlockMergeDuration, onMergeSlidesDone);
        movingScratch.Clear();
        fadingDigits.Clear();
    }

    private void OnMergeSlidesDone()
    {
        var group = mergeGroup;
        for (int i = 0; i < group.Count; i++)
        {
            var c = group[i];
            Release(board[c.row, c.col]);
            board[c.row, c.col] = null;
        }
        ApplyMergeResult(mergeTarget, group.Count);
    }

    private void ApplyMergeResult(BlockCtrl target, int absorbed)
    {
        // a block cannot grow past the largest number it can carry, nor the score past its type:
        // a restored board of huge numbers must not wrap them negative
        int num = (int)Math.Min((long)target.curNumber << absorbed, SavedGameReader.MaxBlockNumber);
        scoreVal = (int)Math.Min((long)scoreVal + num, int.MaxValue);
        target.SetNumber(num);
        NoteOnBoard(num);
        CountNumber(scoreTxt, scoreVal);
        if (scoreVal > Setting.GetRecord())
        {
            Setting.SetRecord(scoreVal);
            CountNumber(recordTxt, scoreVal);
            PunchCrown();
        }
        if (num >= 2 * congratsThreshold)
        {
            hasCongrats = true;
            congratsThreshold = num;
        }
        if (boardMoveDownSpeed < BoardMoveDownMilestone2Speed)
        {
            float t = Math.Clamp((scoreVal - ScoreMilestone1) / (float)(ScoreMilestone2 - ScoreMilestone1), 0f, 1f);
            boardMoveDownSpeed = BoardMoveDownMilestone1Speed + (BoardMoveDownMilestone2Speed - BoardMoveDownMilestone1Speed) * t;
        }
        blocksNeedCheckMerge.Enqueue(target);
        MergeCount++;

        fadingDigits.Clear();
        CollectDigitRenderers(target, fadingDigits);
        for (int i = 0; i < fadingDigits.Count; i++) fadingDigits[i].color = fadingDigits[i].color.WithAlpha(0f);
        BattleTweens.Pop(this, target.transform, fadingDigits, BlockScaleRate, BlockScaleDuration, onPopMiddle, onPopDone);
        fadingDigits.Clear();
        Upshot.Juice.BattleJuice.OnMerge(target, num);
        ShowPointAnim(GetCoorByBlock(target), num);
        SetMoveBoardUp(BoardMoveUpDistanceAfterMerge, BoardMoveUpDurationAfterMerge);
    }

    private TweenHandle crownPunch;

    private void PunchCrown()
    {
        var menu = MenuCtrl.Instance;
        var crown = menu && menu.menuBattle ? menu.menuBattle.crownImg : null;
        if (crown) crownPunch = Upshot.Animation.CountUpText.Punch(crown.transform, Vector3.One, this, crownPunch);
    }

    private static void CollectDigitRenderers(BlockCtrl block, List<SpriteRenderer> into)
    {
        var number = block.numberCtrl;
        if (number == null) return;
        var shown = number.Digits;
        for (int i = 0; i < shown.Count; i++)
        {
            var r = shown[i].GetComponent<SpriteRenderer>();
            if (r != null) into.Add(r);
        }
    }

    // merges of this turn so far: each step of a chain sounds a little higher
    private int mergeChainStep;

    private void OnPopMiddle()
    {
        var audio = AudioCtrl.Instance;
        if (audio)
        {
            if (audio.merge) audio.merge.clip = Upshot.Assets.GameSounds.MergeForStep(mergeChainStep);
            audio.PlayEffect(audio.merge, -1f);
        }
        mergeChainStep++;
    }

    private void OnPopDone() => ShiftBoard(mergeGroup);

    private void ShowPointAnim(BlockCoor coor, int number)
    {
        if (!coor.IsValid) return;
        var pools = PoolCtrl.Instance;
        var label = pools ? pools.GetObject(EntityType.Point) : null;
        if (label is null) return;
        var t = label.transform;
        t.SetParent(boardTrans, true);
        t.localScale = UnitScale;
        var cell = GetBlockPos(coor.row, coor.col);
        var (fromY, toY) = Upshot.Juice.PointLabels.Place(this, coor.col);
        t.localPosition = new Vector3(cell.X, fromY, 0f);
        var shown = label.GetComponent<PointLabelCtrl>();
        if (shown != null)
        {
            shown.fadeStart = PointAnimDuration - PointFadeDuration;
            shown.fadeDuration = PointFadeDuration;
            var themes = Upshot.Themes.ThemeCtrl.Instance;
            var theme = themes ? themes.CurTheme : null;
            var fill = theme == null ? Ink.White : Ink.LabelFill(theme);
            shown.Show(number, fill, Ink.LabelOutline(fill));
        }
        else label.GetComponent<NumberCtrl>()?.SetValue(number, plusSign: true);
        BattleTweens.DriftY(this, t, toY, PointAnimDuration, releasePointLabel, label);
    }

    private static void ReleasePointLabel(SceneObject label)
    {
        var pools = PoolCtrl.Instance;
        if (pools && label.activeSelf) pools.ReleaseObject(label);
    }

    private void ShiftBoard(List<BlockCoor> blockCoors)
    {
        for (int g = 0; g < blockCoors.Count; g++)
        {
            var c = blockCoors[g];
            for (int i = c.row + 1; i < MaxRowNum; i++)
                if (board[i, c.col] is not null) blocksNeedCheckMerge.Enqueue(board[i, c.col]);
        }

        movingScratch.Clear();
        movingToY.Clear();
        for (int col = 0; col < ColNum; col++)
            for (int row = 0; row < MaxRowNum; row++)
            {
                var b = board[row, col];
                if (b is null) continue;
                int above = 0;
                for (int g = 0; g < blockCoors.Count; g++)
                    if (blockCoors[g].col == col && blockCoors[g].row < row) above++;
                if (above == 0) continue;
                movingScratch.Add(b.transform);
                movingToY.Add(b.transform.localPosition.Y + BlockWidth * above);
            }

        if (movingScratch.Count == 0) OnShiftDone();
        else BattleTweens.SlideY(this, movingScratch, movingToY, BlockShiftDuration, onShiftDone);
        movingScratch.Clear();
        movingToY.Clear();
    }

    private void OnShiftDone()
    {
        var group = mergeGroup;
        for (int g = 0; g < group.Count; g++)
        {
            var c = group[g];
            for (int i = c.row; i < MaxRowNum - 1; i++)
            {
                board[i, c.col] = board[i + 1, c.col];
                board[i + 1, c.col] = null;
            }
        }
        MergeBoard();
    }
}
