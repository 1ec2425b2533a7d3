using System.Collections;
using Upshot.Engine;

namespace Upshot.Shell;

/// <summary>The first scene's only job: one frame after it starts, replace it with the battle.</summary>
public sealed class BootCtrl : Behaviour
{
    public const string BattleScene = "Battle";

    protected override void Start() => StartRoutine(LoadBattle());

    private static IEnumerator LoadBattle()
    {
        yield return null;
        SceneManager.LoadScene(BattleScene);
    }
}
