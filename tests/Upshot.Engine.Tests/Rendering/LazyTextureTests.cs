/*
 * Checks textures whose pixels come from a function run on first need: when it runs, how often,
 * and when the pixels may be dropped and made again.
 */
namespace Upshot.Engine.Tests.Rendering;

[Collection(InstalledServices.Name)]
public class LazyTextureTests
{
    [Fact]
    public void A_texture_drawn_on_first_need_knows_its_size_at_once_and_is_drawn_once_whichever_thread_asks()
    {
        int draws = 0;
        using var go = new ManualResetEventSlim();
        var texture = new Texture("lazy", 2, 1, () =>
        {
            Interlocked.Increment(ref draws);
            return new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        });
        Assert.Equal((2, 1), (texture.width, texture.height));
        // Neither the constructor nor the size needs the pixels, so the function has not run yet.
        Assert.False(texture.HasPixels);

        // Eight threads wait at one gate and are let go together, so that their first reads of
        // pixels compete. All must get the same array from a single draw.
        var seen = new byte[8][];
        var readers = Enumerable.Range(0, seen.Length).Select(i => new Thread(() => { go.Wait(); seen[i] = texture.pixels; })).ToList();
        readers.ForEach(t => t.Start());
        go.Set();
        readers.ForEach(t => t.Join());

        Assert.Equal(1, draws);
        Assert.All(seen, p => Assert.Same(seen[0], p));
        // Four bytes make a pixel, red first, so the second pixel in the row takes bytes 5 to 8.
        Assert.Equal(new Color(5 / 255f, 6 / 255f, 7 / 255f, 8 / 255f), texture.GetPixel(1, 0));
    }

    [Fact]
    public void Pixels_let_go_after_their_upload_are_drawn_again_the_same_when_read_but_changed_or_given_pixels_are_kept()
    {
        int draws = 0;
        var lazy = new Texture("lazy", 1, 1, () => { draws++; return new byte[] { 9, 8, 7, 6 }; });
        Assert.False(lazy.ReleasePixels()); // nothing drawn yet, nothing to let go
        _ = lazy.pixels;
        Assert.True(lazy.ReleasePixels());
        Assert.False(lazy.HasPixels);
        Assert.Equal(new byte[] { 9, 8, 7, 6 }, lazy.pixels);
        // One draw for the first read and one for the read after the release.
        Assert.Equal(2, draws);

        // a changed texture's pixels are not what its drawing would make again
        lazy.SetPixel(0, 0, Color.White);
        lazy.MarkChanged();
        Assert.False(lazy.ReleasePixels());
        Assert.Equal(Color.White, lazy.GetPixel(0, 0));

        var given = new Texture("given", 1, 1, new byte[] { 1, 2, 3, 4 });
        // Pixels handed in as an array have no function to make them again, so they are kept.
        Assert.False(given.ReleasePixels());
        Assert.True(given.HasPixels);
    }
}
