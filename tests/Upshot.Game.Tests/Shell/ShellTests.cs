/*
 * Checks the shell around the battle: camera size, header and background choice, scene reloads,
 * the boot delay and the back button. Each test builds its objects in a callback given to
 * SceneFixture, which runs when that scene loads, so the captured locals stay null until Boot. The
 * screen size goes in through the fixture or is changed on the host's backend, and frames are
 * stepped by hand before anything is read.
 */
using Upshot.Game.Tests.Fixtures;
using System.Numerics;
using Upshot.Engine;
using Upshot.Shell;

namespace Upshot.Game.Tests.Shell;

[Collection(InstalledServices.Name)]
public class ShellTests
{

    /// <summary>
    /// The 1080-wide rows keep size × w / h at 7.2, as in 14.4 × 1080 / 2160, so the visible width
    /// stays the same. By that rule 1536 × 2048 would give 9.6, but 12.8 is the smallest size
    /// expected.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 12.8f)]
    [InlineData(1080, 2160, 14.4f)]
    [InlineData(1080, 2340, 15.6f)]
    [InlineData(1536, 2048, 12.8f)]
    public void Camera_size_follows_the_screen_shape(int w, int h, float size)
    {
        Camera cam = null;
        using var fx = new SceneFixture(_ =>
        {
            cam = new SceneObject("cam").AddComponent<Camera>();
            new SceneObject("screen").AddComponent<ScreenSettingCtrl>();
        }, new Vector2(w, h));
        fx.Boot();
        Assert.Equal(size, cam.orthographicSize, 4);
    }

    [Theory]
    // width, height, header moved to the anchor, header189 shown, phone background shown, tablet background shown
    [InlineData(1080, 2160, true, true, true, false)]
    [InlineData(1080, 1920, false, false, true, false)]
    [InlineData(1536, 2048, false, false, false, true)]
    public void Header_and_backgrounds_per_screen_class(int w, int h, bool moved, bool tallHeader, bool phoneBg, bool tabletBg)
    {
        SceneObject header = null, header189 = null, anchor = null, phone = null, tablet = null;
        using var fx = new SceneFixture(_ =>
        {
            header = new SceneObject("header");
            header.transform.position = new Vector3(3, 5, 0);
            header189 = new SceneObject("header189");
            anchor = new SceneObject("anchor");
            anchor.transform.position = new Vector3(0, 9, 0);
            phone = new SceneObject("phone");
            tablet = new SceneObject("tablet");
            // Tablet starts off while phone and header189 start on, so the 1536 × 2048 row proves
            // that all three get switched.
            tablet.SetActive(false);
            var m = new SceneObject("mr").AddComponent<MultiResolution>();
            (m.header, m.header189, m.headerAnchor, m.backgroundIphone, m.backgroundIpad) = (header, header189, anchor, phone, tablet);
        }, new Vector2(w, h));
        fx.Boot();
        fx.Step();
        // A moved header takes the anchor's y of 9 and keeps its own x of 3, while its z goes from
        // 0 to 1.
        Assert.Equal(moved ? new Vector3(3, 9, 1) : new Vector3(3, 5, 0), header.transform.position);
        Assert.Equal((tallHeader, phoneBg, tabletBg), (header189.activeSelf, phone.activeSelf, tablet.activeSelf));
    }

    [Fact]
    public void First_frame_never_reloads_and_a_second_size_change_reloads_the_first_scene()
    {
        // Counts loads of the fixture's own scene. Booting straight into Game leaves it at 0, so a
        // later 1 can only come from the reload.
        int boots = 0;
        // the fixture's own scene is the first one
        using var fx = new SceneFixture(_ => boots++, null,
            new LambdaScene("Game", _ => new SceneObject("mr").AddComponent<MultiResolution>()));
        fx.Boot("Game");
        fx.Step(5);
        Assert.Equal(0, boots);
        fx.Host.backend.ScreenSize = new Vector2(1080, 2340);
        fx.Step(4);
        Assert.Equal(1, boots);
        Assert.Equal(SceneFixture.SceneName, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Boot_loads_the_battle_one_frame_after_it_starts()
    {
        int battles = 0;
        using var fx = new SceneFixture(_ => new SceneObject("boot").AddComponent<BootCtrl>(), null,
            new LambdaScene(BootCtrl.BattleScene, _ => battles++));
        fx.Boot();
        // The frame is pinned from both sides: nothing after two steps, loaded on the third.
        fx.Step(2);
        Assert.Equal(0, battles);
        fx.Step();
        Assert.Equal(1, battles);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, 2, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, 0, true)]
    public void Back_button_reacts_on_both_edges(RuntimePlatform platform, int moveToBack, bool quits)
    {
        using var fx = new SceneFixture(_ => new SceneObject("back").AddComponent<BackButton>());
        fx.Host.backend.Platform = platform;
        fx.Boot();
        // The counter is static and other tests may have raised it, so only the difference counts.
        int before = AndroidActivity.MoveTaskToBackCalls;
        fx.Host.PressKey(KeyCode.Escape);
        Assert.Equal(moveToBack, AndroidActivity.MoveTaskToBackCalls - before);
        Assert.Equal(quits, fx.Host.backend.QuitCalled);
    }

    [Fact]
    public void Leaderboard_button_without_a_button_does_nothing()
    {
        // There is nothing to assert: the test passes when starting and stepping throw no
        // exception.
        using var fx = SceneFixture.Run(_ => new SceneObject("lb").AddComponent<Leaderboardbtn>());
        fx.Step(3);
    }
}
