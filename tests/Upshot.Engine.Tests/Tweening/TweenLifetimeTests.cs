/*
 * Checks how tweens end other than by playing out, and what may still run afterwards. Each test
 * boots a TweenWorld, steps it in frames of 1/60 s, then destroys a target, kills a tween or
 * restarts one partway. Callbacks write "name@frame" into the world's log, so an empty or short
 * log proves that a tween ended silently. Pooled tweens and the handles that point at them are
 * covered too.
 */
using System.Numerics;

namespace Upshot.Engine.Tests.Tweening;

[Collection(InstalledServices.Name)]
public class TweenLifetimeTests
{
    [Theory]
    [InlineData("transform, object destroyed")]
    [InlineData("sprite renderer destroyed alone")]
    [InlineData("group, object destroyed at once")]
    [InlineData("sequence owner destroyed")]
    [InlineData("loaded scene replaced the object")]
    public void A_tween_dies_silently_with_its_target(string which)
    {
        using var w = new TweenWorld();
        var t = w.Obj();
        Tween tween;
        Action destroy;
        // Each case supplies a tween lasting 0.5 s and the action that removes what it depends on.
        switch (which)
        {
            case "transform, object destroyed":
                tween = t.TweenLocalMoveX(1f, 0.5f);
                destroy = () => EngineObject.Destroy(t.sceneObject);
                break;
            case "sprite renderer destroyed alone":
                var sr = t.sceneObject.AddComponent<SpriteRenderer>();
                tween = sr.TweenFade(0f, 0.5f);
                // Only the component goes; its scene object lives on, and the tween must still
                // end.
                destroy = () => EngineObject.Destroy(sr);
                break;
            case "group, object destroyed at once":
                var g = t.sceneObject.AddComponent<CanvasGroup>();
                tween = g.TweenFade(0f, 0.5f);
                destroy = () => EngineObject.DestroyImmediate(t.sceneObject);
                break;
            case "sequence owner destroyed":
                var owner = t.sceneObject.AddComponent<TweenWorld.Driver>();
                // The callback is due at 0.25 s, frame 15, well after the owner is destroyed at
                // frame 5, so it must never be logged.
                tween = Tween.Sequence(owner).AppendInterval(0.25f).AppendCallback(w.Note("callback")).AppendInterval(0.25f);
                destroy = () => EngineObject.Destroy(owner);
                break;
            default:
                tween = t.TweenScale(2f, 0.5f);
                destroy = () => SceneManager.LoadScene("Tweens");
                break;
        }
        tween.OnComplete(w.Note("complete"));
        w.Step(5);
        destroy();
        // Runs far past frame 30, where the tween would have completed, so a late callback would
        // show in the log.
        w.Step(60);
        Assert.Empty(w.log);
        Assert.False(tween.IsActive());
        Assert.Equal(0, TweenManager.ActiveCount);
    }

    [Fact]
    public void A_tween_whose_target_died_inside_a_live_sequence_stops_writing_and_the_sequence_goes_on()
    {
        using var w = new TweenWorld();
        var pool = w.Obj("pool");
        Transform doomed = w.Obj("doomed"), kept = w.Obj("kept");
        Tween.Sequence(pool)
            .Join(doomed.TweenLocalMoveX(1f, 0.5f).OnComplete(w.Note("doomed")))
            .Join(kept.TweenLocalMoveX(1f, 0.5f).OnComplete(w.Note("kept")))
            .AppendCallback(w.Note("shift"))
            .OnComplete(w.Note("done"));
        w.Step(10);
        EngineObject.DestroyImmediate(doomed.sceneObject);
        // Reaches frame 40. The sequence still ends at frame 30, as its length is unchanged by the
        // dead child, whose own completion stays out of the log.
        w.Step(30);
        Assert.Equal(new[] { "kept@30", "shift@30", "done@30" }, w.log);
        Assert.Equal(1f, kept.localPosition.X);
    }

    [Fact]
    public void Kill_by_target_stops_its_tweens_the_sequences_it_owns_and_its_tweens_nested_elsewhere()
    {
        using var w = new TweenWorld();
        Transform block = w.Obj("block"), other = w.Obj("other");
        var ctrl = block.sceneObject.AddComponent<TweenWorld.Driver>();
        block.TweenScale(2f, 0.5f).OnComplete(w.Note("scale"));
        Tween.Sequence(ctrl).AppendInterval(0.5f).OnComplete(w.Note("owned"));
        Tween.Sequence()
            .Join(block.TweenLocalMoveX(1f, 0.5f).OnComplete(w.Note("nested")))
            .Join(other.TweenLocalMoveX(1f, 0.5f).OnComplete(w.Note("other")));
        w.Step(5);
        // The three are the scale, the sequence owned by the object's component and the move
        // nested in the other sequence. That outer sequence has no owner here, so it lives on and
        // its other child completes at frame 30.
        Assert.Equal(3, TweenManager.Kill(block.sceneObject));
        float xWhenKilled = block.localPosition.X;
        w.Step(30);
        Assert.Equal(new[] { "other@30" }, w.log);
        Assert.Equal(xWhenKilled, block.localPosition.X);
        // The scale was stopped partway, so its three axes must still be equal to one another.
        Assert.Equal(Vector3.One * block.localScale.X, block.localScale);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_runs_the_callbacks_on_the_way()
    {
        using var w = new TweenWorld();
        var t = w.Obj();
        var seq = Tween.Sequence()
            .Append(t.TweenLocalMoveX(1f, 1f))
            .AppendCallback(w.Note("passed"))
            .OnComplete(w.Note("complete"));
        var plain = t.TweenScale(3f, 1f).OnComplete(w.Note("plain"));
        w.Step(2);
        // Only 2 of 60 frames have played. Completing puts x at its end and runs the appended
        // callback and then the completion at once, both stamped with frame 2.
        seq.Kill(complete: true);
        // A plain kill runs no completion, so "plain" never reaches the log.
        plain.Kill();
        Assert.Equal(new[] { "passed@2", "complete@2" }, w.log);
        Assert.Equal(1f, t.localPosition.X);
        w.Step(60);
        Assert.Equal(2, w.log.Count);
    }

    [Fact]
    public void KillAll_is_silent_and_leaves_nothing_running()
    {
        using var w = new TweenWorld();
        var t = w.Obj();
        t.TweenScale(2f, 0.5f).OnComplete(w.Note("a"));
        Tween.Sequence().AppendInterval(0.5f).OnComplete(w.Note("b"));
        // With nothing in it, this sequence finishes at the first update, but without auto-kill it
        // is kept. It is therefore missing from the active count of 2 yet included in the 3 that
        // KillAll reports.
        var kept = Tween.Sequence().SetAutoKill(false);
        w.Step(2);
        Assert.Equal(2, TweenManager.ActiveCount);
        Assert.Equal(3, TweenManager.KillAll());
        w.Step(60);
        Assert.Empty(w.log);
        Assert.False(kept.IsActive());
        Assert.Equal(0, TweenManager.ActiveCount);
    }

    [Fact]
    public void A_handle_goes_dead_when_its_tween_is_recycled_and_never_reaches_the_next_user()
    {
        using var w = new TweenWorld();
        var t = w.Obj();
        var first = t.TweenScale(2f, 0.1f);
        var handle = first.Handle;
        // 0.1 s is 6 frames, so the tween has just completed and its handle must already be dead.
        w.Step(6);
        Assert.False(handle.IsActive());
        Assert.Null(handle.Tween);

        Tween reused = null;
        var made = new List<Tween>();
        // Makes tweens until the pool hands back the same object, without relying on the pool's
        // order; the bound stops the loop if it never does.
        for (int i = 0; i < 10000 && reused == null; i++)
        {
            var next = t.TweenLocalMoveX(1f, 1f);
            made.Add(next);
            if (ReferenceEquals(next, first)) reused = next;
        }
        Assert.NotNull(reused);
        // The old handle still names the object now in use by another tween, and killing through
        // it must leave that tween running.
        handle.Kill();
        Assert.True(reused.IsActive());
        TweenManager.KillAll();
    }

    [Fact]
    public void A_tween_can_restart_itself_from_its_completion_callback()
    {
        using var w = new TweenWorld();
        var t = w.Obj();
        int passes = 0;
        Tween tween = null;
        // The variable is assigned before the callback can run, so the lambda can restart its own
        // tween. Passes 1 and 2 restart it and pass 3 lets it end.
        tween = t.TweenLocalMoveX(1f, 0.25f).SetEase(Ease.Linear).OnComplete(() => { if (++passes < 3) tween.Restart(); });
        // Three passes of 15 frames, with 5 to spare to show that no fourth begins.
        w.Step(15 * 3 + 5);
        Assert.Equal(3, passes);
        Assert.Equal(1f, t.localPosition.X);
        Assert.False(tween.IsActive());
    }
}
