using Raylib_cs;
using Upshot.Desktop.Backend;

namespace Upshot.Game.Tests.Desktop.Backend;

/// <summary>
/// The screenshot's faces put each glyph where Raylib's own atlas of the whole face puts it, so
/// that every sample of a scaled glyph is the one the whole face gives: the places worked out
/// from the glyphs' widths must be Raylib's, at every size the renderer rasterises.
/// </summary>
[Collection(InstalledServices.Name)]
public sealed class AtlasLayoutTests
{
    [SkippableTheory]
    [InlineData("DejaVuSans.ttf", new[] { 8, 9, 13, 22, 40, 64, 101, 128, 175, 240 })]
    [InlineData("DejaVuSans-Bold.ttf", new[] { 8, 12, 30, 47, 55, 69, 110, 118, 204, 240 })]
    public unsafe void The_places_are_those_of_Raylibs_atlas_of_the_whole_face(string file, int[] sizes)
    {
        string path = Path.Combine("/usr/share/fonts/truetype/dejavu", file);
        Skip.IfNot(File.Exists(path), "DejaVu Sans is not installed here");
        var bytes = File.ReadAllBytes(path);
        var codepoints = FontSet.Codepoints;
        foreach (int size in sizes)
        {
            GlyphInfo* glyphs;
            fixed (byte* data = bytes)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(data, bytes.Length, size, cps, codepoints.Length, FontType.Default);
            Assert.True(glyphs != null);
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, 4, 0);
            try
            {
                var places = new Rectangle[codepoints.Length];
                Assert.True(FontSet.AtlasLayout(glyphs, codepoints.Length, size, 4, places, out int width, out int height), $"size {size} did not fit");
                Assert.Equal((atlas.Width, atlas.Height), (width, height));
                for (int i = 0; i < codepoints.Length; i++)
                    Assert.True(places[i].Equals(recs[i]), $"size {size}, U+{codepoints[i]:X4}: {places[i]} against Raylib's {recs[i]}");
            }
            finally
            {
                Raylib.UnloadImage(atlas);
                Raylib.MemFree(recs);
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
    }
}
