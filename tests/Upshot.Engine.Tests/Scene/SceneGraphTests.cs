/*
 * Checks the scene graph: when objects start, update and die, how scenes load, how roots and
 * parents are kept, and how rectangles, raycasts and the camera turn positions into screen points.
 * Each test builds its scene in a lambda, boots a headless host, and calls Step where the result
 * needs a frame to pass. Small behaviours inside the class record what the engine calls on them.
 * Spawner's record is static, so tests that read it put in a new list first.
 */
using System.Numerics;
using Upshot.Engine;

// not "Scene": inside the tests that name would hide the engine's Scene
namespace Upshot.Engine.Tests.Scenes;

[Collection(InstalledServices.Name)]
public class SceneGraphTests
{

    private sealed class Spawner : Behaviour
    {
        /// <summary>
        /// Static so that a child made during a frame writes to the same list as its parent.
        /// </summary>
        public static List<string> Calls = new();
        public bool spawn;
        protected override void Start() => Calls.Add($"{name}:Start@{Time.frameCount}");
        protected override void Update()
        {
            if (!spawn) return;
            // Cleared before the child is made, so one spawner makes one child. The child's own
            // flag stays false, which ends the chain.
            spawn = false;
            new SceneObject("child").AddComponent<Spawner>();
        }
    }

    private sealed class Thrower : Behaviour
    {
        public int updates;
        /// <summary>
        /// Counts before it throws, so updates shows that the engine calls it again in the frame
        /// after a fault.
        /// </summary>
        protected override void Update() { updates++; throw new InvalidOperationException("boom"); }
    }

    /// <summary>
    /// Boots the scene but steps no frame, so the first Step in a test is frame 1.
    /// </summary>
    private static HeadlessHost Host(Action<Scene> build, Vector2? screen = null) => new HeadlessHost(screen, new TestScene("S", build)).Boot("S");

    [Fact]
    public void Objects_created_during_a_frame_start_in_the_next_one()
    {
        Spawner.Calls = new();
        using var host = Host(_ => new SceneObject("root").AddComponent<Spawner>().spawn = true);
        host.Step(3);
        // The root starts and spawns in frame 1, and the child waits for frame 2. The third step
        // adds no entry, as Start runs once for each behaviour.
        Assert.Equal(new[] { "root:Start@1", "child:Start@2" }, Spawner.Calls);
    }

    [Fact]
    public void A_throwing_update_is_logged_counted_and_the_frame_goes_on()
    {
        Thrower t = null;
        Spawner other = null;
        using var host = Host(_ => { t = new SceneObject("t").AddComponent<Thrower>(); other = new SceneObject("o").AddComponent<Spawner>(); });
        using var cap = new Log.Capture();
        // Without this call the first fault would be thrown out of Step, as the next test shows.
        // It has to come before the step.
        host.ExpectFaults();
        Spawner.Calls = new();
        host.Step(2);
        Assert.Equal(2, t.updates);
        Assert.Equal(2, host.runtime.ExceptionCount);
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom") && l.Text.Contains("Update"));
        // The spawner comes after the throwing object in the scene and still got its Start, once
        // over the two frames.
        Assert.Single(Spawner.Calls);
    }

    [Fact]
    public void Unexpected_fault_fails_the_step_under_test()
    {
        using var host = Host(_ => new SceneObject("t").AddComponent<Thrower>());
        Assert.Throws<InvalidOperationException>(() => host.Step());
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void Scene_loads_take_effect_a_frame_or_two_later(bool async, int framesUntilLoaded)
    {
        int built = 0;
        using var host = new HeadlessHost(null, new TestScene("A", _ => { }), new TestScene("B", _ => built++));
        host.Boot("A");
        host.Step();
        // Index 1 is scene B, the second one given to the host. The plain load is built in the
        // next step. The async one needs two, and the loop checks that nothing is built in the
        // first.
        if (async) SceneManager.LoadSceneAsync(1); else SceneManager.LoadScene("B");
        for (int i = 1; i < framesUntilLoaded; i++) { host.Step(); Assert.Equal(0, built); }
        host.Step();
        Assert.Equal(1, built);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Unknown_scene_is_a_warning_at_run_time_and_an_error_at_boot()
    {
        using var host = new HeadlessHost(null, new TestScene("A", _ => { }));
        // A failed boot leaves the host usable: booting A right after it works.
        Assert.Throws<ArgumentException>(() => host.runtime.Boot("Nope"));
        host.Boot("A");
        using var cap = new Log.Capture();
        // An unknown name at run time is logged and dropped, and A stays the active scene.
        SceneManager.LoadScene("Nope");
        host.Step();
        Assert.Contains(cap.Warnings, w => w.Contains("Nope"));
        Assert.Equal("A", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_immediate_does_not()
    {
        SceneObject a = null, b = null;
        using var host = Host(_ => { a = new SceneObject("a"); b = new SceneObject("b"); });
        EngineObject.Destroy(a);
        // Destroy only marks the object, which still counts as alive until the step ends the
        // frame. DestroyImmediate takes effect before it returns.
        Assert.True(a);
        EngineObject.DestroyImmediate(b);
        Assert.False(b);
        host.Step();
        Assert.False(a);
        // Both objects must also be gone from the scene's root list, not just be marked as
        // destroyed.
        Assert.Equal(0, SceneManager.GetActiveScene().rootCount);
    }

    [Fact]
    public void Roots_stay_in_order_and_once_through_parenting_moving_and_destroying()
    {
        SceneObject a = null, b = null, c = null, d = null;
        using var host = Host(_ => { a = new SceneObject("a"); b = new SceneObject("b"); c = new SceneObject("c"); d = new SceneObject("d"); });
        // Reads the roots afresh on each call, in the scene's own order.
        string Roots()
        {
            var list = new List<SceneObject>();
            SceneManager.GetActiveScene().GetRootObjects(list);
            return string.Join(" ", list.Select(o => o.name));
        }

        b.transform.SetParent(a.transform, false);
        Assert.Equal("a c d", Roots());
        b.transform.SetParent(null, false);
        // The repeat is deliberate: an object that is already a root must not be listed twice.
        // Coming back from a parent puts b at the end, not in its old place.
        b.transform.SetParent(null, false);
        Assert.Equal("a c d b", Roots());
        SceneObject.DontDestroyOnLoad(c);
        // A survivor is no longer among the active scene's roots.
        Assert.Equal("a d b", Roots());
        c.transform.SetParent(d.transform, false);
        // Going under d and out again brings c back into the active scene, as its last root. With
        // a destroyed, "d b c" is left.
        c.transform.SetParent(null, false);
        EngineObject.DestroyImmediate(a);
        Assert.Equal("d b c", Roots());
    }

    [Fact]
    public void Behaviours_without_an_update_leave_the_frame_and_the_others_keep_theirs()
    {
        Counter counting = null;
        SceneObject still = null;
        using var host = Host(_ =>
        {
            // The variable ends up holding the last of the five, which is destroyed halfway
            // through to change the set of behaviours while the counter runs.
            for (int i = 0; i < 5; i++) still = new SceneObject("still " + i).AddComponent<Still>().sceneObject;
            counting = new SceneObject("counting").AddComponent<Counter>();
        });
        host.Step(3);
        EngineObject.DestroyImmediate(still);
        host.Step(3);
        // Three frames before the destruction and three after: none is skipped and none counted
        // twice.
        Assert.Equal(6, counting.updates);
    }

    private sealed class Still : Behaviour { }

    private sealed class Counter : Behaviour
    {
        public int updates;
        protected override void Update() => updates++;
    }

    [Fact]
    public void SetParent_keeps_world_or_local_values()
    {
        SceneObject parent = null, child = null;
        using var host = Host(_ =>
        {
            parent = new SceneObject("p");
            parent.transform.localPosition = new Vector3(10, 0, 0);
            parent.transform.localScale = new Vector3(2, 2, 1);
            parent.transform.localEulerZ = 90;
            child = new SceneObject("c");
            child.transform.localPosition = new Vector3(1, 1, 0);
        });
        // True keeps the place in the world, so the child stays at (1, 1) although its new parent
        // is moved, turned and scaled.
        child.transform.SetParent(parent.transform, true);
        AssertNear(new Vector3(1, 1, 0), child.transform.position);
        // Leaving with the world place kept makes the local position (1, 1) again, the value that
        // the next call has to carry over unchanged.
        child.transform.SetParent(null, true);
        child.transform.SetParent(parent.transform, false);
        AssertNear(new Vector3(1, 1, 0), child.transform.localPosition);
        // rotated 90° and scaled 2: local (1, 1) lands at (10 - 2, 2)
        AssertNear(new Vector3(8, 2, 0), child.transform.position);
        Assert.Equal(0, child.transform.GetSiblingIndex());
    }

    /// <summary>
    /// The default screen is 1080 by 1920 with its origin at the bottom left. Anchor (1, 1) with
    /// offset (-60, -60) therefore puts the centre at (1020, 1860).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(0f, 0f, 100f, 50f)]
    [InlineData(1f, 1f, -60f, -60f)]
    [InlineData(0f, 1f, 200f, -300f)]
    public void Anchors_place_rectangles_in_their_parent(float ax, float ay, float px, float py)
    {
        RectTransform rt = null;
        using var host = Host(_ =>
        {
            var canvas = SceneObject.NewUI("canvas");
            canvas.AddComponent<Canvas>();
            var o = SceneObject.NewUI("box", canvas.transform);
            rt = o.rectTransform;
            // Equal anchors make a single point, so sizeDelta is the full size of the box and does
            // not depend on the parent.
            rt.anchorMin = rt.anchorMax = new Vector2(ax, ay);
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = new Vector2(px, py);
            rt.sizeDelta = new Vector2(100, 50);
        });
        host.Step();
        var centre = rt.TransformPoint(Vector3.Zero);
        // the pivot is the centre, so the anchored offset is from the anchor to the centre
        float expX = ax * 1080f + px, expY = ay * 1920f + py;
        AssertNear(new Vector3(expX, expY, 0), centre);
    }

    [Fact]
    public void Raycast_hits_the_topmost_target_and_respects_groups()
    {
        Image back = null, front = null;
        CanvasGroup group = null;
        using var host = Host(_ =>
        {
            var canvas = SceneObject.NewUI("canvas");
            canvas.AddComponent<Canvas>();
            back = Box(canvas, "back");
            var frontObj = SceneObject.NewUI("frontGroup", canvas.transform);
            frontObj.rectTransform.Stretch();
            group = frontObj.AddComponent<CanvasGroup>();
            front = Box(frontObj, "front");
        });
        host.Step();
        var centre = new Vector2(540, 960);
        // Both boxes are the same size and cover the centre; the front one wins because its group
        // was added to the canvas later.
        Assert.Same(front, EventSystem.RaycastTop(centre));
        // Set on the group above the front image, not on the image itself, and the ray then passes
        // through to the one behind.
        group.blocksRaycasts = false;
        host.Step();
        Assert.Same(back, EventSystem.RaycastTop(centre));
        back.raycastTarget = false;
        host.Step();
        Assert.Null(EventSystem.RaycastTop(centre));
        Assert.Null(EventSystem.RaycastTop(new Vector2(5, 5)));
    }

    [Fact]
    public void Camera_maps_screen_to_world_and_back()
    {
        Camera cam = null;
        using var host = Host(_ =>
        {
            cam = new SceneObject("cam").AddComponent<Camera>();
            cam.orthographicSize = 12.8f;
            cam.transform.position = new Vector3(0, 1, -10);
        });
        // The top right corner of the screen. The orthographic size is half the view's height, so
        // the point is 12.8 above the camera's y of 1, at 13.8, and 12.8 * 1080 / 1920 = 7.2 to
        // the right.
        var w = cam.ScreenToWorldPoint(new Vector3(1080, 1920, 0));
        AssertNear(new Vector3(12.8f * 1080 / 1920, 1 + 12.8f, 0), w);
        // Mapping the result back must give the same pixel, which ties the two conversions to each
        // other.
        AssertNear(new Vector3(1080, 1920, 0), cam.WorldToScreenPoint(w));
    }

    private static Image Box(SceneObject parent, string name)
    {
        var o = SceneObject.NewUI(name, parent.transform);
        // No anchors or position are set, so the box is centred in its parent.
        o.rectTransform.sizeDelta = new Vector2(300, 300);
        return o.AddComponent<Image>();
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Compares the distance over all three axes with a thousandth of a unit, as rotation and
        // scaling leave small rounding errors that exact equality would reject.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
