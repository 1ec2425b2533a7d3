using System.Numerics;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Pieces;
using Upshot.Rules;
using Upshot.Services;

namespace Upshot.Battle;

/// <summary>
/// How a shot's merges are shown: the rules examine the queued blocks, absorb equal neighbours,
/// close the holes upward and chain (see <see cref="BattleModel"/>); each of their steps arrives
/// here as an event, and these methods play it: the group slides onto its target, the target pops
/// with its new number, the blocks under the holes slide up. A step's animation that has not
/// finished when the next step arrives is finished at once, so the board on screen is always the
/// board of the rules.
/// </summary>
public sealed partial class BattleCtrl
{
    public const float BlockMergeDuration = BattleModel.BlockMergeDuration;
    public const float BlockScaleRate = 1.3f;
    public const float BlockScaleDuration = BattleModel.BlockScaleDuration;
    public const float BlockShiftDuration = BattleModel.BlockShiftDuration;
    public const float BoardMoveUpDistanceAfterMerge = BattleModel.BoardMoveUpDistanceAfterMerge;
    public const float BoardMoveUpDurationAfterMerge = BattleModel.BoardMoveUpDurationAfterMerge;
    public const float PointAnimOffsetStart = 2.0f;
    public const float PointAnimOffsetEnd = 3.0f;
    public const float PointAnimDuration = 0.75f;
    /// <summary>The point label fades out over the last part of its drift.</summary>
    public const float PointFadeDuration = 0.25f;
    public const string InvalidCoorInMergeLog = "Invalid row/col in merge";
    public const int ScoreMilestone1 = BattleModel.ScoreMilestone1;
    public const int ScoreMilestone2 = BattleModel.ScoreMilestone2;
    public const float BoardMoveDownMilestone1Speed = BattleModel.BoardMoveDownMilestone1Speed;
    public const float BoardMoveDownMilestone2Speed = BattleModel.BoardMoveDownMilestone2Speed;
    public const float BoardMoveDownCongrats1Speed = BattleModel.BoardMoveDownCongrats1Speed;
    public const float BoardMoveDownCongrats2Speed = BattleModel.BoardMoveDownCongrats2Speed;

    private readonly List<Transform> movingScratch = new(MaxRowNum * ColNum);
    private readonly List<float> movingToY = new(MaxRowNum * ColNum);
    private readonly List<SpriteRenderer> fadingDigits = new(4 * NumberCtrl.MaxChars);
    private TweenHandle converge, pop, slide;

    /// <summary>The group of a merge slides onto its target, the numbers fading on the way.</summary>
    private void ShowMergeSlides(in BattleEvent merge, ReadOnlySpan<GridCell> group)
    {
        EndShot();
        var target = board[merge.Row, merge.Col];
        if (target is null) return;
        movingScratch.Clear();
        fadingDigits.Clear();
        for (int i = 0; i < group.Length; i++)
        {
            var absorbed = board[group[i].Row, group[i].Col];
            if (absorbed is null) continue;
            movingScratch.Add(absorbed.transform);
            CollectDigitRenderers(absorbed, fadingDigits);
        }
        converge = BattleTweens.Converge(this, movingScratch, fadingDigits, target.transform.localPosition, BlockMergeDuration);
        movingScratch.Clear();
        fadingDigits.Clear();
    }

    /// <summary>
    /// A merge: the absorbed blocks go, the target carries its new number and pops, the points
    /// float up and the score counts; a new best is stored the moment it is made.
    /// </summary>
    private void ShowMerge(in BattleEvent merge, ReadOnlySpan<GridCell> group)
    {
        converge.Complete();
        for (int i = 0; i < group.Length; i++)
        {
            var c = group[i];
            Release(board[c.Row, c.Col]);
            board[c.Row, c.Col] = null;
        }
        var target = board[merge.Row, merge.Col];
        MergeCount++;
        if (Persists) recorder.Merged(Model);
        CountNumber(scoreTxt, Model.Score);
        // the stored best decides, as the player sees it beaten
        if (Persists && Model.Score > Setting.GetRecord())
        {
            Setting.SetRecord(Model.Score);
            CountNumber(recordTxt, Model.Score);
            PunchCrown();
        }
        if (target is null) return;
        target.SetNumber(merge.Number);

        fadingDigits.Clear();
        CollectDigitRenderers(target, fadingDigits);
        for (int i = 0; i < fadingDigits.Count; i++) fadingDigits[i].color = fadingDigits[i].color.WithAlpha(0f);
        pop = BattleTweens.Pop(this, target.transform, fadingDigits, BlockScaleRate, BlockScaleDuration, onPopMiddle);
        fadingDigits.Clear();
        Upshot.Juice.BattleJuice.OnMerge(target, merge.Number);
        ShowPointAnim(new BlockCoor(merge.Row, merge.Col), merge.Number);
    }

    private TweenHandle crownPunch;

    private void PunchCrown()
    {
        var menu = MenuCtrl.Instance;
        var crown = menu && menu.menuBattle ? menu.menuBattle.crownImg : null;
        if (crown) crownPunch = Upshot.Animation.CountUpText.Punch(crown.transform, Vector3.One, this, crownPunch);
    }

    /// <summary>
    /// Appends without clearing, so that PlayMergeAnim can gather the digits of several blocks;
    /// callers empty the list first.
    /// </summary>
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
            // The step is read before it is raised, so the first merge of a turn sounds at step 0.
            if (audio.merge) audio.merge.clip = Upshot.Assets.GameSounds.MergeForStep(mergeChainStep);
            audio.PlayEffect(audio.merge, -1f);
        }
        mergeChainStep++;
    }

    private void ShowPointAnim(BlockCoor coor, int number)
    {
        // the "+N" is a picture and nothing more: with nobody to see it, it does not float
        if (!coor.IsValid || Upshot.Juice.Unseen.Active) return;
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
        // A label that is already inactive is not handed to the pool again.
        if (pools && label.activeSelf) pools.ReleaseObject(label);
    }

    /// <summary>The blocks under the holes of a merge slide up together, each to its own height.</summary>
    private void ShowShiftSlides(ReadOnlySpan<GridCell> group)
    {
        pop.Complete();
        movingScratch.Clear();
        movingToY.Clear();
        for (int col = 0; col < ColNum; col++)
            for (int row = 0; row < MaxRowNum; row++)
            {
                var b = board[row, col];
                if (b is null) continue;
                int above = 0;
                for (int g = 0; g < group.Length; g++)
                    if (group[g].Col == col && group[g].Row < row) above++;
                if (above == 0) continue;
                movingScratch.Add(b.transform);
                movingToY.Add(b.transform.localPosition.Y + BlockWidth * above);
            }
        if (movingScratch.Count > 0) slide = BattleTweens.SlideY(this, movingScratch, movingToY, BlockShiftDuration);
        movingScratch.Clear();
        movingToY.Clear();
    }

    /// <summary>The holes have closed: every column of the group moves up one row under its hole.</summary>
    private void ShowShift(ReadOnlySpan<GridCell> group)
    {
        pop.Complete();
        slide.Complete();
        for (int g = 0; g < group.Length; g++)
        {
            var c = group[g];
            for (int i = c.Row; i < MaxRowNum - 1; i++)
            {
                SetCell(i, c.Col, board[i + 1, c.Col]);
                board[i + 1, c.Col] = null;
            }
        }
    }

    /// <summary>
    /// The turn is over: the congratulation (shown by its own event) holds the board, a board that
    /// stands waits for a touch, any other waits for the next shot; the settled board is saved.
    /// </summary>
    private void EndTurn(bool congratulated)
    {
        EndShot();
        mergeChainStep = 0;
        if (!congratulated)
            curGameState = Model.State == ModelState.Standing ? GameSate.WaittingStart : GameSate.WaittingInput;
        SettleGameData();
        TurnShown?.Invoke(this);
    }

    /// <summary>Called once a settled turn is on screen; for the tests that hold the battle to the rules.</summary>
    internal Action<BattleCtrl> TurnShown;

    private void ShowCongrats(int threshold, bool faster)
    {
        if (!Persists)
        {
            curGameState = GameSate.WaittingStart;
            return;
        }
        curGameState = GameSate.Pause;
        var menu = MenuCtrl.Instance;
        if (menu && menu.menuCongrats) menu.menuCongrats.Show(threshold, faster);
    }
}
