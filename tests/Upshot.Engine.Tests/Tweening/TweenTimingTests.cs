/*
 * Checks when tweens start, how far they have moved at a given frame and in which order their
 * callbacks run. Each test builds its objects in a TweenWorld, steps whole frames of 1/60 s and
 * compares values or logged "name@frame" entries with numbers worked out by hand. Most use linear
 * easing, so progress is simply frames played over frames in total. One theory runs a table of
 * tween kinds through the same check of default easing and exact landing.
 */
using System.Numerics;

namespace Upshot.Engine.Tests.Tweening;

[Collection(InstalledServices.Name)]
public class TweenTimingTests
{
    /// <summary>One kind of tween: what it drives, from where to where, over 0.5 s with the default ease.</summary>
    public sealed record Kind(string Name, Func<TweenWorld, (Tween tween, Func<float> read)> Make, float From, float To, double EndTolerance = 0)
    {
        /// <summary>
        /// Gives the case a short name in test results instead of the record's full list of
        /// members.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Puts the element under a canvas of its own.
    /// </summary>
    private static SceneObject Ui(string name)
    {
        var canvas = SceneObject.NewUI("canvas");
        canvas.AddComponent<Canvas>();
        return SceneObject.NewUI(name, canvas.transform);
    }

    /// <summary>
    /// Holds recipes rather than objects: Make runs inside the test, once that test's world is
    /// booted.
    /// </summary>
    public static TheoryData<Kind> Kinds => new()
    {
        new Kind("world move, through a moved parent", w =>
        {
            var parent = w.Obj("parent", new Vector3(10, 0, 0));
            var t = w.Obj("child");
            // Passing false keeps the local position, so the child sits at world x 10. The target
            // 14 is also in world space, which means local x 4; writing 14 as a local value would
            // read back as 24.
            t.SetParent(parent, false);
            return (t.TweenMove(new Vector3(14, 2, 0), 0.5f), () => t.position.X);
        }, 10f, 14f),
        new Kind("local move", w => { var t = w.Obj(); return (t.TweenLocalMove(new Vector3(0, 4, 0), 0.5f), () => t.localPosition.Y); }, 0f, 4f),
        new Kind("local move of y keeps x", w =>
        {
            var t = w.Obj("o", new Vector3(3, 1, 0));
            // A changed x adds 1000 to the reading, so a single float checks both axes.
            return (t.TweenLocalMoveY(5, 0.5f), () => t.localPosition.Y + (t.localPosition.X == 3 ? 0 : 1000));
        }, 1f, 5f),
        new Kind("uniform scale", w => { var t = w.Obj(); return (t.TweenScale(2f, 0.5f), () => t.localScale.Z); }, 1f, 2f),
        new Kind("rotation about z", w => { var t = w.Obj(); return (t.TweenLocalRotateZ(40f, 0.5f), () => t.localEulerZ); }, 0f, 40f, 1e-4),
        new Kind("sprite fade", w =>
        {
            var sr = w.Obj().sceneObject.AddComponent<SpriteRenderer>();
            return (sr.TweenFade(0f, 0.5f), () => sr.color.a);
        }, 1f, 0f),
        new Kind("image fade", w =>
        {
            var img = Ui("img").AddComponent<Image>();
            return (img.TweenFade(0.2f, 0.5f), () => img.color.a);
        }, 1f, 0.2f),
        new Kind("text colour", w =>
        {
            var txt = Ui("txt").AddComponent<Text>();
            return (txt.TweenColor(new Color(0, 0, 1, 1), 0.5f), () => txt.color.r);
        }, 1f, 0f),
        new Kind("group fade", w =>
        {
            var g = Ui("group").AddComponent<CanvasGroup>();
            // Set before the tween is made, so the fade has to start from 0.5 and not from full
            // alpha.
            g.alpha = 0.5f;
            return (g.TweenFade(1f, 0.5f), () => g.alpha);
        }, 0.5f, 1f),
        new Kind("anchored y keeps x", w =>
        {
            var rt = Ui("row").rectTransform;
            rt.anchoredPosition = new Vector2(7, 0);
            // The same trick as for the local move: a changed x spoils the reading by 1000.
            return (rt.TweenAnchorPosY(188f, 0.5f), () => rt.anchoredPosition.Y + (rt.anchoredPosition.X == 7 ? 0 : 1000));
        }, 0f, 188f),
        new Kind("float through a getter and setter", w =>
        {
            float v = 2f;
            return (Tween.To(() => v, x => v = x, 6f, 0.5f), () => v);
        }, 2f, 6f),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_tween_eases_out_by_default_and_lands_exactly_on_its_end(Kind kind)
    {
        using var w = new TweenWorld();
        var (tween, read) = kind.Make(w);
        Assert.Equal(kind.From, read(), 4);
        w.Step(15);
        // At half time an ease-out has covered 1 - (1 - 0.5)² = 0.75 of the way, so the local move
        // from 0 to 4 reads 3 where a linear one would read 2.
        Assert.Equal(kind.From + (kind.To - kind.From) * 0.75f, read(), 3);
        w.Step(15);
        Assert.Equal(kind.To, read(), kind.EndTolerance);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void Start_value_is_read_at_the_first_update_not_when_made()
    {
        using var w = new TweenWorld();
        var t = w.Obj();
        t.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear);
        // Moved after the tween was made but before its first update.
        t.localPosition = new Vector3(6, 0, 0);
        w.Step(30);
        // Halfway from 6 to 10 is 8; a start value read when the tween was made would give 5.
        Assert.Equal(8f, t.localPosition.X, 3);
    }

    [Fact]
    public void Made_in_an_Update_it_moves_that_frame_made_in_a_callback_it_moves_the_next()
    {
        using var w = new TweenWorld();
        var fromUpdate = w.Obj("u");
        var fromCallback = w.Obj("c");
        var driver = w.Obj("driver").sceneObject.AddComponent<TweenWorld.Driver>();
        w.Step();
        driver.onUpdate = () =>
        {
            // Clears itself first, so the tweens are made in one frame only.
            driver.onUpdate = null;
            fromUpdate.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear);
            // The empty sequence completes in this same frame's tween update, so its callback
            // makes the second tween while that update is running.
            Tween.Sequence().OnComplete(() => fromCallback.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear));
        };
        w.Step();
        Assert.Equal(1f / 60f, fromUpdate.localPosition.X, 5);
        // A tween made during the update waits for the next one, so nothing has moved yet.
        Assert.Equal(0f, fromCallback.localPosition.X);
        w.Step();
        Assert.Equal(1f / 60f, fromCallback.localPosition.X, 5);
    }

    [Fact]
    public void An_empty_sequence_started_in_a_callback_completes_at_the_next_update()
    {
        using var w = new TweenWorld();
        var block = w.Obj();
        block.TweenLocalMoveY(3f, 0.1f).OnComplete(() =>
        {
            w.Note("landed")();
            // Made inside the update of frame 6, so even with no length it completes at frame 7.
            Tween.Sequence().OnComplete(w.Note("merge"));
        });
        w.Step(6);
        Assert.Equal(new[] { "landed@6" }, w.log);
        w.Step();
        Assert.Equal(new[] { "landed@6", "merge@7" }, w.log);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_tweens_but_not_unscaled_ones()
    {
        using var w = new TweenWorld();
        var scaled = w.Obj("s");
        var unscaled = w.Obj("u");
        scaled.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear);
        // The unscaled setting is made on the sequence and has to reach the child it plays.
        var seq = Tween.Sequence().Append(unscaled.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear)).SetUpdate(true);
        w.Step(30);
        // The scale is global; the world's Dispose sets it back to 1 even when an assertion fails
        // before the reset below.
        Time.timeScale = 0f;
        w.Step(15);
        Assert.Equal(0.5f, scaled.localPosition.X, 4);
        // The unscaled tween has played 45 of its 60 frames, the scaled one only the first 30.
        Assert.Equal(0.75f, unscaled.localPosition.X, 4);
        Time.timeScale = 1f;
        w.Step(15);
        Assert.Equal(0.75f, scaled.localPosition.X, 4);
        Assert.Equal(1f, unscaled.localPosition.X);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Pause_holds_a_tween_where_it_is_and_play_goes_on_from_there()
    {
        using var w = new TweenWorld();
        var t = w.Obj();
        var tween = t.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear).OnComplete(w.Note("done"));
        w.Step(30);
        tween.Pause();
        Assert.False(tween.IsPlaying());
        // Longer than the tween's remaining half second, so a pause that let time build up would
        // show.
        w.Step(60);
        Assert.Equal(0.5f, t.localPosition.X, 4);
        Assert.True(tween.IsActive());
        tween.Play();
        Assert.True(tween.IsPlaying());
        w.Step(30);
        Assert.Equal(1f, t.localPosition.X);
        // 30 frames played, 60 paused and 30 more played give frame 120.
        Assert.Equal(new[] { "done@120" }, w.log);
    }

    [Fact]
    public void A_delay_holds_the_start_value_back_until_the_tween_starts()
    {
        using var w = new TweenWorld();
        var t = w.Obj();
        t.TweenLocalMoveX(1f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear).OnComplete(w.Note("done"));
        w.Step(20);
        // Falls at frame 20, inside the delay that lasts until frame 30.
        t.localPosition = new Vector3(0.5f, 0, 0);
        w.Step(25);
        // Frame 45 is halfway through the move, from 0.5 to 1. With the start value taken when the
        // tween was made, x would be 0.5 here.
        Assert.Equal(0.75f, t.localPosition.X, 4);
        w.Step(15);
        Assert.Equal(new[] { "done@60" }, w.log);
    }

    [Theory]
    [InlineData(LoopType.Restart, 0.5f, 1f)]
    [InlineData(LoopType.Yoyo, 0.5f, 0f)]
    public void Loops_restart_or_come_back_and_end_on_the_last_loops_end(LoopType type, float atThreeQuarters, float atEnd)
    {
        using var w = new TweenWorld();
        var t = w.Obj();
        t.TweenLocalMoveX(1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, type).OnComplete(w.Note("done"));
        // One and a half loops of 30 frames. Restart is halfway up again and Yoyo halfway back, so
        // both read 0.5 and only the end tells them apart.
        w.Step(45);
        Assert.Equal(atThreeQuarters, t.localPosition.X, 4);
        w.Step(15);
        Assert.Equal(atEnd, t.localPosition.X);
        Assert.Equal(new[] { "done@60" }, w.log);
    }

    [Fact]
    public void Completion_callbacks_run_in_the_order_the_tweens_were_made_children_before_their_sequence()
    {
        using var w = new TweenWorld();
        var t = w.Obj();
        t.TweenScale(2f, 0.5f).OnComplete(w.Note("first"));
        Tween.Sequence()
            .Append(t.TweenLocalMoveX(1f, 0.5f).OnComplete(w.Note("child")))
            .OnComplete(w.Note("sequence"));
        // Made after the sequence, so it completes after both the sequence and its child, though
        // all of them end at frame 30.
        t.TweenLocalRotateZ(10f, 0.5f).OnComplete(w.Note("last"));
        w.Step(30);
        Assert.Equal(new[] { "first@30", "child@30", "sequence@30", "last@30" }, w.log);
    }

    [Fact]
    public void A_throwing_callback_is_reported_and_the_next_tween_still_completes()
    {
        using var w = new TweenWorld();
        int before = w.host.ExpectFaults();
        var t = w.Obj();
        t.TweenScale(2f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        // Holds callbacks only, so it runs through at the first update. The first one throws, and
        // the second must still be logged at frame 1.
        Tween.Sequence()
            .AppendCallback(() => throw new InvalidOperationException("boom"))
            .AppendCallback(w.Note("after"));
        t.TweenLocalMoveX(1f, 0.1f).OnComplete(w.Note("next"));
        w.Step(6);
        // Two faults are expected: one from the sequence's callback and one from the scale's
        // completion, which must not stop the move made after it.
        Assert.Equal(before + 2, w.host.runtime.ExceptionCount);
        Assert.Equal(new[] { "after@1", "next@6" }, w.log);
        Assert.Equal(1f, t.localPosition.X);
    }

    [Fact]
    public void A_state_callback_gets_its_argument()
    {
        using var w = new TweenWorld();
        var seen = new List<Transform>();
        var t = w.Obj();
        t.TweenScale(2f, 0.1f).OnComplete(seen.Add, t);
        Tween.Sequence().AppendCallback(seen.Add, t);
        w.Step(6);
        // One entry comes from the sequence at the first update and the other from the scale's
        // completion at frame 6.
        Assert.Equal(new[] { t, t }, seen);
    }
}
