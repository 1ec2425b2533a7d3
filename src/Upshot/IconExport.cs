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

    /// <summary>A macOS icon file: for each size it has a type for, that size's PNG.</summary>
    private static byte[] Icns(List<(int size, byte[] png)> images)
    {
        var types = new Dictionary<int, string> { [16] = "icp4", [32] = "icp5", [64] = "icp6", [128] = "ic07", [256] = "ic08", [512] = "ic09" };
        var kept = images.FindAll(i => types.ContainsKey(i.size));
        const int header = 8;
        var file = new byte[header + kept.Sum(i => header + i.png.Length)];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), (uint)file.Length);
        int offset = header;
        foreach (var (size, png) in kept)
        {
            System.Text.Encoding.ASCII.GetBytes(types[size]).CopyTo(file, offset);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(offset + 4), (uint)(header + png.Length));
            png.CopyTo(file, offset + header);
            offset += header + png.Length;
        }
        return file;
    }
}
