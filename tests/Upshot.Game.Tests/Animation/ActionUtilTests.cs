/*
 * Exercises the ActionUtil helpers that scale, move, fade and recolour scene objects, and pins
 * down when their changes and callbacks happen. Each test builds its own Stage, starts one or more
 * helpers with the Host behaviour as the owner of their routines, steps the fixture's clock, and
 * reads the result from transforms, colours or counters. Timing matters throughout: an undelayed
 * animation takes its first step inside the call, so 29 further frames of 1/60 s complete half a
 * second. Disposing the Stage tears down its scene fixture.
 */
using System.Numerics;
using Upshot.Animation;
using Upshot.Engine;
using Upshot.Game.Tests.Fixtures;

namespace Upshot.Game.Tests.Animation;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which these need because
/// they change static state such as Time.timeScale and EventSystem.pixelDragThreshold.
/// </summary>
[Collection(InstalledServices.Name)]
public class ActionUtilTests
{
    /// <summary>
    /// Sits on an object of its own, so a test can deactivate the owner of the routines while the
    /// animated object stays active.
    /// </summary>
    private sealed class Host : Behaviour { }

    /// <summary>A host behaviour, a world object with a sprite and an interface tree: image, (plain → text), image.</summary>
    private sealed class Stage : IDisposable
    {
        public SceneFixture Fx;
        public Host Ctrl;
        public SceneObject Obj;
        public SpriteRenderer Sprite;
        public SceneObject Ui;
        public Image RootImage, SecondImage;
        public Text Text;

        /// <summary>
        /// Object, panel and graphics start at distinct colours and SecondImage at half opacity, so
        /// a test can tell an alpha that was replaced from one that was scaled, and a colour that
        /// was kept from one that was overwritten.
        /// </summary>
        public Stage()
        {
            Fx = new SceneFixture(_ =>
            {
                Ctrl = new SceneObject("Host").AddComponent<Host>();
                Obj = new SceneObject("Obj");
                Sprite = Obj.AddComponent<SpriteRenderer>();
                Sprite.color = new Color(0.2f, 0.4f, 0.6f, 1f);
                var canvas = SceneObject.NewUI("Canvas");
                canvas.AddComponent<Canvas>();
                Ui = SceneObject.NewUI("Panel", canvas.transform);
                Ui.rectTransform.sizeDelta = new Vector2(200, 200);
                RootImage = Ui.AddComponent<Image>();
                RootImage.color = new Color(1f, 0f, 0f, 1f);
                // Plain has no graphic but has a child with one, so a tree walk that stopped at a
                // node without a graphic would miss the label.
                var plain = SceneObject.NewUI("Plain", Ui.transform);
                Text = SceneObject.NewUI("Label", plain.transform).AddComponent<Text>();
                Text.color = new Color(0f, 1f, 0f, 1f);
                SecondImage = SceneObject.NewUI("Icon", Ui.transform).AddComponent<Image>();
                SecondImage.color = new Color(0f, 0f, 1f, 0.5f);
            }).Boot();
            Fx.Step();
        }

        /// <summary>
        /// Builds a new array on each read; it lists the three graphics under Ui, at depths zero,
        /// two and one.
        /// </summary>
        public Graphic[] Graphics => new Graphic[] { RootImage, Text, SecondImage };
        public void Dispose() => Fx.Dispose();
    }

    [Fact]
    public void With_no_duration_scale_move_and_sprite_fade_leave_the_object_and_post_actions_run_inside_the_call()
    {
        using var s = new Stage();
        int posts = 0;
        // With zero duration the callback still runs before Scale returns, although the scale is
        // left at 1; callers cannot rely on the target being reached.
        ActionUtil.Scale(s.Ctrl, s.Obj, new Vector3(2, 2, 2), 0f, () => posts++);
        Assert.Equal(1, posts);
        ActionUtil.FadeSpriteRender(s.Ctrl, s.Sprite, 0f, 0f, () => posts++);
        Assert.Equal(2, posts);
        ActionUtil.MoveGameObject(s.Ctrl, s.Obj, new Vector3(5, 5, 0), 0f, 0f);
        // A few frames are stepped so that a late change, or a second run of a callback, would
        // show in the checks below.
        s.Fx.Step(3);

        Assert.Equal(Vector3.One, s.Obj.transform.localScale);
        Assert.Equal(1f, s.Sprite.color.a);
        Assert.Equal(Vector3.Zero, s.Obj.transform.position);
        Assert.Equal(2, posts);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void With_no_duration_an_interface_move_and_fade_land_at_once_even_while_paused(float timeScale)
    {
        using var s = new Stage();
        Time.timeScale = timeScale;
        // Steps once so the frame's delta already reflects the time scale; at 0 the helpers then
        // have no elapsed time to work with and must still land.
        s.Fx.Step();

        ActionUtil.MoveUI(s.Ctrl, s.Ui, new Vector2(30, -40), 0f);
        ActionUtil.FadeUI(s.Ctrl, s.Ui, 0f, 0.25f, 0f);

        Assert.Equal(new Vector2(30, -40), s.Ui.rectTransform.anchoredPosition);
        Assert.All(s.Graphics, g => Assert.Equal(0.25f, g.color.a));
        s.Fx.Step(3);
        Assert.Equal(new Vector2(30, -40), s.Ui.rectTransform.anchoredPosition);
    }

    /// <summary>
    /// The frame lengths include ones that do not divide the duration: at 1/7 s, three frames make
    /// 0.43 s and the fourth 0.57 s, so the last step has to be clamped to the target. At 0.25 s
    /// two frames hit 0.5 s exactly.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 7f)]
    [InlineData(0.033f)]
    [InlineData(0.25f)]
    public void Every_animation_ends_exactly_on_its_target_whatever_the_frame_times(float frame)
    {
        using var s = new Stage();
        s.Fx.Host.step = frame;
        int posts = 0;
        ActionUtil.Scale(s.Ctrl, s.Obj, new Vector3(2, 3, 1), 0.5f, () => posts++);
        ActionUtil.FadeSpriteRender(s.Ctrl, s.Sprite, 0.25f, 0.5f, () => posts++);
        ActionUtil.MoveUI(s.Ctrl, s.Ui, new Vector2(100, -50), 0.5f);
        ActionUtil.FadeUI(s.Ctrl, s.Ui, 0.5f, 0.1f, 0f);
        ActionUtil.ScaleUI(s.Ctrl, s.Ui, new Vector3(3, 3, 1), 0.5f, 1);
        // At the shortest frame, 1/60 s, 30 frames are just the 0.5 s of the longest animations;
        // longer frames finish sooner.
        s.Fx.Step(30);

        Assert.Equal(new Vector3(2, 3, 1), s.Obj.transform.localScale);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), s.Sprite.color);
        Assert.Equal(new Vector2(100, -50), s.Ui.rectTransform.anchoredPosition);
        Assert.All(s.Graphics, g => Assert.Equal(0.1f, g.color.a));
        Assert.Equal(new Vector3(3, 3, 1), s.Ui.transform.localScale);
        Assert.Equal(2, posts);
    }

    [Fact]
    public void Steps_are_linear_and_the_first_one_runs_inside_the_call()
    {
        using var s = new Stage();
        s.Obj.transform.position = new Vector3(0, 0, 0);
        ActionUtil.Scale(s.Ctrl, s.Obj, new Vector3(3, 3, 3), 1f, null);
        ActionUtil.MoveGameObject(s.Ctrl, s.Obj, new Vector3(60, 0, 0), 1f, 0f);
        // Scale goes from 1 to 3 in 60 frames, so one step adds 2/60; the move covers 60 units in
        // the same time, one unit per step. Seeing one step here proves it ran before any frame
        // passed.
        Assert.Equal(1f + 2f / 60f, s.Obj.transform.localScale.X, 4);
        Assert.Equal(1f, s.Obj.transform.position.X, 3);

        // With the step taken in the call this makes 30 of 60, so both values stand halfway, at 2
        // and 30.
        s.Fx.Step(29);
        Assert.Equal(2f, s.Obj.transform.localScale.X, 3);
        Assert.Equal(30f, s.Obj.transform.position.X, 2);
    }

    [Fact]
    public void A_time_scale_of_zero_holds_steps_and_waits_where_they_are()
    {
        using var s = new Stage();
        bool ran = false;
        ActionUtil.Scale(s.Ctrl, s.Obj, new Vector3(3, 3, 3), 1f, null);
        ActionUtil.RunAction(s.Ctrl, 0.5f, () => ran = true);
        // Fifteen steps in all, 0.25 s: the scale is near 1.5 and the 0.5 s wait is only half
        // over, so both are caught midway.
        s.Fx.Step(14);
        float held = s.Obj.transform.localScale.X;

        Time.timeScale = 0f;
        s.Fx.Step(120);
        Assert.Equal(held, s.Obj.transform.localScale.X);
        Assert.False(ran);

        Time.timeScale = 1f;
        // Another 60 frames exceed the 0.75 s the scale still needs, so both finish only if the
        // paused time was not counted and the routines survived it.
        s.Fx.Step(60);
        Assert.True(ran);
        Assert.Equal(3f, s.Obj.transform.localScale.X);
    }

    /// <summary>
    /// An odd number of passes ends on the target 3 and an even number back on the starting 1; zero
    /// duration keeps that rule.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, 3f)]
    [InlineData(2, 0.5f, 1f)]
    [InlineData(3, 0.5f, 3f)]
    [InlineData(2, 0f, 1f)]
    public void ScaleUI_runs_its_passes_back_and_forth(int count, float duration, float end)
    {
        using var s = new Stage();
        ActionUtil.ScaleUI(s.Ctrl, s.Ui, new Vector3(3, 3, 1), duration, count);
        if (duration > 0f)
        {
            // The first pass ends here, after 30 steps of 1/60 s, and must show the full target
            // before the next pass turns back.
            s.Fx.Step(29);
            Assert.Equal(3f, s.Ui.transform.localScale.X);
        }
        // Allows 31 frames a pass instead of 30, leaving room for a frame spent at each turn.
        s.Fx.Step(31 * count);
        Assert.Equal(end, s.Ui.transform.localScale.X);
    }

    /// <summary>
    /// Targets are 2, 3 and 4. A zero in second place ends the run at 2, a zero in first place
    /// leaves the scale at 1, and a single duration plays only the first target although three are
    /// given.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.1f, 0f, 0.1f }, 2f)]
    [InlineData(new[] { 0.1f, 0.1f, 0.1f }, 4f)]
    [InlineData(new[] { 0f, 0.1f, 0.1f }, 1f)]
    [InlineData(new[] { 0.1f }, 2f)]
    public void ScaleGameObject_plays_its_segments_until_one_has_no_duration(float[] durations, float end)
    {
        using var s = new Stage();
        var targets = new List<Vector3> { new(2, 2, 2), new(3, 3, 3), new(4, 4, 4) };
        ActionUtil.ScaleGameObject(s.Ctrl, s.Obj, targets, durations.ToList());
        s.Fx.Step(40);
        Assert.Equal(end, s.Obj.transform.localScale.X);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FadeOutUI_fades_at_once_and_deactivates_after_the_extra_delay(bool activeAfterFade)
    {
        using var s = new Stage();
        // The fade takes 0.5 s and the deactivation waits 1 s more, so it is due at 1.5 s: the
        // checks at 1.4 s and 1.55 s bracket it. With activeAfterFade true the panel stays active,
        // though transparent.
        ActionUtil.FadeOutUI(s.Ctrl, s.Ui, 0.5f, 1f, activeAfterFade);
        s.Fx.Advance(0.5f);
        Assert.All(s.Graphics, g => Assert.Equal(0f, g.color.a));
        s.Fx.Advance(0.9f);
        Assert.True(s.Ui.activeSelf);
        s.Fx.Advance(0.15f);
        Assert.Equal(activeAfterFade, s.Ui.activeSelf);
    }

    [Fact]
    public void FadeUI_with_a_delay_starts_after_it()
    {
        using var s = new Stage();
        ActionUtil.FadeUI(s.Ctrl, s.Ui, 0.2f, 0f, 0.5f);
        // The fade runs from 0.5 s to 0.7 s; 0.45 s is still inside the delay and 0.75 s is past
        // the end.
        s.Fx.Advance(0.45f);
        Assert.Equal(1f, s.RootImage.color.a);
        s.Fx.Advance(0.3f);
        Assert.All(s.Graphics, g => Assert.Equal(0f, g.color.a));
    }

    [Fact]
    public void FadeInOutSprite_starts_from_transparent_peaks_at_point_eight_and_ends_there_unless_forever()
    {
        using var s = new Stage();
        ActionUtil.FadeInOutSprite(s.Ctrl, s.Obj, 0.5f, 0.25f, 0.25f, false);
        // The sprite starts opaque, so a value this low shows the call itself reset it; one step
        // towards 0.8 over 0.5 s gives about 0.027.
        Assert.InRange(s.Sprite.color.a, 0f, 0.05f);
        s.Fx.Advance(0.5f);
        Assert.Equal(0.8f, s.Sprite.color.a);
        s.Fx.Advance(0.3f);
        // Writes an alpha of its own after the fade; if a routine were still running, it would
        // overwrite the 0.1 within the next second.
        s.Sprite.color = s.Sprite.color.WithAlpha(0.1f);
        s.Fx.Advance(1f);
        Assert.Equal(0.1f, s.Sprite.color.a);
        Assert.Equal((0.2f, 0.4f, 0.6f), (s.Sprite.color.r, s.Sprite.color.g, s.Sprite.color.b));
    }

    [Fact]
    public void FadeInOutSprite_forever_fades_out_and_in_again()
    {
        using var s = new Stage();
        ActionUtil.FadeInOutSprite(s.Ctrl, s.Obj, 0.5f, 0.25f, 0.25f, true);
        // Fade in for 0.5 s, rest 0.25 s, fade out for 0.5 s; the next advance covers the rest at
        // zero and the second fade in.
        s.Fx.Advance(0.5f + 0.25f + 0.5f);
        Assert.Equal(0f, s.Sprite.color.a);
        s.Fx.Advance(0.25f + 0.5f);
        Assert.Equal(0.8f, s.Sprite.color.a);
    }

    [Fact]
    public void RunAction_never_runs_inside_the_call_even_with_no_delay()
    {
        using var s = new Stage();
        int runs = 0;
        // Unlike the callback of a zero-length Scale, this action waits for the next frame, so
        // code after the call runs first.
        ActionUtil.RunAction(s.Ctrl, 0f, () => runs++);
        Assert.Equal(0, runs);
        s.Fx.Step();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void MoveGameObject_reads_its_start_after_the_delay()
    {
        using var s = new Stage();
        ActionUtil.MoveGameObject(s.Ctrl, s.Obj, new Vector3(10, 0, 0), 0.5f, 0.5f);
        s.Fx.Advance(0.25f);
        // Moves the object during the delay. At 0.75 s the move is halfway from 20 to 10, near 15;
        // a start read at the call would give about 5, outside the range.
        s.Obj.transform.position = new Vector3(20, 0, 0);
        s.Fx.Advance(0.5f);
        Assert.InRange(s.Obj.transform.position.X, 10.01f, 19.99f);
        s.Fx.Advance(0.5f);
        Assert.Equal(10f, s.Obj.transform.position.X);
    }

    [Fact]
    public void Deactivating_the_host_abandons_its_routines_and_their_post_actions()
    {
        using var s = new Stage();
        bool posted = false, ran = false;
        ActionUtil.Scale(s.Ctrl, s.Obj, new Vector3(3, 3, 3), 0.5f, () => posted = true);
        ActionUtil.RunAction(s.Ctrl, 0.2f, () => ran = true);
        s.Fx.Step(5);
        float held = s.Obj.transform.localScale.X;

        s.Ctrl.sceneObject.SetActive(false);
        s.Fx.Step(60);
        // Reactivation must not revive the routines: the 60 active frames that follow would be
        // ample to finish the 0.5 s scale and the 0.2 s wait.
        s.Ctrl.sceneObject.SetActive(true);
        s.Fx.Step(60);

        Assert.Equal(held, s.Obj.transform.localScale.X);
        Assert.False(posted);
        Assert.False(ran);
    }

    [Fact]
    public void The_colour_setters_walk_the_whole_tree_and_skip_what_has_no_graphic()
    {
        using var s = new Stage();
        // Sets the alpha outright and keeps the colour: SecondImage goes from 0.5 to 0.3, not to
        // 0.15. SetUIColor below replaces all four channels.
        ActionUtil.SetUIOpacity(s.Ui, 0.3f);
        Assert.Equal(new Color(1f, 0f, 0f, 0.3f), s.RootImage.color);
        Assert.Equal(new Color(0f, 1f, 0f, 0.3f), s.Text.color);
        Assert.Equal(new Color(0f, 0f, 1f, 0.3f), s.SecondImage.color);

        var gold = new Color(1f, 0.8f, 0.2f, 0.9f);
        ActionUtil.SetUIColor(s.Ui, gold);
        Assert.All(s.Graphics, g => Assert.Equal(gold, g.color));
    }

    [Fact]
    public void A_fade_keeps_each_graphics_own_colour()
    {
        using var s = new Stage();
        // Each graphic fades from its own alpha, so SecondImage rises from 0.5 to 0.6 while the
        // other two fall from 1.
        ActionUtil.FadeUI(s.Ctrl, s.Ui, 0.2f, 0.6f, 0f);
        s.Fx.Advance(0.3f);
        Assert.Equal(new Color(1f, 0f, 0f, 0.6f), s.RootImage.color);
        Assert.Equal(new Color(0f, 1f, 0f, 0.6f), s.Text.color);
        Assert.Equal(new Color(0f, 0f, 1f, 0.6f), s.SecondImage.color);
    }

    /// <summary>
    /// The result is threshold × dpi / 160, cut to a whole number and never below the given
    /// threshold: 7 at 250 dpi is 10.94, hence 10, while 10 at 100 dpi would be 6.25 and stays 10.
    /// A density of 0 also leaves it unchanged.
    /// </summary>
    [Theory]
    [InlineData(10, 160f, 10)]
    [InlineData(10, 320f, 20)]
    [InlineData(10, 480f, 30)]
    [InlineData(10, 100f, 10)]
    [InlineData(7, 250f, 10)]
    [InlineData(10, 0f, 10)]
    public void The_drag_threshold_follows_the_density_and_never_shrinks(int threshold, float dpi, int expected)
    {
        using var s = new Stage();
        s.Fx.Host.backend.Dpi = dpi;
        EventSystem.pixelDragThreshold = threshold;
        ActionUtil.FixDragThreshold();
        Assert.Equal(expected, EventSystem.pixelDragThreshold);
    }

    [Fact]
    public void The_pointer_is_over_the_interface_only_above_a_graphic_that_takes_raycasts()
    {
        using var s = new Stage();
        s.Fx.Host.backend.MovePointer(new Vector2(540, 960));
        s.Fx.Step();
        Assert.True(ActionUtil.IsPointerOverUIObject());

        s.Fx.Host.backend.MovePointer(new Vector2(20, 20));
        s.Fx.Step();
        Assert.False(ActionUtil.IsPointerOverUIObject());
    }

    [Fact]
    public void A_routine_step_allocates_nothing()
    {
        using var s = new Stage();
        ActionUtil.Scale(s.Ctrl, s.Obj, new Vector3(3, 3, 3), 10f, null);
        ActionUtil.FadeInOutSprite(s.Ctrl, s.Obj, 0.1f, 0.1f, 0.1f, true);
        ActionUtil.MoveUI(s.Ctrl, s.Ui, new Vector2(9, 9), 10f);
        // Lets one-time allocations happen before measuring. The 10 s animations keep running
        // throughout, and the 60 measured frames span two 0.4 s cycles of the endless fade, so its
        // turns are measured too.
        s.Fx.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Fx.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
