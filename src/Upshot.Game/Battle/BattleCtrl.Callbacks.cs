using Upshot.Engine;

namespace Upshot.Battle;

/// <summary>The delegates the battle hands to its tweens, made once so that no turn allocates them.</summary>
public sealed partial class BattleCtrl
{
    private Action onPopMiddle, onGameOverShakeDone;
    private Func<int, System.Numerics.Vector2> aimPointFunc;
    private Func<bool> aimReadyFunc;
    /// <summary>
    /// Static, since ReleasePointLabel gets its label as an argument and needs no battle.
    /// </summary>
    private static readonly Action<SceneObject> releasePointLabel = ReleasePointLabel;

    private void MakeCallbacks()
    {
        onPopMiddle = OnPopMiddle;
        onGameOverShakeDone = OnGameOverShakeDone;
        aimPointFunc = ColumnAimPoint;
        aimReadyFunc = IsAimRead;
    }
}
