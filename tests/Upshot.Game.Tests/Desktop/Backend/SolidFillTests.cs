using Upshot.Desktop.Backend;
using Xunit;
using RlColor = Raylib_cs.Color;

namespace Upshot.Game.Tests.Desktop.Backend;

/// <summary>
/// A plain rectangle painted as a clear must leave the pixels a quad would: the same pixels
/// covered, the same colour in them (the gallery, compared to the pixel, is the whole check).
/// </summary>
[Collection(InstalledServices.Name)]
public class SolidFillTests
{
    [Theory]
    [InlineData(10.2f, 10)]   // pixel 10's centre, 10.5, is past the edge
    [InlineData(10.7f, 11)]
    [InlineData(-3.2f, -3)]
    [InlineData(0f, 0)]
    [InlineData(10.48f, 10)]  // 1/50 of a pixel off the centre is clear of the GL's rounding
    public void An_edge_starts_at_the_first_pixel_whose_centre_is_past_it(float edge, int pixel)
    {
        Assert.Equal(pixel, Renderer.PixelEdge(edge));
    }

    [Theory]
    [InlineData(10.5f)]
    [InlineData(10.495f)]
    [InlineData(10.505f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(3e7f)]
    public void An_edge_on_a_centre_or_out_of_reach_is_left_to_the_quad(float edge)
    {
        Assert.Null(Renderer.PixelEdge(edge));
    }

    /// <summary>
    /// Premultiplied blending of a tint over an opaque colour, as a GL blending in floating point
    /// and writing eight bits rounds it, and as one blending in eight bits with exact rounding does.
    /// </summary>
    [Fact]
    public void A_translucent_tint_over_the_screen_colour_is_blended_as_the_GL_blends_it()
    {
        for (int a = 0; a < 256; a++)
        {
            for (int under = 0; under < 256; under++)
            {
                int top = a * 7 / 11;
                var got = Renderer.Over(new RlColor((byte)top, (byte)a, (byte)0, (byte)a), new RlColor((byte)under, (byte)under, (byte)under, (byte)255));
                int expected = (int)Math.Round(top + under * (255 - a) / 255.0, MidpointRounding.AwayFromZero);
                Assert.Equal(expected, got.R);
                Assert.Equal((int)Math.Round(a + under * (255 - a) / 255.0, MidpointRounding.AwayFromZero), got.G);
                Assert.Equal(255, got.A);
            }
        }
        // a tint brighter than white is held at full, as the GL holds it
        Assert.Equal(255, Renderer.Over(new RlColor(200, 0, 0, 100), new RlColor(255, 0, 0, 255)).R);
    }
}
