using Upshot.Engine;
using Upshot.Services;
using Upshot.Shell;

namespace Upshot.Scenes;

/// <summary>
/// The first scene (build index 0): the application singletons, which survive every later load,
/// and the boot step that hands over to the battle one frame after it starts.
/// </summary>
public sealed class BootScene : ISceneBuilder
{
    public const string SceneName = "Boot";
    public string Name => SceneName;

    public void Build(Scene scene)
    {
        new SceneObject("AdCtrl").AddComponent<AdCtrl>();
        new SceneObject("VidoraAdDemo").AddComponent<VidoraAdDemo>();
        new SceneObject("GPGDemo").AddComponent<GPGDemo>();
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        // the battle's own background from the first frame, so a light theme does not open on dark frames
        cam.backgroundColor = BattleScene.StoredTheme().bgColor;
        new SceneObject("Boot").AddComponent<BootCtrl>();
    }
}
