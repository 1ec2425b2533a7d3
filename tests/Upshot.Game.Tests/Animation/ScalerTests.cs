using Upshot.Engine;

namespace Upshot.Game.Tests.Animation;

[Collection(InstalledServices.Name)]
public class ScalerTests
{
    // Frames of 1/16 s add up exactly in binary floating point, so every half-cycle ends on a known frame.
    private const float Step = 0.0625f;

    /// <summary>Breathing from 1 to 2: the scale drawn in each frame from the first one on.</summary>
    public static TheoryData<float, float[]> Frames() => new()
    {
        // 0.25 s half-cycle: t reaches 0.25 in frame 4 (target, not yet beyond), exceeds it in frame 5
        // (target drawn again, then reversed), and runs back from frame 6.
        { 0.25f, new[] { 1.25f, 1.5f, 1.75f, 2f, 2f, 1.75f, 1.5f, 1.25f, 1f, 1f, 1.25f } },
        // 0.15 s: frame 3 passes the end (t 0.1875), draws 2 and reverses; the overshoot is dropped.
        { 0.15f, new[] { 1f + 0.0625f / 0.15f, 1f + 0.125f / 0.15f, 2f, 2f - 0.0625f / 0.15f, 2f - 0.125f / 0.15f, 1f, 1f + 0.0625f / 0.15f } },
        // No length at all: it jumps between the two sizes each frame rather than dividing by zero.
        { 0f, new[] { 2f, 1f, 2f, 1f } },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void It_reverses_in_the_frame_that_passes_the_half_cycle_after_drawing_the_target(float duration, float[] expected)
    {
        using var s = new WidgetScene(step: Step);
        s.Scaler.duration = duration;
        for (int i = 0; i < expected.Length; i++)
        {
            s.host.Step();
            Assert.Equal(expected[i], s.Scaler.transform.localScale.X, 4);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switched_off_or_paused_it_holds_its_scale_and_resumes_from_the_same_moment_and_direction(bool paused)
    {
        using var s = new WidgetScene(step: Step);
        s.Scaler.duration = 0.25f;
        s.host.Step(6); // 1.25, 1.5, 1.75, 2, 2 (reversed), 1.75
        Assert.Equal(1.75f, s.Scaler.transform.localScale.X, 4);

        if (paused) Time.timeScale = 0f;
        else s.Scaler.SetEnableAnimate(false);
        s.host.Step(10);
        Assert.Equal(1.75f, s.Scaler.transform.localScale.X, 4);

        if (paused) Time.timeScale = 1f;
        else s.Scaler.SetEnableAnimate(true);
        s.host.Step();
        Assert.Equal(1.5f, s.Scaler.transform.localScale.X, 4);
    }
}
