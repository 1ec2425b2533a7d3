using Upshot.Engine;

namespace Upshot.Shell;

/// <summary>The play button of a home screen.</summary>
public sealed class HomeCtrl : Behaviour
{
    public void OnClickPlay() => SceneManager.LoadScene(BootCtrl.BattleScene);
}
