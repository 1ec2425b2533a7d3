/*
 * Checks shake and punch tweens frame by frame: how far they move, along which axes, and that they
 * return exactly to where they began. Tests build a TweenWorld, start one tween and mostly hand
 * both to Run, which steps the world and records the position after every frame. One step stands
 * for a sixtieth of a second, so frame counts follow from durations. The endless punch never
 * finishes and is therefore stepped by hand.
 */
using System.Numerics;

namespace Upshot.Engine.Tests.Tweening;

[Collection(InstalledServices.Name)]
public class PunchShakeTests
{
    /// <summary>
    /// Fails unless the tween is over after the given frames, so callers must ask for at least its
    /// whole duration.
    /// </summary>
    private static (List<Vector3> path, Vector3 end) Run(TweenWorld w, Transform t, Tween tween, int frames)
    {
        var path = new List<Vector3>();
        for (int i = 0; i < frames; i++)
        {
            w.Step();
            path.Add(t.localPosition);
        }
        Assert.False(tween.IsActive());
        return (path, t.localPosition);
    }

    [Theory]
    [InlineData(0.5f, 0.2f, 15, 90f, true, false)]   // the game-over camera shake
    [InlineData(0.5f, 0.2f, 15, 90f, false, false)]
    [InlineData(1f, 3f, 40, 180f, true, true)]
    [InlineData(0.3f, 1f, 1, 0f, false, false)]
    public void A_shake_stays_within_its_strength_keeps_z_and_ends_exactly_where_it_started(
        float duration, float strength, int vibrato, float randomness, bool fadeOut, bool snapping)
    {
        using var w = new TweenWorld();
        var start = new Vector3(0.3f, -1.7f, -10f);
        var cam = w.Obj("camera", start);
        var shake = cam.TweenShakePosition(duration, strength, vibrato, randomness, snapping, fadeOut);
        // The duration in frames plus two spare ones: 0.5 seconds gives 30 + 2 = 32.
        var (path, end) = Run(w, cam, shake, (int)MathF.Ceiling(duration * 60f) + 2);
        Assert.Equal(start, end);
        // Guards against a shake that does nothing, which would pass the other checks.
        Assert.Contains(path, p => p != start);
        foreach (var p in path)
        {
            Assert.Equal(start.Z, p.Z);
            // Snapped shakes are left out because rounding to whole units can carry a point past
            // the strength. The small margin absorbs float error.
            if (!snapping) Assert.True(Vector3.Distance(p, start) <= strength + 1e-4f, $"{p} is too far from {start}");
        }
    }

    [Fact]
    public void The_same_seed_replays_the_same_shake_and_another_seed_does_not()
    {
        List<Vector3> Shake(int seed)
        {
            using var w = new TweenWorld();
            // The seed must be set before the shake is made and played, as its random directions
            // come from Rng.
            Rng.InitState(seed);
            var cam = w.Obj("camera", new Vector3(0, 0, -10));
            return Run(w, cam, cam.TweenShakePosition(0.5f, 0.2f, 15, 90f), 32).path;
        }
        Assert.Equal(Shake(7), Shake(7));
        Assert.NotEqual(Shake(7), Shake(8));
    }

    [Fact]
    public void A_shake_with_fade_out_dies_down()
    {
        using var w = new TweenWorld();
        var cam = w.Obj("camera");
        var (path, _) = Run(w, cam, cam.TweenShakePosition(1f, 1f, 30, 90f, fadeOut: true), 62);
        // Compares the widest swing of the first quarter second with that of the last. Length
        // serves as the distance from the start because the object begins at the origin.
        float early = path.Take(15).Max(p => p.Length()), late = path.Skip(45).Max(p => p.Length());
        Assert.True(late < early * 0.5f, $"late {late} vs early {early}");
    }

    [Theory]
    [InlineData(1f, 1, 2f)]    // the theme image's endless bob
    [InlineData(0.5f, 10, 1f)]
    [InlineData(0.5f, 10, 0f)]
    public void A_punch_swings_out_along_its_vector_and_ends_exactly_where_it_started(float duration, int vibrato, float elasticity)
    {
        using var w = new TweenWorld();
        var start = new Vector3(100.25f, 200f, 0f);
        var t = w.Obj("themeImage", start);
        var punch = t.TweenPunchPosition(new Vector3(0, 10, 0), duration, vibrato, elasticity);
        var (path, end) = Run(w, t, punch, (int)MathF.Ceiling(duration * 60f) + 2);
        Assert.Equal(start, end);
        // The first swing reaches the full vector: 200 + 10.
        Assert.Equal(210f, path.Max(p => p.Y), 3);
        Assert.All(path, p => Assert.Equal(start.X, p.X));
        // A swing back past the start needs both some elasticity and more than one vibration. Of
        // the three cases only (0.5, 10, 1) dips below 199; the bob with vibrato 1 and the punch
        // with elasticity 0 stay on one side.
        Assert.Equal(elasticity > 0f && vibrato > 1, path.Min(p => p.Y) < start.Y - 1f);
    }

    [Fact]
    public void An_endless_snapped_punch_moves_in_whole_units_and_comes_home_every_second()
    {
        using var w = new TweenWorld();
        var start = new Vector3(40f, 200f, 0f);
        var t = w.Obj("themeImage", start);
        t.TweenPunchPosition(new Vector3(0, 10, 0), 1f, 1, 2f, true).SetLoops(-1);
        for (int second = 0; second < 3; second++)
        {
            for (int f = 0; f < 60; f++)
            {
                w.Step();
                Assert.Equal(MathF.Round(t.localPosition.Y), t.localPosition.Y);
                // The thirtieth step is half a second in, the peak of a punch with one vibration.
                if (f == 29) Assert.Equal(210f, t.localPosition.Y);
            }
            // Checked after every pass, so an offset that built up from loop to loop would show by
            // the third second.
            Assert.Equal(start, t.localPosition);
        }
    }
}
