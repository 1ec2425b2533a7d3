/*
 * Checks how a sequence lays out tweens, intervals and callbacks on one timeline, and how loops,
 * restarts, nesting and easing replay it. Tests build a sequence, step a TweenWorld at 60 frames a
 * second and compare its log, where w.Note adds entries such as "a@30" for a note made in frame
 * 30. Expected frames are therefore times multiplied by 60, except that items at time 0 run in
 * frame 1. Since a sequence is fixed once it has started, everything is added before the first
 * step.
 */
using System.Numerics;

namespace Upshot.Engine.Tests.Tweening;

[Collection(InstalledServices.Name)]
public class SequenceTests
{
    [Fact]
    public void Items_play_in_time_order_append_join_insert_and_intervals_place_them()
    {
        using var w = new TweenWorld();
        Transform a = w.Obj("a"), b = w.Obj("b"), c = w.Obj("c");
        var seq = Tween.Sequence()
            .AppendCallback(w.Note("start"))
            .Append(a.TweenLocalMoveX(1f, 0.5f).OnComplete(w.Note("a")))      // 0 .. 0.5
            .Join(b.TweenLocalMoveX(1f, 0.25f).OnComplete(w.Note("b")))       // 0 .. 0.25
            .AppendInterval(0.25f)                                            // ends at 0.75
            .AppendCallback(w.Note("end"))
            .Insert(0.1f, c.TweenLocalMoveX(1f, 0.1f).OnComplete(w.Note("c"))) // 0.1 .. 0.2
            .InsertCallback(0.5f, w.Note("half"))
            .OnComplete(w.Note("complete"));
        // The appended half second and the quarter-second interval make 0.75; the joined and
        // inserted items lie inside that span and do not lengthen it.
        Assert.Equal(0.75f, seq.Duration(), 5);
        w.Step(60);
        // "a" and "half" both fall on 0.5 seconds and run in the order they were added.
        Assert.Equal(new[] { "start@1", "c@12", "b@15", "a@30", "half@30", "end@45", "complete@45" }, w.log);
    }

    [Fact]
    public void A_tween_inside_reads_its_start_value_when_the_playhead_reaches_it()
    {
        using var w = new TweenWorld();
        var t = w.Obj();
        Tween.Sequence()
            .InsertCallback(0.05f, () => t.localPosition = new Vector3(0.5f, 0, 0))
            .Insert(0.1f, t.TweenLocalMoveX(1f, 0.1f).SetEase(Ease.Linear));
        w.Step(9);
        // The callback puts x at 0.5 in frame 3 and the tween begins at 0.1 seconds. Frame 9 is
        // its midpoint: 0.5 + 0.5 * 0.5 = 0.75. A start value read while building would have given
        // 0.5.
        Assert.Equal(0.75f, t.localPosition.X, 4);
    }

    [Fact]
    public void Coins_inserted_a_tenth_apart_arrive_at_half_a_second_and_then_every_tenth()
    {
        using var w = new TweenWorld();
        var group = w.Obj("animCoins");
        var target = new Vector3(300, 900, 0);
        var seq = Tween.Sequence();
        for (int i = 0; i < 5; i++)
            seq.Insert(i * 0.1f, group.TweenMove(target, 0.5f).OnComplete(w.Note("coin" + i)));
        w.Step(60);
        Assert.Equal(new[] { "coin0@30", "coin1@36", "coin2@42", "coin3@48", "coin4@54" }, w.log);
        Assert.Equal(target, group.position);
    }

    [Fact]
    public void An_endless_loop_restarts_from_the_start_values_and_runs_its_callbacks_each_pass()
    {
        using var w = new TweenWorld();
        var text = w.Obj("waitingStart");
        int starts = 0, ends = 0;
        Tween.Sequence()
            .AppendCallback(() => starts++)
            .Append(text.TweenScale(1.1f, 1f))
            .Append(text.TweenScale(1.0f, 1f))
            .AppendCallback(() => ends++)
            .SetLoops(-1);
        w.Step(30);
        // Halfway through the first second the default ease is three quarters done, the value
        // OutQuad has at its middle, so 1 becomes 1.075 rather than 1.05.
        Assert.Equal(1.075f, text.localScale.X, 4);
        w.Step(60);
        // Frame 90 is the middle of the second tween, three quarters of the way back from 1.1.
        Assert.Equal(1.025f, text.localScale.X, 4);
        w.Step(60);
        Assert.Equal(1.075f, text.localScale.X, 4);
        // Frame 150 lies half a second into the second pass, so two passes have begun and one has
        // ended.
        Assert.Equal((2, 1), (starts, ends));
        w.Step(60 * 4 - 30);
        // These steps bring the total to 360 frames, exactly three passes of 120. The third end
        // and the fourth start fall on the same frame.
        Assert.Equal((4, 3), (starts, ends));
        Assert.Equal(1f, text.localScale.X, 4);
    }

    [Fact]
    public void A_counted_loop_goes_back_to_the_first_start_value_and_completes_after_its_last_pass()
    {
        using var w = new TweenWorld();
        var t = w.Obj();
        int passes = 0;
        Tween.Sequence()
            .Append(t.TweenLocalMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => passes++)
            .SetLoops(3)
            .OnComplete(w.Note("done"));
        w.Step(45);
        // Frame 45 is midway through the second pass. The 0.5 shows that the pass began again from
        // 0, not from the 1 where the first one stopped.
        Assert.Equal(0.5f, t.localPosition.X, 4);
        w.Step(45);
        Assert.Equal((3, 1f), (passes, t.localPosition.X));
        Assert.Equal(new[] { "done@90" }, w.log);
    }

    [Fact]
    public void A_kept_sequence_restarts_from_its_beginning_delay_included()
    {
        using var w = new TweenWorld();
        var circle = w.Obj().sceneObject.AddComponent<SpriteRenderer>();
        var seq = Tween.Sequence()
            .AppendCallback(w.Note("tap"))
            .Append(circle.TweenFade(0.2f, 0.5f))
            .AppendInterval(0.5f)
            .SetDelay(0.25f)
            .SetAutoKill(false)
            .OnComplete(w.Note("done"));
        w.Step(90);
        // The delay of 0.25 seconds puts the tap on frame 15, and the one second of fade and
        // interval completes on frame 75.
        Assert.Equal(new[] { "tap@15", "done@75" }, w.log);
        Assert.True(seq.IsActive());
        Assert.True(seq.IsComplete());

        // Changed from outside after completion, to show that Restart puts back the remembered
        // start value at once instead of taking 0.9 as the new start.
        circle.color.a = 0.9f;
        w.log.Clear();
        seq.Restart();
        Assert.Equal(1f, circle.color.a);
        w.Step(90);
        // Restarted at frame 90, so the same 15 and 75 frames count from there, delay included.
        Assert.Equal(new[] { "tap@105", "done@165" }, w.log);
        Assert.Equal(0.2f, circle.color.a);
        // With auto-kill off, completing does not end the sequence, so it has to be killed
        // explicitly.
        seq.Kill();
        w.Step();
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Restart_without_the_delay_starts_at_the_next_update()
    {
        using var w = new TweenWorld();
        var seq = Tween.Sequence().AppendCallback(w.Note("go")).AppendInterval(0.1f).SetDelay(1f).SetAutoKill(false);
        w.Step(70);
        seq.Restart(includeDelay: false);
        w.Step();
        // The first run waits out its one-second delay and fires at frame 60. The restart after
        // frame 70 skips the delay and fires in the very next frame.
        Assert.Equal(new[] { "go@60", "go@71" }, w.log);
    }

    [Fact]
    public void Nested_sequences_run_on_their_parents_timeline()
    {
        using var w = new TweenWorld();
        var hand = w.Obj().sceneObject.AddComponent<SpriteRenderer>();
        var circle = w.Obj().sceneObject.AddComponent<SpriteRenderer>();
        var inner = Tween.Sequence().AppendInterval(0.2f).AppendCallback(w.Note("inner")).Append(hand.TweenFade(0f, 0.2f));
        Tween.Sequence()
            .Append(circle.TweenFade(0.2f, 0.5f))
            .Join(inner)
            .AppendInterval(0.5f)
            .OnComplete(w.Note("outer"));
        w.Step(24);
        // The inner sequence is joined at time 0, so its interval and fade of 0.2 seconds each are
        // over at frame 24.
        Assert.Equal(0f, hand.color.a);
        w.Step(60);
        // One "inner" entry shows that the nested sequence is driven by its parent alone and does
        // not also run by itself.
        Assert.Equal(new[] { "inner@12", "outer@60" }, w.log);
    }

    [Fact]
    public void Callbacks_at_the_same_time_run_in_the_order_they_were_added()
    {
        using var w = new TweenWorld();
        Tween.Sequence()
            .InsertCallback(0.2f, w.Note("first"))
            .InsertCallback(0f, w.Note("at0"))
            .InsertCallback(0.2f, w.Note("second"))
            .AppendCallback(w.Note("third"));
        w.Step(15);
        // Time decides first, so "at0" leads although it was added second. The appended callback
        // lands on the current end, 0.2 seconds, and follows the two already there.
        Assert.Equal(new[] { "at0@1", "first@12", "second@12", "third@12" }, w.log);
    }

    [Fact]
    public void A_tween_already_running_cannot_join_a_sequence_and_a_started_sequence_is_fixed()
    {
        using var w = new TweenWorld();
        using var cap = new Log.Capture();
        var t = w.Obj();
        var running = t.TweenLocalMoveX(1f, 1f);
        var seq = Tween.Sequence().AppendInterval(1f);
        w.Step();
        seq.Append(running).AppendCallback(w.Note("late"));
        Assert.Equal(1f, seq.Duration(), 5);
        // Both additions are refused with a warning each, so the duration stays at 1 and "late" is
        // not noted.
        Assert.Equal(2, cap.Warnings.Count());
        w.Step(60);
        Assert.Empty(w.log);
        // The refused tween carries on by itself and still reaches its end.
        Assert.Equal(1f, t.localPosition.X);
    }

    [Fact]
    public void A_missing_target_warns_once_and_keeps_the_timing_of_its_sequence()
    {
        using var w = new TweenWorld();
        using var cap = new Log.Capture();
        Image cover = null;
        // Called on null, TweenFade must still hand back a tween that lasts its half second, so
        // the callback after it keeps its place at frame 30.
        Tween.Sequence().Append(cover.TweenFade(1f, 0.5f)).AppendCallback(w.Note("content"));
        Assert.Single(cap.Warnings);
        w.Step(30);
        Assert.Equal(new[] { "content@30" }, w.log);
    }

    [Theory]
    [InlineData("kill")]
    [InlineData("complete")]
    [InlineData("restart")]
    public void A_callback_that_kills_completes_or_restarts_its_own_sequence_runs_nothing_twice(string action)
    {
        using var w = new TweenWorld();
        Sequence seq = null;
        // Lets the callback act only on its first run; otherwise the restart case would restart
        // itself on each pass.
        bool acted = false;
        seq = Tween.Sequence()
            .AppendCallback(w.Note("a"))
            .AppendInterval(0.1f)
            .AppendCallback(() =>
            {
                w.Note("b")();
                if (acted) return;
                acted = true;
                if (action == "kill") seq.Kill();
                else if (action == "complete") seq.Complete();
                else seq.Restart();
            })
            .AppendCallback(w.Note("c"))
            .AppendInterval(0.1f)
            .OnComplete(w.Note("done"));
        w.Step(20);
        // Kill drops everything after "b". Complete runs the remaining callbacks in the same frame
        // without repeating "b". Restart skips "c" in the broken-off pass and counts anew from
        // frame 6, giving "a" at 7, "b" and "c" at 12 and the end at 18.
        var expected = action switch
        {
            "kill" => new[] { "a@1", "b@6" },
            "complete" => new[] { "a@1", "b@6", "c@6", "done@6" },
            _ => new[] { "a@1", "b@6", "a@7", "b@12", "c@12", "done@18" },
        };
        Assert.Equal(expected, w.log);
    }

    [Fact]
    public void An_eased_sequence_eases_its_whole_timeline()
    {
        using var w = new TweenWorld();
        var t = w.Obj();
        Tween.Sequence()
            .Append(t.TweenLocalMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(w.Note("mid"))
            .Append(t.TweenLocalMoveX(2f, 0.5f).SetEase(Ease.Linear))
            .SetEase(Ease.InQuad);
        w.Step(30);
        // Half the time under InQuad is a quarter of the one-second timeline, which is the middle
        // of the first tween.
        Assert.Equal(0.5f, t.localPosition.X, 4);
        Assert.Empty(w.log);
        w.Step(30);
        Assert.Equal(2f, t.localPosition.X);
        // "mid" sits at half the timeline, reached when the squared progress passes 0.5. That is
        // at 0.7071 of 60 frames, or 42.4, so it runs in frame 43.
        Assert.Equal(new[] { "mid@43" }, w.log);
    }

    [Fact]
    public void PrependInterval_moves_everything_later_and_join_follows()
    {
        using var w = new TweenWorld();
        Transform a = w.Obj("a"), b = w.Obj("b");
        var seq = Tween.Sequence()
            .AppendCallback(w.Note("start"))
            .Append(a.TweenLocalMoveX(1f, 0.1f).OnComplete(w.Note("a")))
            .PrependInterval(0.2f)
            .Join(b.TweenLocalMoveX(1f, 0.2f).OnComplete(w.Note("b")));
        // The prepended interval shifts "a" to 0.2 .. 0.3, and the later Join starts with it at
        // the shifted time, so "b" runs 0.2 .. 0.4 and sets the length.
        Assert.Equal(0.4f, seq.Duration(), 5);
        w.Step(30);
        Assert.Equal(new[] { "start@12", "a@18", "b@24" }, w.log);
    }
}
