/*
 * Checks the order of behaviour callbacks, the life of routines and waits, what a scene load
 * destroys, and when a button counts as clicked. Each test boots a small scene built by a lambda,
 * moves it on with host.Step and looks at the result. Probe writes its callbacks to one static
 * list, so a test that compares that list has to clear it before the host boots.
 */
using System.Collections;
using System.Numerics;
using Upshot.Engine;
using Upshot.Engine.Tests.Scenes;

namespace Upshot.Engine.Tests.Hosting;

[Collection(InstalledServices.Name)]
public class LifecycleTests
{
    internal sealed class Probe : Behaviour
    {
        /// <summary>
        /// Shared by all probes in the process; the tag in front of each entry tells them apart.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string tag = "";
        protected override void Awake() => Calls.Add(tag + ":Awake");
        protected override void OnEnable() => Calls.Add(tag + ":OnEnable");
        protected override void Start() => Calls.Add(tag + ":Start");
        protected override void Update() => Calls.Add(tag + ":Update");
        protected override void OnDisable() => Calls.Add(tag + ":OnDisable");
        protected override void OnDestroy() => Calls.Add(tag + ":OnDestroy");
    }


    /// <summary>
    /// Returns the host already booted: the build lambda has run, but no frame has been stepped
    /// yet.
    /// </summary>
    private static HeadlessHost Host(Action<Scene> build) => new HeadlessHost(null, new TestScene("S", build)).Boot("S");

    [Fact]
    public void Scene_objects_awake_after_the_build_and_start_before_their_first_update()
    {
        Probe.Calls.Clear();
        using var host = Host(_ =>
        {
            var o = new SceneObject("a");
            // The tag is set after AddComponent, yet Awake logs it as "a:Awake", because Awake is
            // held back until the build lambda has returned.
            o.AddComponent<Probe>().tag = "a";
            Probe.Calls.Add("built");
        });
        host.Step(2);
        Assert.Equal(new[] { "built", "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:Update" }, Probe.Calls);
    }

    [Fact]
    public void Inactive_dialog_awakes_on_first_show_and_routines_stop_on_hide()
    {
        Probe.Calls.Clear();
        SceneObject dialog = null;
        Probe probe = null;
        using var host = Host(_ =>
        {
            dialog = new SceneObject("dialog");
            probe = dialog.AddComponent<Probe>();
            probe.tag = "d";
            // Switched off while the build still runs, so Awake has not happened yet and waits for
            // the first SetActive(true).
            dialog.SetActive(false);
        });
        host.Step();
        Assert.Empty(Probe.Calls);
        dialog.SetActive(true);
        Assert.Equal(new[] { "d:Awake", "d:OnEnable" }, Probe.Calls);
        int ticks = 0;
        probe.StartRoutine(Count());
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        // StartRoutine runs the routine up to its first yield at once, giving 1 before any frame;
        // three steps then make 4.
        Assert.Equal(1, ticks);
        host.Step(3);
        Assert.Equal(4, ticks);
        dialog.SetActive(false);
        host.Step(3);
        Assert.Equal(4, ticks);
        Assert.Contains("d:OnDisable", Probe.Calls);
    }

    [Fact]
    public void Waits_count_scaled_time_and_freeze_at_time_scale_zero()
    {
        Probe p = null;
        using var host = Host(_ => p = new SceneObject("p").AddComponent<Probe>());
        host.Step();
        bool done = false;
        p.StartRoutine(W());
        IEnumerator W() { yield return Wait.Seconds(0.5f); done = true; }
        // Half a second takes 30 frames here. After 29 the wait is one frame short, the 100 frames
        // at scale zero add nothing, and the single step at scale 1 completes it.
        host.Step(29);
        Assert.False(done);
        Time.timeScale = 0f;
        host.Step(100);
        Assert.False(done);
        Time.timeScale = 1f;
        host.Step(1);
        Assert.True(done);
    }

    [Fact]
    public void Loading_a_scene_destroys_all_but_survivors()
    {
        SceneObject keep = null, lose = null;
        int loads = 0;
        using var host = new HeadlessHost(null,
            new TestScene("A", _ => { keep = new SceneObject("keep"); SceneObject.DontDestroyOnLoad(keep); lose = new SceneObject("lose"); }),
            new TestScene("B", _ => loads++));
        host.Boot("A");
        SceneManager.LoadScene("B");
        // LoadScene only asks for the change; the old scene's objects live until the next step.
        Assert.True(lose);
        host.Step();
        Assert.Equal(1, loads);
        Assert.True(keep);
        Assert.False(lose);
        // A destroyed object converts to false while the C# reference is still not null, so both
        // sides are checked.
        Assert.True(lose is not null && lose.IsDestroyed);
    }

    [Fact]
    public void Ui_click_needs_press_and_release_over_the_same_button()
    {
        Button a = null, b = null;
        using var host = Host(_ =>
        {
            var canvasObj = SceneObject.NewUI("canvas");
            canvasObj.AddComponent<Canvas>();
            a = MakeButton(canvasObj, "a", new Vector2(-200, 0));
            b = MakeButton(canvasObj, "b", new Vector2(200, 0));
        });
        int ca = 0, cb = 0;
        a.onClick.AddListener(() => ca++);
        b.onClick.AddListener(() => cb++);
        host.Step();
        // The canvas centre is (540, 960) on the default screen, so button a at offset -200 is
        // centred on x = 340 and b on x = 740.
        host.Tap(new Vector2(540 - 200, 960));
        Assert.Equal((1, 0), (ca, cb));
        // Pressed over a and released over b, with a step after each so that they fall in separate
        // frames; neither count moves.
        host.backend.PointerDown(new Vector2(340, 960));
        host.Step();
        host.backend.PointerUp(new Vector2(740, 960));
        host.Step();
        Assert.Equal((1, 0), (ca, cb));
    }

    private static Button MakeButton(SceneObject parent, string name, Vector2 pos)
    {
        var o = SceneObject.NewUI(name, parent.transform);
        o.rectTransform.anchoredPosition = pos;
        o.rectTransform.sizeDelta = new Vector2(200, 100);
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }
}
