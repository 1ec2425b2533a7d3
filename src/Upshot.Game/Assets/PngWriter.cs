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

    /// <summary>
    /// An opaque picture (a screenshot) as 8-bit RGB, from RGBA rows whose alpha is ignored, the
    /// last row first when <paramref name="bottomUp"/> (as the GL reads them back). Each row is
    /// stored as its difference from the pixel on its left, which makes the flat colours of the
    /// game's screens compress well at the fastest level: a full screen takes a few milliseconds.
    /// </summary>
    // the one call of a run (a screenshot at exit) runs optimised code, not the first tier's
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void WriteOpaque(ReadOnlySpan<byte> rgba, int width, int height, bool bottomUp, Stream output)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException($"{rgba.Length} bytes cannot hold {width}x{height} RGBA pixels");
        WriteHeader(output, width, height, colourType: 2);
        var row = new byte[1 + width * 3];
        row[0] = 1; // the "sub" filter
        using (var packed = new MemoryStream(width * height))
        {
            using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    var src = rgba.Slice((bottomUp ? height - 1 - y : y) * width * 4, width * 4);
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
                }
            }
            WriteChunk(output, "IDAT", packed.GetBuffer().AsSpan(0, (int)packed.Length));
        }
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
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
