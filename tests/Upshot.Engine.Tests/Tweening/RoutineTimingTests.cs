/*
 * Checks in which frame a tween takes its first step and when its host ends it. Tests make tweens
 * either between frames or inside a behaviour's Update, through a Driver whose callback clears
 * itself after one run, then step a TweenWorld and compare positions or the frames noted in its
 * log. Link tests switch off, destroy or disable the host and step well past the tween's duration,
 * so a survivor would have finished and been noticed.
 */
using System.Numerics;

namespace Upshot.Engine.Tests.Tweening;

/// <summary>
/// Tweens played with a routine's timing and lifetime: a first step inside the call
/// (<c>StartNow</c>), time counted from the next frame (<c>FromNextFrame</c>), and a life tied to
/// a host behaviour's object (<c>SetLink</c>).
/// </summary>
[Collection(InstalledServices.Name)]
public class RoutineTimingTests
{
    /// <summary>
    /// An empty behaviour, needed only as something to link a tween's life to.
    /// </summary>
    private sealed class Host : Behaviour { }

    private static Host NewHost(TweenWorld w) => w.Obj("host").sceneObject.AddComponent<Host>();

    /// <summary>Where a tween made in a behaviour's Update, or between frames, is made.</summary>
    public enum MadeIn { Update, BetweenFrames }

    [Theory]
    [InlineData(MadeIn.Update, new[] { 1f, 1f, 2f, 3f })]
    [InlineData(MadeIn.BetweenFrames, new[] { 1f, 2f, 3f, 4f })]
    public void StartNow_steps_inside_the_call_and_then_once_a_frame_from_the_next(MadeIn where, float[] expected)
    {
        using var w = new TweenWorld();
        var t = w.Obj();
        var values = new List<float>();
        void Start()
        {
            // 60 units in one linear second is 1 unit per frame, so the expected numbers read as
            // steps taken. The first is taken inside this call.
            t.TweenLocalMoveX(60f, 1f).SetEase(Ease.Linear).StartNow(1f / 60f);
            values.Add(t.localPosition.X);
        }
        if (where == MadeIn.Update)
        {
            var driver = w.Obj("driver").sceneObject.AddComponent<TweenWorld.Driver>();
            // Gives the driver one ordinary frame before the callback is set, so the tween is made
            // in the Update of the next one.
            w.Step();
            driver.onUpdate = () => { Start(); driver.onUpdate = null; };
        }
        else Start();
        // made in an Update, the rest of that frame steps it no further
        while (values.Count < expected.Length)
        {
            w.Step();
            values.Add(t.localPosition.X);
        }

        // Rounded because sixtieths of a second do not add up exactly in floats.
        Assert.Equal(expected, values.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void StartNow_with_the_whole_duration_completes_inside_the_call_even_with_no_time()
    {
        using var w = new TweenWorld();
        var t = w.Obj();
        int done = 0;
        t.TweenLocalMoveX(5f, 0f).OnComplete(() => done++).StartNow(0f);

        Assert.Equal(5f, t.localPosition.X);
        Assert.Equal(1, done);
        // Further frames must not complete the tween a second time.
        w.Step(3);
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.05f, 3)]
    public void FromNextFrame_counts_its_time_from_the_frame_after_the_one_it_was_made_in(float interval, int frame)
    {
        using var w = new TweenWorld();
        var driver = w.Obj("driver").sceneObject.AddComponent<TweenWorld.Driver>();
        w.Step();
        int madeAt = -1;
        driver.onUpdate = () =>
        {
            madeAt = Time.frameCount;
            // Time starts with the following frame, so an empty interval is done 1 frame after the
            // making and 0.05 seconds, three sixtieths, after 3.
            Tween.Sequence().AppendInterval(interval).FromNextFrame().OnComplete(w.Note("done"));
            driver.onUpdate = null;
        };
        w.Step(5);

        Assert.Equal(new[] { $"done@{madeAt + frame}" }, w.log);
    }

    [Fact]
    public void A_linked_tween_dies_silently_with_its_hosts_object_and_stays_dead()
    {
        using var w = new TweenWorld();
        var host = NewHost(w);
        var t = w.Obj();
        var run = t.TweenLocalMoveX(10f, 1f).SetLink(host).OnComplete(w.Note("done"));
        w.Step(10);
        // Where the tween stood when its host went. It has to stay there through the 120 frames
        // below, twice the tween's length.
        float held = t.localPosition.X;

        // gone and back within one frame: the tween is over all the same, as a routine would be
        host.sceneObject.SetActive(false);
        host.sceneObject.SetActive(true);
        w.Step(120);

        Assert.Equal(held, t.localPosition.X);
        Assert.False(run.IsActive());
        Assert.Empty(w.log);
    }

    [Fact]
    public void A_linked_tween_dies_with_its_host_behaviour_and_with_a_parent_going_inactive()
    {
        using var w = new TweenWorld();
        var parent = w.Obj("parent");
        var onChild = NewHost(w);
        // The host becomes a child, so switching the parent off makes it inactive without touching
        // its own active flag.
        onChild.transform.SetParent(parent, false);
        var alone = NewHost(w);
        var a = w.Obj("a");
        var b = w.Obj("b");
        var first = a.TweenScale(3f, 1f).SetLink(onChild);
        var second = b.TweenScale(3f, 1f).SetLink(alone);
        w.Step();

        parent.sceneObject.SetActive(false);
        // Destroys only the behaviour; the object it sat on remains, and the link must still end
        // the tween.
        EngineObject.DestroyImmediate(alone);
        w.Step(90);

        Assert.False(first.IsActive());
        Assert.False(second.IsActive());
        // After one frame of growing from 1 towards 3 the scales are barely above 1, so staying
        // under 1.1 shows that neither target moved on.
        Assert.True(a.localScale.X < 1.1f && b.localScale.X < 1.1f);
    }

    [Fact]
    public void A_disabled_host_keeps_its_linked_tween_playing()
    {
        using var w = new TweenWorld();
        var host = NewHost(w);
        var t = w.Obj();
        t.TweenLocalMoveX(10f, 0.5f).SetLink(host).OnComplete(w.Note("done"));
        // Only the behaviour is disabled while its object stays active, and the link follows the
        // object.
        host.enabled = false;
        w.Step(40);

        Assert.Equal(10f, t.localPosition.X);
        Assert.Single(w.log);
    }

    [Fact]
    public void Linked_tweens_started_now_allocate_nothing_as_they_play()
    {
        using var w = new TweenWorld();
        var host = NewHost(w);
        var t = w.Obj();
        t.TweenLocalMove(new Vector3(9, 9, 0), 10f).SetLink(host).StartNow(Time.deltaTime);
        t.TweenScale(2f, 0.2f).SetLoops(-1, LoopType.Yoyo).SetLink(host).StartNow(Time.deltaTime);
        // A warm-up, so one-time allocations of the first frames and loops are not counted. Both
        // tweens outlast the measurement: one runs 10 seconds, the other loops without end.
        w.Step(30);

        // Counts only this thread's allocations, which covers the steps because they run on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
