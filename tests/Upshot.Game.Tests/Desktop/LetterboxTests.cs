/*
 * Checks how Letterbox fits a logical screen into a window and converts points between the two.
 * The logical screen has its origin at the bottom left with y going up, while window points start
 * at the top left with y going down. One table of window sizes feeds the tests of fit, corners and
 * round trips. The remaining cases cover the bars, the unflipped draw list, a window without area
 * and another screen shape.
 */
using System.Numerics;
using Upshot.Desktop;

namespace Upshot.Game.Tests.Desktop;

[Collection(InstalledServices.Name)]
public class LetterboxTests
{
    private static readonly Vector2 Portrait = new(1080f, 1920f);

    /// <summary>
    /// The scale is the smaller of w / 1080 and h / 1920, and half the spare space is rounded down
    /// to a whole pixel. For 800 x 600 that is min(0.741, 0.3125): the screen is 337.5 wide, 462.5
    /// is spare, and half of it, 231.25, becomes 231. For 333 x 777 the spare height is 185, and
    /// 92.5 becomes 92.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Windows => new()
    {
        // window w, h → expected scale, offset x, offset y
        { 540f, 960f, 0.5f, 0f, 0f },        // exactly 9:16
        { 800f, 600f, 0.3125f, 231f, 0f },   // wider: bars left and right
        { 540f, 1200f, 0.5f, 0f, 120f },     // taller: bars above and below
        { 1081f, 1920f, 1f, 0f, 0f },        // one spare pixel: the offset stays on a whole pixel
        { 333f, 777f, 333f / 1080f, 0f, 92f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void FitsTheScreenCentredWithBarsOnTheSpareSides(float w, float h, float scale, float ox, float oy)
    {
        var box = new Letterbox(Portrait, new Vector2(w, h));

        Assert.Equal(scale, box.Scale, 5);
        Assert.Equal(new Vector2(ox, oy), box.Offset);
        Assert.True(box.Size.X <= w + 1e-3f && box.Size.Y <= h + 1e-3f, "the screen overflows the window");
        // One side has to fill the window; without this check a screen smaller than necessary
        // would pass.
        Assert.True(MathF.Abs(box.Size.X - w) < 1e-3f || MathF.Abs(box.Size.Y - h) < 1e-3f, "the screen touches neither pair of sides");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void ScreenCornersLandOnTheLetterboxCornersWithYFlipped(float w, float h, float scale, float ox, float oy)
    {
        var box = new Letterbox(Portrait, new Vector2(w, h));
        // Logical zero is the bottom left, so on the window it lies a full screen height below the
        // offset: (231, 600) for 800 x 600.
        var bottomLeftOnWindow = new Vector2(ox, oy + 1920f * scale);

        Assert.Equal(bottomLeftOnWindow, box.LogicalToWindow(Vector2.Zero));
        Assert.Equal(new Vector2(ox + 1080f * scale, oy), box.LogicalToWindow(Portrait));
        AssertNear(Vector2.Zero, box.WindowToLogical(bottomLeftOnWindow));
        AssertNear(new Vector2(1080f, 1920f), box.WindowToLogical(new Vector2(ox + 1080f * scale, oy)));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void WindowAndLogicalPointsMapBackToThemselves(float w, float h, float scale, float ox, float oy)
    {
        var box = new Letterbox(Portrait, new Vector2(w, h));
        var points = new[] { new Vector2(0f, 0f), new Vector2(540f, 960f), new Vector2(17.5f, 1900f), new Vector2(1079f, 3f) };

        foreach (var p in points)
        {
            AssertNear(p, box.WindowToLogical(box.LogicalToWindow(p)));
            var onWindow = new Vector2(ox, oy) + p * scale;
            AssertNear(onWindow, box.LogicalToWindow(box.WindowToLogical(onWindow)));
        }
    }

    /// <summary>
    /// In 800 x 600 the screen covers x from 231 to 568.5, and in 540 x 1200 it covers y from 120
    /// to 1080, so 121 is just inside.
    /// </summary>
    [Theory]
    [InlineData(800f, 600f, 100f, 300f, false)]   // on the left bar
    [InlineData(800f, 600f, 700f, 300f, false)]   // on the right bar
    [InlineData(800f, 600f, 400f, 300f, true)]
    [InlineData(540f, 1200f, 270f, 60f, false)]   // on the top bar
    [InlineData(540f, 1200f, 270f, 1150f, false)] // on the bottom bar
    [InlineData(540f, 1200f, 270f, 121f, true)]
    public void TellsTheScreenFromTheBars(float w, float h, float x, float y, bool onScreen)
        => Assert.Equal(onScreen, new Letterbox(Portrait, new Vector2(w, h)).Contains(new Vector2(x, y)));

    [Fact]
    public void TheDrawListsTopLeftOriginIsNotFlipped()
    {
        var box = new Letterbox(Portrait, new Vector2(800f, 600f));

        Assert.Equal(box.Offset, box.DrawToWindow(Vector2.Zero));
        Assert.Equal(box.Offset + new Vector2(0f, 600f), box.DrawToWindow(new Vector2(0f, 1920f)));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 500f)]
    public void AMinimisedWindowStillMapsToFiniteNumbers(float w, float h)
    {
        // A scale of zero would turn the division back to logical units into infinity or NaN.
        var p = new Letterbox(Portrait, new Vector2(w, h)).WindowToLogical(new Vector2(10f, 10f));

        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
    }

    [Fact]
    public void OtherAspectsFitTheirOwnShape()
    {
        var tablet = new Letterbox(new Vector2(1536f, 2048f), new Vector2(540f, 960f));

        Assert.Equal(540f / 1536f, tablet.Scale, 5);
        // The width decides here: the scale is 0.3515625, the height 720, and half of the spare
        // 240 gives an offset of 120.
        Assert.Equal(MathF.Floor((960f - 2048f * tablet.Scale) / 2f), tablet.Offset.Y);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
        => Assert.True(Vector2.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
}
