using System.Buffers.Binary;
using Upshot.Assets;

namespace Upshot.Desktop;

/// <summary>
/// Writes the window icon's picture (<see cref="GameIcon"/>) as PNG files in the sizes desktops look for, named
/// "upshot-SIZE.png", as "upshot.ico" for the Windows program file and as "upshot.icns" for the
/// macOS bundle; the release script puts them into the archives.
/// </summary>
public static class IconExport
{
    public static string FileName(int size) => "upshot-" + size + ".png";

    /// <summary>Writes every size into <paramref name="folder"/> (made when missing); null, or why it could not.</summary>
    public static string Export(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var pngs = new List<(int size, byte[] png)>();
            foreach (int size in GameIcon.Sizes)
            {
                byte[] png = GameIcon.Png(size);
                File.WriteAllBytes(Path.Combine(folder, FileName(size)), png);
                pngs.Add((size, png));
            }
            File.WriteAllBytes(Path.Combine(folder, "upshot.ico"), Ico(pngs.FindAll(i => i.size <= 256)));
            File.WriteAllBytes(Path.Combine(folder, "upshot.icns"), Icns(pngs));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "Could not write the icons into " + folder + ": " + e.Message;
        }
    }

    /// <summary>An icon file whose images are PNGs, as Windows reads them since Vista.</summary>
    private static byte[] Ico(List<(int size, byte[] png)> images)
    {
        const int header = 6, entry = 16;
        int offset = header + entry * images.Count;
        var file = new byte[offset + images.Sum(i => i.png.Length)];
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(2), 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), (ushort)images.Count);
        for (int i = 0; i < images.Count; i++)
        {
            var (size, png) = images[i];
            var e = file.AsSpan(header + entry * i);
            e[0] = e[1] = (byte)(size >= 256 ? 0 : size); // 0 stands for 256
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            png.CopyTo(file, offset);
            offset += png.Length;
        }
        return file;
    }

    /// <summary>
    /// The macOS icon types by the pixels their PNG holds: each point size, and its @2x twin for
    /// Retina screens (the 1024 px one is 512 points @2x, which the Finder and the Dock show).
    /// </summary>
    internal static readonly (string type, int pixels)[] IcnsTypes =
    {
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("icp6", 64), ("ic07", 128), ("ic13", 256),
        ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    };

    /// <summary>A macOS icon file: for every type, the PNG of its size.</summary>
    private static byte[] Icns(List<(int size, byte[] png)> images)
    {
        var bySize = new Dictionary<int, byte[]>();
        foreach (var (size, png) in images) bySize[size] = png;
        var kept = new List<(string type, byte[] png)>();
        foreach (var (type, pixels) in IcnsTypes)
        {
            if (!bySize.TryGetValue(pixels, out var png)) bySize[pixels] = png = GameIcon.Png(pixels);
            kept.Add((type, png));
        }
        const int header = 8;
        var file = new byte[header + kept.Sum(i => header + i.png.Length)];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), (uint)file.Length);
        int offset = header;
        foreach (var (type, png) in kept)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(file, offset);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(offset + 4), (uint)(header + png.Length));
            png.CopyTo(file, offset + header);
            offset += header + png.Length;
        }
        return file;
    }
}
