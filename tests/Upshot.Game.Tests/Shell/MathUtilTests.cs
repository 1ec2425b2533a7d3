/*
 * Checks the helpers of MathUtil: shuffling and random picks, signs and per-component vector work,
 * and the meeting of lines and segments. The random tests seed the shared Rng first, so each run
 * sees the same draws and a failure can be repeated. That generator is static, so the class joins
 * the collection whose tests do not run side by side. The geometry tests take their points from
 * flat float arrays, which P turns into vectors.
 */
using System.Numerics;
using Upshot.Engine;
using Upshot.Shell;

namespace Upshot.Game.Tests.Shell;

[Collection(InstalledServices.Name)]
public class MathUtilTests
{
    [Fact]
    public void Shuffling_returns_a_new_permutation_and_leaves_the_input_alone()
    {
        Rng.InitState(11);
        var list = new List<int> { 1, 2, 3, 4, 5 };
        var array = new[] { "a", "b", "c", "d", "e" };

        var shuffledList = MathUtil.GetShuffle(list);
        var shuffledArray = MathUtil.GetShuffle(array);

        Assert.NotSame(list, shuffledList);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, list);
        // Equal contents after sorting prove a permutation, with nothing lost or doubled, whatever
        // order the seed gave.
        Assert.Equal(list, shuffledList.Order());
        Assert.NotSame(array, shuffledArray);
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, array);
        Assert.Equal(array, shuffledArray.Order());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    public void Shuffling_n_elements_draws_exactly_n_times(int n)
    {
        Rng.InitState(5);
        MathUtil.GetShuffle(Enumerable.Range(0, n).ToList());
        // The number drawn after the shuffle shows where the generator stands. From the same seed,
        // n draws by hand must lead to the same number. So an empty list uses no draw, and a
        // single element still uses one.
        uint after = Rng.NextUInt();

        Rng.InitState(5);
        for (int i = 0; i < n; i++) Rng.NextUInt();
        Assert.Equal(Rng.NextUInt(), after);
    }

    [Fact]
    public void Every_order_of_three_comes_up_about_equally_often()
    {
        Rng.InitState(2024);
        var counts = new Dictionary<string, int>();
        var input = new[] { 'a', 'b', 'c' };
        // Three elements have 6 orders, so 6000 shuffles should give about 1000 of each. The
        // spread of such a count is about 29, so the allowed 150 either way is roughly five times
        // that.
        for (int i = 0; i < 6000; i++)
        {
            var key = new string(MathUtil.GetShuffle(input));
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, counts.Count);
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));
    }

    [Fact]
    public void A_random_item_is_an_element_and_an_empty_collection_gives_the_default()
    {
        Rng.InitState(3);
        var list = new List<int> { 4, 8, 15 };
        var seen = new HashSet<int>();
        // A hundred draws from three items are enough to see each one, and the set comparison also
        // rules out values that are not in the list.
        for (int i = 0; i < 100; i++) seen.Add(MathUtil.GetRandomItem(list));
        Assert.Equal(new HashSet<int> { 4, 8, 15 }, seen);
        Assert.Contains(MathUtil.GetRandomItem(new[] { "x", "y" }), new[] { "x", "y" });

        Assert.Equal(0, MathUtil.GetRandomItem(new List<int>()));
        Assert.Null(MathUtil.GetRandomItem(Array.Empty<string>()));
    }

    /// <summary>
    /// The grid runs from min in whole steps while it stays within max. From 0 to 1 by 0.3 it ends
    /// at 0.9, as 1.2 would be too far, while from 1 to 2 by 0.25 it includes 2 itself. Equal ends
    /// leave one point.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.3f, new[] { 0f, 0.3f, 0.6f, 0.9f })]
    [InlineData(1f, 2f, 0.25f, new[] { 1f, 1.25f, 1.5f, 1.75f, 2f })]
    [InlineData(5f, 5f, 1f, new[] { 5f })]
    public void A_random_value_is_a_point_of_the_grid_and_every_point_comes_up(float min, float max, float step, float[] grid)
    {
        Rng.InitState(9);
        var seen = new HashSet<float>();
        for (int i = 0; i < 300; i++)
        {
            float v = MathUtil.GetRandomValue(min, max, step);
            Assert.Contains(grid, g => MathF.Abs(g - v) < 1e-5f);
            // Rounded so that float noise cannot make one grid point count as two.
            seen.Add(MathF.Round(v, 4));
        }
        Assert.Equal(grid.Length, seen.Count);
    }

    /// <summary>
    /// NaN needs its own case because it compares false with every number, so a plain test for zero
    /// or less would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_step_that_makes_no_grid_gives_min(float step)
        => Assert.Equal(2f, MathUtil.GetRandomValue(2f, 3f, step));

    [Fact]
    public void A_max_below_min_gives_min() => Assert.Equal(3f, MathUtil.GetRandomValue(3f, 2f, 0.5f));

    [Fact]
    public void The_random_sign_is_one_or_minus_one_and_both_come_up()
    {
        Rng.InitState(1);
        var seen = new HashSet<float>();
        for (int i = 0; i < 50; i++) seen.Add(MathUtil.GetRandomSign());
        Assert.Equal(new HashSet<float> { 1f, -1f }, seen);
    }

    /// <summary>
    /// Dividing -2.5 by 2.5 gives -1, but 0 over 0 is NaN, so callers that may pass zero must
    /// expect NaN and not 0.
    /// </summary>
    [Theory]
    [InlineData(-2.5f, -1f)]
    [InlineData(0.001f, 1f)]
    [InlineData(0f, float.NaN)]
    public void GetSign_is_the_value_over_its_magnitude(float value, float sign)
        => Assert.Equal(sign, MathUtil.GetSign(value));

    [Fact]
    public void Abs_Multi_and_Swap_work_per_component()
    {
        Assert.Equal(new Vector3(1, 2, 3), MathUtil.Abs(new Vector3(-1, 2, -3)));
        Assert.Equal(new Vector3(2, -6, 0), MathUtil.Multi(new Vector3(1, 2, 5), new Vector3(2, -3, 0)));
        Assert.Equal(new Vector2(6, -1), MathUtil.Multi(new Vector2(2, 1), new Vector2(3, -1)));

        // The two values of each pair differ, so an overload that left them in place would be
        // noticed.
        var (v3a, v3b) = (Vector3.One, Vector3.Zero);
        var (v2a, v2b) = (Vector2.One, Vector2.Zero);
        var (ca, cb) = (Color.White, Color.Clear);
        var (fa, fb) = (1f, 2f);
        MathUtil.Swap(ref v3a, ref v3b);
        MathUtil.Swap(ref v2a, ref v2b);
        MathUtil.Swap(ref ca, ref cb);
        MathUtil.Swap(ref fa, ref fb);
        Assert.Equal((Vector3.Zero, Vector3.One, Vector2.Zero, Vector2.One), (v3a, v3b, v2a, v2b));
        Assert.Equal((Color.Clear, Color.White, 2f, 1f), (ca, cb, fa, fb));
    }

    /// <summary>
    /// Each array holds four points as x, y pairs: the first two are one segment, the last two the
    /// other. Overlapping collinear segments share points and still give false, since parallel ones
    /// never count as meeting. In the "beyond" case the lines y = x and x + y = 3 cross at (1.5,
    /// 1.5), past the first segment's end at (1, 1).
    /// </summary>
    public static TheoryData<string, float[], bool> Segments => new()
    {
        { "shared end point", new float[] { 0, 0, 2, 0, 2, 0, 2, 2 }, true },
        { "collinear, apart", new float[] { 0, 0, 1, 0, 2, 0, 3, 0 }, false },
        { "collinear, overlapping", new float[] { 0, 0, 2, 0, 1, 0, 3, 0 }, false },
        { "crossing diagonals", new float[] { 0, 0, 2, 2, 0, 2, 2, 0 }, true },
        { "crossing diagonals, other turn", new float[] { 0, 2, 2, 0, 0, 0, 2, 2 }, true },
        { "lines cross beyond the first segment", new float[] { 0, 0, 1, 1, 0, 3, 3, 0 }, false },
        { "parallel", new float[] { 0, 0, 1, 1, 0, 1, 1, 2 }, false },
        { "touching mid-segment", new float[] { 0, 0, 4, 0, 2, 0, 2, 5 }, true },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void Segments_meet_when_they_share_a_point_and_are_not_parallel(string _, float[] p, bool meet)
        => Assert.Equal(meet, MathUtil.CheckLineSegmentIntersection(P(p, 0), P(p, 1), P(p, 2), P(p, 3)));

    /// <summary>
    /// Same layout as Segments, but the points stand for endless lines, and the last two numbers
    /// are the expected x and y. In the last case the second line has slope 2 through (5, 1), so it
    /// reaches y = 0 at x = 4.5. Parallel lines give 0, 0.
    /// </summary>
    public static TheoryData<string, float[], float, float> Lines => new()
    {
        { "diagonals", new float[] { 0, 0, 2, 2, 0, 2, 2, 0 }, 1, 1 },
        { "both vertical", new float[] { 1, 0, 1, 5, 2, 0, 2, 5 }, 0, 0 },
        { "equal slopes", new float[] { 0, 0, 1, 1, 0, 1, 1, 2 }, 0, 0 },
        { "first vertical x = 3, second y = x", new float[] { 3, -1, 3, 7, 0, 0, 1, 1 }, 3, 3 },
        { "first y = x, second vertical x = 3", new float[] { 0, 0, 1, 1, 3, -1, 3, 7 }, 3, 3 },
        { "lines meet outside both segments", new float[] { 0, 0, 1, 0, 5, 1, 5.5f, 2 }, 4.5f, 0 },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Lines_meet_in_one_point_or_give_zero(string _, float[] p, float x, float y)
    {
        // One point is lifted to z = 9 to show that depth neither moves the crossing nor reaches
        // the result.
        var hit = MathUtil.GetLineIntersectionPoint(P(p, 0), P(p, 1) + new Vector3(0, 0, 9), P(p, 2), P(p, 3));
        Assert.Equal(x, hit.X, 4);
        Assert.Equal(y, hit.Y, 4);
        Assert.Equal(0f, hit.Z);
    }

    [Fact]
    public void The_value_types_keep_what_they_are_given()
    {
        var i = new Index2D(3, 4);
        // The larger number goes in as min on purpose: the range keeps the order it is given and
        // does not sort its ends.
        var r = new FRange(5f, 1f);
        Assert.Equal((3, 4), (i.row, i.col));
        Assert.Equal((5f, 1f), (r.min, r.max));
    }

    /// <summary>
    /// Point i takes two floats starting at 2 * i, so P(p, 2) reads p[4] and p[5], the start of the
    /// second segment.
    /// </summary>
    private static Vector3 P(float[] p, int i) => new(p[2 * i], p[2 * i + 1], 0f);
}
