using System.Numerics;
using Upshot.Engine;

namespace Upshot.Shell;

/// <summary>Random picks and shuffles over the engine's generator, small vector helpers, swaps and 2D line geometry.</summary>
public static class MathUtil
{
    /// <summary>A uniform random permutation as a new list; the input keeps its order. n draws for n elements.</summary>
    public static List<T> GetShuffle<T>(List<T> list)
    {
        var result = new List<T>(list);
        Fill(list, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(result), list.Count);
        return result;
    }

    public static T[] GetShuffle<T>(T[] array)
    {
        var result = new T[array.Length];
        Fill(array, result, array.Length);
        return result;
    }

    private static void Fill<T>(IReadOnlyList<T> input, Span<T> result, int n)
    {
        var indices = new List<int>(n);
        for (int i = 0; i < n; i++) indices.Add(i);
        for (int j = 0; j < n; j++)
        {
            int k = Rng.Range(0, indices.Count);
            result[j] = input[indices[k]];
            indices.RemoveAt(k);
        }
    }

    /// <summary>An element at a uniform random index; the type's default for an empty list rather than a crash.</summary>
    public static T GetRandomItem<T>(List<T> list)
        => list == null || list.Count == 0 ? default : list[Rng.Range(0, list.Count)];

    public static T GetRandomItem<T>(T[] array)
        => array == null || array.Length == 0 ? default : array[Rng.Range(0, array.Length)];

    /// <summary>
    /// A random point of the grid min, min + step, ... up to the last point not past max.
    /// A step that is not positive, or a max below min, has no grid: the answer is min.
    /// </summary>
    public static float GetRandomValue(float min, float max, float step)
    {
        if (!(step > 0f) || !(max >= min)) return min;
        float span = (max - min) / step;
        int n = span >= int.MaxValue - 1 ? int.MaxValue - 1 : (int)span;
        int k = Rng.Range(0, n + 1);
        return k * step + min;
    }

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    public static Vector3 Multi(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    public static Vector2 Multi(Vector2 a, Vector2 b) => new(a.X * b.X, a.Y * b.Y);

    public static void Swap(ref Vector3 a, ref Vector3 b) => (a, b) = (b, a);

    public static void Swap(ref Vector2 a, ref Vector2 b) => (a, b) = (b, a);

    public static void Swap(ref Color a, ref Color b) => (a, b) = (b, a);

    public static void Swap(ref float a, ref float b) => (a, b) = (b, a);

    public static float GetRandomSign() => Rng.value < 0.5f ? 1f : -1f;

    /// <summary>value / |value|: not a number for 0.</summary>
    public static float GetSign(float value) => value / MathF.Abs(value);

    /// <summary>
    /// Whether segments p1-p2 and p3-p4 meet, in x and y. Touching end points meet; parallel
    /// segments, overlapping or not, do not.
    /// </summary>
    public static bool CheckLineSegmentIntersection(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4)
    {
        float ax = p2.X - p1.X, ay = p2.Y - p1.Y;
        float bx = p3.X - p4.X, by = p3.Y - p4.Y;
        float cx = p1.X - p3.X, cy = p1.Y - p3.Y;
        float d = ay * bx - ax * by;
        if (d == 0f) return false;
        float a = by * cx - bx * cy;
        float b = ax * cy - ay * cx;
        if (d > 0f) return a >= 0f && a <= d && b >= 0f && b <= d;
        return a <= 0f && a >= d && b <= 0f && b >= d;
    }

    /// <summary>Where the lines through p1, p2 and through p3, p4 meet, as (x, y, 0); the zero vector when they do not meet in one point.</summary>
    public static Vector3 GetLineIntersectionPoint(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4)
    {
        float x, y;
        if (p1.X == p2.X)
        {
            if (p3.X == p4.X) return Vector3.Zero;
            float m2 = (p4.Y - p3.Y) / (p4.X - p3.X);
            x = p1.X;
            y = m2 * p1.X - m2 * p3.X + p3.Y;
        }
        else if (p3.X == p4.X)
        {
            float m1 = (p2.Y - p1.Y) / (p2.X - p1.X);
            x = p3.X;
            y = m1 * p3.X - m1 * p1.X + p1.Y;
        }
        else
        {
            float m1 = (p2.Y - p1.Y) / (p2.X - p1.X);
            float m2 = (p4.Y - p3.Y) / (p4.X - p3.X);
            if (m1 == m2) return Vector3.Zero;
            x = (m1 * p1.X + (p3.Y - m2 * p3.X) - p1.Y) / (m1 - m2);
            y = m1 * (x - p1.X) + p1.Y;
        }
        return new Vector3(x, y, 0f);
    }
}
