using Upshot.Engine;

namespace Upshot.Game.Tests.Animation;

[Collection(InstalledServices.Name)]
public class UIShakerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The moments a cycle reaches its turning points (defaults: 0.3 s swings, 0.6 s middle swing,
    /// 0.3 s rests, 30 degrees), each late by at most a frame per swing and rest before it.
    /// </summary>
    public static TheoryData<float, float, int, float, int> TurningPoints() => new()
    {
        // preDelay, angle, occurrence, seconds after activation, segments before it
        { 0f, -30f, 1, 0.3f, 1 },
        { 0f, 30f, 1, 1.2f, 3 },
        // 0 is passed halfway through the middle swing before the cycle comes home
        { 0f, 0f, 1, 0.9f, 2 },
        { 0f, 0f, 2, 1.8f, 5 },
        { 0f, -30f, 2, 2.1f, 6 },
        { 0f, 30f, 2, 3.0f, 8 },
        { 0.5f, -30f, 1, 0.8f, 2 },
        // the rest before the first swing is a visit of 0 too
        { 0.5f, 0f, 3, 2.3f, 6 },
    };

    [Theory]
    [MemberData(nameof(TurningPoints))]
    public void A_cycle_swings_out_rests_swings_across_rests_and_comes_home_in_1_8_s(
        float preDelay, float angle, int occurrence, float seconds, int segments)
    {
        using var s = new WidgetScene();
        s.Shaker.preDelay = preDelay;
        s.host.Step();
        s.Shaker.sceneObject.SetActive(true);

        var visits = new List<float>();
        float elapsed = 0f;
        bool at = false;
        while (elapsed < seconds + 1f && visits.Count < occurrence)
        {
            s.host.Step();
            elapsed += Frame;
            bool there = MathF.Abs(s.Shaker.transform.localEulerZ - angle) < 1e-3f;
            if (there && !at) visits.Add(elapsed);
            at = there;
        }

        Assert.Equal(occurrence, visits.Count);
        // The first step runs inside the activation with the previous frame's time, hence one frame early at most.
        Assert.InRange(visits[occurrence - 1], seconds - Frame - 1e-4f, seconds + (segments + 1) * Frame + 1e-4f);
    }

    [Fact]
    public void Switched_off_mid_cycle_it_finishes_the_cycle_at_rest_stays_there_and_resumes_in_the_next_frame_it_is_on()
    {
        using var s = new WidgetScene();
        s.Shaker.sceneObject.SetActive(true);
        s.host.Advance(0.5f);
        s.Shaker.enableAnimate = false;
        Assert.NotEqual(0f, s.Shaker.transform.localEulerZ, 3);

        s.host.Advance(1.5f);
        Assert.Equal(0f, s.Shaker.transform.localEulerZ, 3);
        for (int i = 0; i < 120; i++)
        {
            s.host.Step();
            Assert.Equal(0f, s.Shaker.transform.localEulerZ, 3);
        }

        s.Shaker.enableAnimate = true;
        s.host.Step();
        Assert.True(s.Shaker.transform.localEulerZ < -0.1f);
    }

    [Fact]
    public void After_a_deactivation_it_starts_again_from_rest_wherever_it_stood()
    {
        using var s = new WidgetScene();
        s.Shaker.sceneObject.SetActive(true);
        s.host.Advance(1.0f);
        Assert.True(s.Shaker.transform.localEulerZ > 0f);

        s.Shaker.sceneObject.SetActive(false);
        s.host.Step();
        s.Shaker.sceneObject.SetActive(true);
        // Back on the first swing: two small steps from 0 towards -alpha.
        s.host.Step();
        Assert.InRange(s.Shaker.transform.localEulerZ, -5f, -0.1f);
    }
}
