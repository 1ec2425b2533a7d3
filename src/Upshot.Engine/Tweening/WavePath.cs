using System.Numerics;

namespace Upshot.Engine.Tweening;

/// <summary>
/// The offsets a punch or a shake passes through: a polyline from zero back to zero, walked at an
/// even pace. Ending on an exact zero is what puts the target back where it started. The points
/// are made when the tween starts and kept in a buffer the tweener reuses.
/// </summary>
internal sealed class WavePath
{
    /// <summary>Caps the points a huge vibrato × duration would ask for.</summary>
    internal const int MaxSegments = 256;

    // set when the tween is made: punch vector or (strength, 0, 0); elasticity or randomness
    internal Vector3 amount;
    internal int vibrato;
    internal float shape;
    internal bool fadeOut;

    private Vector3[] points = new Vector3[8];
    private int segments;

    internal void Set(Vector3 amount, int vibrato, float shape, bool fadeOut)
    {
        this.amount = amount;
        this.vibrato = vibrato;
        this.shape = shape;
        this.fadeOut = fadeOut;
        segments = 0;
    }

    internal void Build(bool shake, double duration)
    {
        if (shake) BuildShake(duration);
        else BuildPunch(duration);
    }

    /// <summary>
    /// Out along the punch vector, then <c>n - 1</c> swings back and forth, each smaller, then home;
    /// n = vibrato × duration. Elasticity (0..1) is how far a swing goes past the start: 0 comes
    /// straight back, 1 swings as far back as the last swing went out, less the decay.
    /// </summary>
    private void BuildPunch(double duration)
    {
        int n = Math.Clamp((int)Math.Round(vibrato * duration), 1, MaxSegments - 1);
        float elasticity = Math.Clamp(float.IsFinite(shape) ? shape : 0f, 0f, 1f);
        Ensure(n + 2);
        segments = n + 1;
        points[0] = Vector3.Zero;
        float sign = 1f;
        for (int k = 1; k <= n; k++)
        {
            float decay = 1f - (k - 1) / (float)n;
            points[k] = amount * (sign * decay);
            sign *= -elasticity;
        }
        points[n + 1] = Vector3.Zero;
    }

    /// <summary>
    /// A zig-zag in the x-y plane: each point lies about opposite the last one, turned by up to
    /// ± randomness degrees, at full strength or (fade-out) shrinking to nothing at the end. The
    /// angles come from the engine's seeded generator, so a seed replays the same shake.
    /// </summary>
    private void BuildShake(double duration)
    {
        int n = Math.Clamp((int)Math.Round(vibrato * duration), 2, MaxSegments);
        float strength = amount.X;
        float spread = Math.Clamp(float.IsFinite(shape) ? shape : 0f, 0f, 180f);
        Ensure(n + 1);
        segments = n;
        points[0] = Vector3.Zero;
        float angle = Rng.Range(0f, 360f);
        for (int k = 1; k < n; k++)
        {
            float r = fadeOut ? strength * (1f - k / (float)n) : strength;
            float rad = angle * (MathF.PI / 180f);
            points[k] = new Vector3(MathF.Cos(rad) * r, MathF.Sin(rad) * r, 0f);
            angle += 180f + Rng.Range(-spread, spread);
        }
        points[n] = Vector3.Zero;
    }

    private void Ensure(int count)
    {
        if (points.Length < count) points = new Vector3[Math.Max(count, points.Length * 2)];
    }

    /// <summary>The offset at progress <paramref name="u"/> in [0, 1].</summary>
    internal Vector3 Sample(float u)
    {
        if (segments == 0 || !(u > 0f)) return Vector3.Zero;
        if (u >= 1f) return Vector3.Zero;
        float f = u * segments;
        int i = (int)f;
        if (i >= segments) return Vector3.Zero;
        float frac = f - i;
        var a = points[i];
        return a + (points[i + 1] - a) * frac;
    }
}
