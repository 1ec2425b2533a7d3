/*
 * Boots the game headless from its first scene and keeps the three singletons found there. It then
 * restarts the battle twice, checking each time that the same objects are installed and alive.
 */
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Scenes;
using Upshot.Services;
using Upshot.Shell;
using Upshot.Desktop;

namespace Upshot.Game.Tests.Shell;

[Collection(InstalledServices.Name)]
public class AppSingletonTests
{
    [Fact]
    public void The_boot_scene_hands_over_and_its_singletons_outlive_battle_restarts_while_copies_remove_themselves()
    {
        using var installed = GameRoot.InMemory();
        // Static instances outlive a test, so they are emptied before the boot creates its own.
        AdCtrl.Instance = null;
        VidoraAdDemo.Instance = null;
        GPGDemo.Instance = null;
        using var host = new HeadlessHost();
        GameEntry.RegisterScenes(host.runtime);
        host.Boot(GameEntry.FirstScene);
        var (ad, video, gpg) = (AdCtrl.Instance, VidoraAdDemo.Instance, GPGDemo.Instance);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().name == BattleScene.SceneName, 10));

        for (int restart = 0; restart < 2; restart++)
        {
            host.Step(3);
            BattleCtrl.Instance.OnClickRestart();
            host.Step(3);
            Assert.Equal(BattleScene.SceneName, SceneManager.GetActiveScene().name);
            Assert.Same(ad, AdCtrl.Instance);
            Assert.Same(video, VidoraAdDemo.Instance);
            Assert.Same(gpg, GPGDemo.Instance);
            // A destroyed engine object still passes Assert.Same as a reference, but converts to
            // false, so this is the check that they are alive.
            Assert.True(ad && video && gpg);
            // the battle scene carries its own copies, which went at once
            var roots = new List<SceneObject>();
            SceneManager.GetActiveScene().GetRootObjects(roots);
            Assert.DoesNotContain(roots, r => r.name is "AdCtrl" or "VidoraAdDemo");
        }
    }
}
