/*
 * Checks how a ZoomButtonCtrl answers clicks: sound at once, a swell and shrink of its scale, then
 * the action. Each test drives a fresh WidgetScene frame by frame and reads its sound and action
 * counters and the button's scale. The animation takes about 18 frames of 1/60 s after the click,
 * and most waits are chosen against that length. Further cases cover pausing, repeated clicks,
 * disabled clicks, a Scaler on the same element, and hiding the button midway.
 */
using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game.Tests.Animation;

[Collection(InstalledServices.Name)]
public class ZoomButtonCtrlTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Compares X and Y only; Z is not checked.
    /// </summary>
    private static void AssertScale(float expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(MathF.Abs(actual.X - expected) <= tolerance && MathF.Abs(actual.Y - expected) <= tolerance,
            $"expected scale {expected}, got {actual}");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void A_click_sounds_at_once_swells_shrinks_back_and_acts_about_0_3_s_later_whatever_the_time_scale(float timeScale)
    {
        using var s = new WidgetScene();
        Time.timeScale = timeScale;
        s.Click();
        Assert.Equal(1, s.Sounds);
        Assert.Equal(0, s.Actions);

        float peak = 0f;
        int frames = 0, backAtRestFrame = -1;
        // The limit of 60 frames ends the loop if the action never runs, so the test fails on the
        // count below instead of hanging.
        while (s.Actions == 0 && frames < 60)
        {
            s.host.Step();
            frames++;
            if (s.Actions == 0)
            {
                peak = MathF.Max(peak, s.ButtonScale.X);
                // The button also stands at 1 before it swells, so the peak must have passed 1.2
                // before a scale of 1 counts as being back. Only the first such frame is kept: if
                // the action runs in frame 18, this must be 17.
                if (backAtRestFrame < 0 && peak > 1.2f && MathF.Abs(s.ButtonScale.X - 1f) < 1e-4f) backAtRestFrame = frames;
            }
        }

        Assert.Equal(1, s.Actions);
        // Click frame plus nine swell and nine shrink steps, give or take a frame of float rounding.
        Assert.InRange(frames, 17, 19);
        // The swell tops out at 1.3; the lower bound allows for a peak that falls slightly short
        // through rounding.
        Assert.InRange(peak, 1.29f, 1.3001f);
        // The action runs in the frame after the element is back at its size, never during the animation.
        Assert.Equal(frames - 1, backAtRestFrame);
        AssertScale(1f, s.ButtonScale);
        Assert.False(s.Button.IsAnimating);
        Assert.Equal(1, s.Sounds);
    }

    [Fact]
    public void While_paused_the_button_still_acts_but_rocking_and_breathing_stand_still()
    {
        using var s = new WidgetScene();
        s.Shaker.sceneObject.SetActive(true);
        // Stops 0.2 s into the first 0.3 s swing, so the angle is not zero and standing still can
        // be told from being at rest.
        s.host.Advance(0.2f);
        Time.timeScale = 0f;
        float angle = s.Shaker.transform.localEulerZ;
        var breath = s.Scaler.transform.localScale;
        Assert.NotEqual(0f, angle);

        s.Click();
        Assert.InRange(s.FramesUntilAction(0), 16, 19);
        // The values are compared exactly afterwards, so even one small step during the click or
        // this half second would fail the test.
        s.host.Advance(0.5f);

        Assert.Equal(angle, s.Shaker.transform.localEulerZ);
        Assert.Equal(breath, s.Scaler.transform.localScale);
    }

    /// <summary>
    /// A click itself takes two frames, so the second one lands about 2, 9 and 16 frames after the
    /// first: at the start, near the peak, and shortly before the action.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(14)]
    public void A_second_click_during_the_animation_is_dropped_without_sound_or_action(int framesBeforeSecondClick)
    {
        using var s = new WidgetScene();
        s.Click();
        s.host.Step(framesBeforeSecondClick);
        s.Click();
        // Long enough for a second animation and action to show up if the click had been queued
        // rather than dropped.
        s.host.Advance(1f);

        Assert.Equal(1, s.Actions);
        Assert.Equal(1, s.Sounds);
        AssertScale(1f, s.ButtonScale);

        // Once idle again it answers the next click.
        s.Click();
        s.host.Advance(0.5f);
        Assert.Equal(2, s.Actions);
        Assert.Equal(2, s.Sounds);
    }

    [Fact]
    public void With_clicks_switched_off_a_click_gives_no_sound_no_swell_and_no_action_until_switched_back_on()
    {
        using var s = new WidgetScene();
        s.Button.SetEnableClick(false);
        s.Click();
        // Thirty frames outlast the whole animation, and the scale is checked in each, so a brief
        // swell would be caught too.
        for (int i = 0; i < 30; i++)
        {
            s.host.Step();
            Assert.Equal(Vector3.One, s.ButtonScale);
        }
        Assert.Equal(0, s.Sounds);
        Assert.Equal(0, s.Actions);

        s.Button.SetEnableClick(true);
        s.Click();
        s.host.Advance(0.5f);
        Assert.Equal(1, s.Actions);
    }

    [Fact]
    public void The_first_click_stops_the_breathing_of_its_element_for_good_at_the_size_it_had_reached()
    {
        using var s = new WidgetScene(breathingButton: true);
        s.host.Advance(0.3f);
        Assert.True(s.ButtonScaler.IsAnimating);

        // Presses and releases by hand instead of using Click, to read the scale between the two
        // frames.
        var centre = s.Button.transform.position;
        s.host.backend.PointerDown(new Vector2(centre.X, centre.Y));
        s.host.Step();
        var atClick = s.ButtonScale;
        // Makes sure the breathing, which runs between 1 and 1.2, is caught between its ends;
        // otherwise stopping there would prove little.
        Assert.InRange(atClick.X, 1.01f, 1.19f);
        s.host.backend.PointerUp();
        s.host.Step();
        s.host.Advance(0.5f);

        Assert.Equal(1, s.Actions);
        Assert.False(s.ButtonScaler.IsAnimating);
        var rest = s.ButtonScale;
        // The button returns to the scale seen at the press, not to 1. One more breathing frame
        // would add about 0.2 / 30 = 0.0067, far over the tolerance, so the Scaler must stop
        // before it moves in the release frame.
        AssertScale(atClick.X, rest);

        s.host.Advance(2f);
        Assert.Equal(rest, s.ButtonScale);
    }

    [Fact]
    public void A_button_hidden_in_mid_animation_skips_its_action_and_comes_back_at_rest_and_clickable()
    {
        using var s = new WidgetScene();
        s.Click();
        // Five frames into a swell of about nine, so the scale is above 1 when the button is
        // hidden.
        s.host.Step(5);
        s.Button.sceneObject.SetActive(false);
        s.host.Advance(1f);
        Assert.Equal(0, s.Actions);

        s.Button.sceneObject.SetActive(true);
        // Checked with no frame stepped since the reactivation, so the size has to be restored by
        // then and not by a later update.
        Assert.Equal(Vector3.One, s.ButtonScale);
        Assert.False(s.Button.IsAnimating);
        s.Click();
        s.host.Advance(0.5f);
        Assert.Equal(1, s.Actions);
    }
}
