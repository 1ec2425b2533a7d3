using Upshot.Animation;
using Upshot.Engine;
using Upshot.Game.Tests.Fixtures;

namespace Upshot.Game.Tests.Animation;

[Collection(InstalledServices.Name)]
public class HandTapAnimCtrlTests
{
    private sealed class Hand : IDisposable
    {
        public readonly SceneFixture fixture;
        public HandTapAnimCtrl ctrl;

        public Hand()
        {
            fixture = new SceneFixture(_ =>
            {
                var root = new SceneObject("HandTap");
                ctrl = root.AddComponent<HandTapAnimCtrl>();
                ctrl.hand = Renderer(root, "Hand");
                ctrl.handTap = Renderer(root, "HandTap");
                ctrl.circle = Renderer(root, "Circle");
            }).Boot();
            // Whatever the gesture does by itself once built, it is long over.
            fixture.Advance(1.5f);
        }

        private static SpriteRenderer Renderer(SceneObject parent, string name)
            => new SceneObject(name, parent.transform).AddComponent<SpriteRenderer>();

        public (float handTap, float hand, float circle) Alphas => (ctrl.handTap.color.a, ctrl.hand.color.a, ctrl.circle.color.a);

        public void Dispose() => fixture.Dispose();
    }

    /// <summary>The gesture after Show: pressed with a full ring, lifted just before 0.2 s, the ring gone by 0.5 s, resting to 1 s.</summary>
    public static TheoryData<float, float, float, float, float> Timeline() => new()
    {
        // seconds after Show, pressed hand, resting hand, ring from, ring to
        { 0.05f, 1f, 0f, 0.8f, 1f },
        { 0.15f, 1f, 0f, 0.3f, 0.8f },
        { 0.3f, 0f, 1f, 0.05f, 0.6f },
        { 0.6f, 0f, 1f, 0f, 0.01f },
        { 1.2f, 0f, 1f, 0f, 0.01f },
    };

    [Theory]
    [MemberData(nameof(Timeline))]
    public void Show_plays_one_tap_from_its_start(float seconds, float handTap, float hand, float circleMin, float circleMax)
    {
        using var h = new Hand();
        h.ctrl.Show();
        h.fixture.Advance(seconds);
        var a = h.Alphas;
        Assert.Equal(handTap, a.handTap);
        Assert.Equal(hand, a.hand);
        Assert.InRange(a.circle, circleMin, circleMax);
    }

    [Fact]
    public void Show_in_mid_gesture_starts_it_over_with_the_same_sequence()
    {
        using var h = new Hand();
        h.ctrl.Show();
        h.fixture.Advance(0.3f);
        Assert.Equal(0f, h.Alphas.handTap);

        h.ctrl.Show();
        h.fixture.Advance(0.05f);
        Assert.Equal(1f, h.Alphas.handTap);
        Assert.Equal(0f, h.Alphas.hand);

        // Played to its end and shown once more, it replays rather than staying finished.
        h.fixture.Advance(1.5f);
        h.ctrl.Show();
        h.fixture.Advance(0.05f);
        Assert.Equal(1f, h.Alphas.handTap);
    }

    [Fact]
    public void Stop_halts_the_gesture_and_fades_everything_out_in_0_4_s()
    {
        using var h = new Hand();
        h.ctrl.Show();
        h.fixture.Advance(0.05f);
        h.ctrl.Stop();
        h.fixture.Advance(0.2f);
        Assert.InRange(h.Alphas.handTap, 0.01f, 0.99f);

        h.fixture.Advance(0.25f);
        Assert.Equal((0f, 0f, 0f), h.Alphas);
        // The halted gesture's lift never comes to show the hand again.
        h.fixture.Advance(1.5f);
        Assert.Equal((0f, 0f, 0f), h.Alphas);
    }
}
