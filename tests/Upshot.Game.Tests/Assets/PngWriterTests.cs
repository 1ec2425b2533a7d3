/*
 * Checks PngWriter by taking its output apart again. Encode, which keeps alpha, is checked by
 * hand: ReadChunks splits the file and verifies each checksum, then the test inflates the pixel
 * data and compares rows. WriteOpaque, which drops alpha and can flip the rows, is checked by
 * writing a temporary file and loading it with the desktop PngImage decoder. Those files have
 * random names and are deleted in finally, even when an assertion fails.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Upshot.Assets;
using Upshot.Engine;

namespace Upshot.Game.Tests.Assets;

[Collection(InstalledServices.Name)]
public class PngWriterTests
{
    /// <summary>
    /// Crc works on the raw register: the caller passes all ones to start and inverts the result at
    /// the end. That lets one checksum run over several arrays in turn, as ReadChunks does. An IEND
    /// chunk has no data, so its checksum covers only the four type letters and is the same in
    /// every PNG.
    /// </summary>
    [Fact]
    public void Crc_matches_the_value_every_png_ends_with()
        => Assert.Equal(0xAE426082u, PngWriter.Crc(0xFFFFFFFFu, Encoding.ASCII.GetBytes("IEND")) ^ 0xFFFFFFFFu);

    [Fact]
    public void Encoded_pixels_come_back_unchanged()
    {
        var tex = new Texture("t", 3, 2);
        tex.SetPixel(0, 0, new Color(1, 0, 0, 1));
        tex.SetPixel(2, 1, new Color(0, 0.5f, 1, 0.25f));
        var png = PngWriter.Encode(tex);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = ReadChunks(png);
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, chunks.Select(c => c.type));
        var ihdr = chunks[0].data;
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(ihdr));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(ihdr.AsSpan(4)));
        // In order: 8 bits a channel, colour type 6 (RGB with alpha), then the standard
        // compression and filter methods and no interlacing.
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, ihdr[8..]);

        using var z = new ZLibStream(new MemoryStream(chunks[1].data), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte and three pixels of four bytes, 13 in all, so two rows make
        // 26.
        Assert.Equal(2 * (1 + 3 * 4), rows.Length);
        for (int y = 0; y < 2; y++)
        {
            // Filter type 0 stores the row as it is, which is what allows the direct comparison
            // with the texture's bytes below.
            Assert.Equal(0, rows[y * 13]);
            Assert.Equal(tex.pixels.AsSpan(y * 12, 12).ToArray(), rows.AsSpan(y * 13 + 1, 12).ToArray());
        }
    }

    [Fact]
    public void An_opaque_picture_read_back_bottom_up_comes_out_top_down_as_rgb()
    {
        // two rows of three, the GL's last row first, alpha left as blending made it
        byte[] bottomUp =
        {
            10, 20, 30, 0,   200, 100, 50, 7,   10, 20, 30, 255,
            255, 0, 0, 128,  0, 255, 0, 1,      250, 250, 5, 90,
        };
        using var png = new MemoryStream();
        PngWriter.WriteOpaque(bottomUp, 3, 2, bottomUp: true, png);
        string path = Path.Combine(Path.GetTempPath(), "upshot-png-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            File.WriteAllBytes(path, png.ToArray());
            var chunks = ReadChunks(png.ToArray());
            Assert.Equal(2, chunks[0].data[9]); // RGB
            var image = Desktop.PngImage.Load(path);
            // The top left pixel comes from the second row of the input, since that row is the top
            // of the picture. Its alpha of 128 is dropped without scaling the colour, so it reads
            // back as full red with alpha 255.
            Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), image[0, 0]);
            Assert.Equal(((byte)250, (byte)250, (byte)5, (byte)255), image[2, 0]);
            Assert.Equal(((byte)10, (byte)20, (byte)30, (byte)255), image[0, 1]);
            Assert.Equal(((byte)200, (byte)100, (byte)50, (byte)255), image[1, 1]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    // one band, a band and one row more, several bands with a short last one; bottom-up as the GL reads them
    [InlineData(7, 1, false)]
    [InlineData(5, 257, false)]
    [InlineData(3, 700, false)]
    [InlineData(5, 257, true)]
    [InlineData(3, 700, true)]
    public void A_tall_opaque_picture_deflated_in_bands_decodes_to_every_pixel(int width, int height, bool bottomUp)
    {
        var rgba = new byte[width * height * 4];
        // Seeded with the height, so a failing case gives the same bytes on the next run.
        var random = new Random(height);
        random.NextBytes(rgba);
        // flat runs too, as a screen has them, so the bands' back-references are exercised
        Array.Fill(rgba, (byte)90, 0, rgba.Length / 3);
        using var png = new MemoryStream();
        PngWriter.WriteOpaque(rgba, width, height, bottomUp, png);
        string path = Path.Combine(Path.GetTempPath(), "upshot-png-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            File.WriteAllBytes(path, png.ToArray());
            // the decoder checks the stream's checksum, so the bands must join into one
            var image = Desktop.PngImage.Load(path);
            Assert.Equal((width, height), (image.Width, image.Height));
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    // Maps a picture row back to its input row. With height 257 and bottomUp, y =
                    // 0 reads input row 256 and y = 256 reads row 0.
                    int i = ((bottomUp ? height - 1 - y : y) * width + x) * 4;
                    Assert.Equal((rgba[i], rgba[i + 1], rgba[i + 2], (byte)255), image[x, y]);
                }
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Splits a PNG into its chunks in file order and checks each checksum, which covers the type
    /// and the data but not the length.
    /// </summary>
    private static List<(string type, byte[] data)> ReadChunks(byte[] png)
    {
        var list = new List<(string, byte[])>();
        // Skips the eight signature bytes.
        int at = 8;
        while (at < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = Encoding.ASCII.GetString(png, at + 4, 4);
            byte[] data = png.AsSpan(at + 8, len).ToArray();
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + len));
            Assert.Equal(PngWriter.Crc(PngWriter.Crc(0xFFFFFFFFu, Encoding.ASCII.GetBytes(type)), data) ^ 0xFFFFFFFFu, crc);
            list.Add((type, data));
            // Twelve is the length, type and checksum fields at four bytes each, which surround
            // the data.
            at += 12 + len;
        }
        return list;
    }
}
