/*
 * Checks how Raster turns shapes into pixels. Make builds one sample of each kind of shape for a
 * 48 by 48 canvas, and the two theories run over all of them, comparing coverage with the distance
 * function and the white canvas with the coloured one. The facts then check blending of layers and
 * the colour left behind in erased pixels.
 */
using Upshot.Assets;
using Upshot.Engine;
using static Upshot.Assets.Shapes;

namespace Upshot.Game.Tests.Assets;

[Collection(InstalledServices.Name)]
public class RasterTests
{
    public static TheoryData<string> ShapeNames() => new() { "circle", "ring", "box", "polygon", "arc", "holed", "capsule" };

    /// <summary>
    /// The names must match ShapeNames; one missing here throws, so its theory case fails.
    /// </summary>
    private static Shape Make(string name) => name switch
    {
        "circle" => Circle(20.3f, 21.7f, 13.2f),
        "ring" => Outline(Circle(24f, 24f, 15f), 3.3f),
        "box" => Box(24f, 22f, 17f, 9f, 5f),
        "polygon" => Polygon(4f, 40f, 24f, 3f, 44f, 40f, 30f, 30f),
        "arc" => Arc(24f, 24f, 16f, 4f, -30f, 250f),
        "holed" => Subtract(Circle(24f, 24f, 20f), Union(Circle(16f, 20f, 4f), Box(30f, 30f, 5f, 2f))),
        "capsule" => Capsule(5f, 40f, 43f, 9f, 2.5f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Coverage_is_the_distance_at_each_pixel_centre_even_where_tiles_are_skipped(string name)
    {
        var shape = Make(name);
        var r = Raster.White(48, 48);
        r.Fill(shape, Color.White);
        // Distance is negative inside a shape, so an edge through a pixel's centre gives 0.5, a
        // centre 0.25 outside gives 0.25, and half a pixel or more inside gives 1.
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 48; x++)
                Assert.Equal(Math.Clamp(0.5f - shape.Distance(x + 0.5f, y + 0.5f), 0f, 1f), r.AlphaAt(x, y), 5);
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void White_and_colour_canvases_agree_on_coverage(string name)
    {
        var shape = Make(name);
        var white = Raster.White(48, 48);
        var colour = new Raster(48, 48);
        foreach (var r in new[] { white, colour })
        {
            r.Fill(shape, Color.White);
            r.Erase(Circle(30f, 18f, 6f));
            r.Fill(Box(10f, 38f, 6f, 6f, 2f), new Color(1f, 1f, 1f, 0.5f));
        }
        var a = white.ToTexture("a");
        var b = colour.ToTexture("b");
        // Compares the colour bytes as well as alpha, so both canvases must also leave the same
        // white under clear pixels.
        Assert.Equal(a.pixels, b.pixels);
    }

    [Fact]
    public void Layers_composite_over_each_other_and_keep_straight_alpha()
    {
        var r = new Raster(8, 8);
        r.Fill(Everywhere(), new Color(0f, 0f, 1f, 0.5f));
        r.Fill(Everywhere(), new Color(1f, 0f, 0f, 0.5f));
        var p = r.ToTexture("t").GetPixel(3, 3);
        // Half red over half blue: alpha 0.75, of which red is 0.5 and blue 0.25.
        Assert.Equal(0.75f, p.a, 2);
        // Straight alpha stores colour divided by coverage: 0.5 / 0.75 is two thirds red, and 0.25
        // / 0.75 is one third blue.
        Assert.Equal(2f / 3f, p.r, 2);
        Assert.Equal(1f / 3f, p.b, 2);
    }

    [Fact]
    public void Erasing_cuts_a_hole_whose_colour_still_matches_its_surroundings()
    {
        var r = new Raster(16, 16);
        var teal = Color.FromHex("#208060");
        r.Fill(Everywhere(), teal);
        // The box reaches 4 each way from its centre, so it spans 4 to 12. Pixel 4 has its centre
        // at 4.5, half a pixel inside, and is the first to be cleared completely.
        r.Erase(Box(8f, 8f, 4f, 4f));
        var t = r.ToTexture("t");
        Assert.Equal(0f, t.GetPixel(8, 8).a);
        Assert.Equal(teal, t.GetPixel(1, 1));
        // The first cleared pixel is blended with its painted neighbour when the texture is
        // filtered, so it carries that colour rather than black.
        var edge = t.GetPixel(4, 8);
        Assert.Equal(0f, edge.a);
        Assert.Equal(teal.WithAlpha(0f), edge);
    }
}
