using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using Upshot.Engine;

namespace Upshot.Assets;

/// <summary>
/// Writes a texture as an 8-bit RGBA PNG, so pictures made in code can be looked at (and
/// screenshots kept) without an image library.
/// </summary>
internal static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static void Save(Texture texture, string path)
    {
        using var file = File.Create(path);
        Write(texture, file);
    }

    public static byte[] Encode(Texture texture)
    {
        using var mem = new MemoryStream();
        Write(texture, mem);
        return mem.ToArray();
    }

    public static void Write(Texture texture, Stream output)
    {
        WriteHeader(output, texture.width, texture.height, colourType: 6);
        int stride = texture.width * 4;
        using (var packed = new MemoryStream())
        {
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (int y = 0; y < texture.height; y++)
                {
                    z.WriteByte(0); // no per-row filter: simple, and the pictures are small
                    z.Write(texture.pixels, y * stride, stride);
                }
            }
            WriteChunk(output, "IDAT", packed.GetBuffer().AsSpan(0, (int)packed.Length));
        }
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
    }

    /// <summary>The row <paramref name="y"/> of a picture, counted from the top, as RGBA bytes.</summary>
    private delegate ReadOnlySpan<byte> RowSource(int y);

    /// <summary>
    /// Fills <paramref name="into"/> with the picture's rows [<paramref name="top"/>, top + <paramref name="rows"/>)
    /// as RGBA, the lowest of them first when the picture is read bottom-up (as the GL reads it back);
    /// false when they could not be read.
    /// </summary>
    public delegate bool BandReader(int top, int rows, Span<byte> into);

    /// <summary>Rows per band of <see cref="DeflateOpaque"/>; the bands, not the machine, set the file's bytes.</summary>
    private const int BandRows = 256;
    /// <summary>
    /// Bands read but not yet deflated: one deflating while the next is read. More would keep more
    /// workers busy, but each is a megabyte of a full screen held at once.
    /// </summary>
    private const int BandsInFlight = 2;
    private const uint AdlerBase = 65521;

    /// <summary>
    /// An opaque picture (a screenshot) as 8-bit RGB, from RGBA rows whose alpha is ignored, the
    /// last row first when <paramref name="bottomUp"/> (as the GL reads them back).
    /// </summary>
    public static void WriteOpaque(byte[] rgba, int width, int height, bool bottomUp, Stream output)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException($"{rgba.Length} bytes cannot hold {width}x{height} RGBA pixels");
        int stride = width * 4;
        // a band of a bottom-up picture is the same rows bottom-up, as the GL would read them
        var picture = DeflateOpaque((top, rows, into) => rgba.AsSpan((bottomUp ? height - top - rows : top) * stride, rows * stride).TryCopyTo(into), width, height, bottomUp);
        WriteOpaque(picture, output);
    }

    /// <summary>The bands of an opaque picture, deflated or being deflated on workers.</summary>
    public sealed class Deflated
    {
        internal Deflated(int width, int height, Task<Band>[] bands)
        {
            Width = width;
            Height = height;
            Bands = bands;
        }

        internal int Width { get; }
        internal int Height { get; }
        internal Task<Band>[] Bands { get; }
    }

    internal readonly record struct Band(byte[] Packed, uint Adler, int Length);

    /// <summary>
    /// Reads an opaque picture a band at a time on the calling thread (the GL can only be read
    /// there) into a few reused buffers, and deflates each band on a worker while the next is read:
    /// the whole picture is never held at once. Each row is stored as its difference from the pixel
    /// on its left, which makes the flat colours of the game's screens compress well at the fastest
    /// level; every band ends on a byte boundary so that they join into one stream. Null when a
    /// band could not be read.
    /// </summary>
    public static Deflated DeflateOpaque(BandReader read, int width, int height, bool bottomUp)
    {
        int bands = Math.Max(1, (height + BandRows - 1) / BandRows);
        int stride = width * 4;
        var buffers = new byte[Math.Min(bands, BandsInFlight)][];
        var deflating = new Task<Band>[bands];
        for (int band = 0; band < bands; band++)
        {
            int from = band * BandRows, to = Math.Min(height, from + BandRows);
            int slot = band % buffers.Length;
#pragma warning disable RS0030 // the next band waits for a buffer rather than the picture being held whole
            if (band >= buffers.Length) deflating[band - buffers.Length].Wait();
#pragma warning restore RS0030
            var buffer = buffers[slot] ??= new byte[Math.Min(height, BandRows) * stride];
            if (!read(from, to - from, buffer.AsSpan(0, (to - from) * stride))) return null;
            bool last = band == bands - 1;
            deflating[band] = Task.Run(() =>
            {
                var packed = Deflate(y => buffer.AsSpan((bottomUp ? to - 1 - y : y - from) * stride, stride), width, from, to, last, out uint adler, out int length);
                return new Band(packed, adler, length);
            });
        }
        return new Deflated(width, height, deflating);
    }

    /// <summary>Waits for the picture's bands and writes them as a PNG.</summary>
    public static void WriteOpaque(Deflated picture, Stream output)
    {
#pragma warning disable RS0030 // the bands are joined on the thread that writes the file, never the frame's
        var bands = Task.WhenAll(picture.Bands).GetAwaiter().GetResult();
#pragma warning restore RS0030
        WriteHeader(output, picture.Width, picture.Height, colourType: 2);

        // the zlib stream: its header (deflate, fastest), the bands, the checksum of every row
        int total = 2 + 4;
        foreach (var band in bands) total += band.Packed.Length;
        var idat = new byte[total];
        idat[0] = 0x78;
        idat[1] = 0x01;
        int at = 2;
        uint sum = 1;
        foreach (var band in bands)
        {
            band.Packed.CopyTo(idat, at);
            at += band.Packed.Length;
            sum = AdlerCombine(sum, band.Adler, band.Length);
        }
        BinaryPrimitives.WriteUInt32BigEndian(idat.AsSpan(at), sum);
        WriteChunk(output, "IDAT", idat);
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
    }

    /// <summary>Rows [<paramref name="from"/>, <paramref name="to"/>) filtered and deflated; all but the last band end with a sync flush.</summary>
    // a screenshot is a run's one call: optimised code at once, not the first tier's
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static byte[] Deflate(RowSource rows, int width, int from, int to, bool last, out uint adler, out int length)
    {
        var row = new byte[1 + width * 3];
        row[0] = 1; // the "sub" filter
        adler = 1;
        using var packed = new MemoryStream(width * (to - from) / 2);
        long flushed;
        using (var z = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = from; y < to; y++)
            {
                var src = rows(y);
                if (src.Length < width * 4) throw new ArgumentException($"row {y} has {src.Length} bytes, fewer than {width} RGBA pixels");
                byte pr = 0, pg = 0, pb = 0;
                for (int x = 0, o = 1; x < width; x++, o += 3)
                {
                    byte r = src[x * 4], g = src[x * 4 + 1], b = src[x * 4 + 2];
                    row[o] = (byte)(r - pr);
                    row[o + 1] = (byte)(g - pg);
                    row[o + 2] = (byte)(b - pb);
                    pr = r; pg = g; pb = b;
                }
                z.Write(row);
                adler = Adler(adler, row);
            }
            z.Flush();
            flushed = packed.Length;
        }
        length = (to - from) * row.Length;
        // what closing added is the end of the stream, which only the last band may have
        return packed.GetBuffer().AsSpan(0, (int)(last ? packed.Length : flushed)).ToArray();
    }

    private static uint Adler(uint adler, ReadOnlySpan<byte> data)
    {
        uint a = adler & 0xFFFF, b = adler >> 16;
        while (data.Length > 0)
        {
            // the most bytes whose sums cannot overflow before they are reduced
            int n = Math.Min(data.Length, 5552);
            for (int i = 0; i < n; i++)
            {
                a += data[i];
                b += a;
            }
            a %= AdlerBase;
            b %= AdlerBase;
            data = data[n..];
        }
        return a | (b << 16);
    }

    /// <summary>The Adler-32 of two pieces joined, from the two checksums and the second's length.</summary>
    private static uint AdlerCombine(uint first, uint second, int secondLength)
    {
        ulong rem = (ulong)secondLength % AdlerBase;
        ulong a1 = first & 0xFFFF, b1 = first >> 16, a2 = second & 0xFFFF, b2 = second >> 16;
        ulong a = (a1 + a2 + AdlerBase - 1) % AdlerBase;
        ulong b = (rem * a1 % AdlerBase + b1 + b2 + AdlerBase - rem) % AdlerBase;
        return (uint)(a | (b << 16));
    }

    private static void WriteHeader(Stream output, int width, int height, byte colourType)
    {
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = colourType;
        WriteChunk(output, "IHDR", header);
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = new byte[] { (byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3] };
        output.Write(typeBytes);
        output.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    internal static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        for (int i = 0; i < data.Length; i++) crc = CrcTable[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
