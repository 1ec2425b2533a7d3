using Upshot.Assets;
using Upshot.Engine;

namespace Upshot.Game.Tests.Assets;

/// <summary>
/// Writes pictures made in code to PNG files so a person can look at them. Tests call it only
/// when UPSHOT_ART_DIR names a folder, so ordinary runs leave no files behind.
/// </summary>
internal static class ArtDump
{
    public static string Folder
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("UPSHOT_ART_DIR");
            return string.IsNullOrWhiteSpace(dir) ? null : dir;
        }
    }

    public static void Save(Texture texture, string fileName)
    {
        var dir = Folder;
        if (dir == null) return;
        Directory.CreateDirectory(dir);
        PngWriter.Save(texture, Path.Combine(dir, fileName));
    }

    /// <summary>Writes a clip as 16-bit mono PCM WAV.</summary>
    public static void SaveWav(AudioClip clip, string fileName)
    {
        var dir = Folder;
        if (dir == null) return;
        Directory.CreateDirectory(dir);
        using var w = new BinaryWriter(File.Create(Path.Combine(dir, fileName)));
        int bytes = clip.samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(clip.sampleRate); w.Write(clip.sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in clip.samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }

    /// <summary>A sheet of textures laid out in rows, each drawn over the given backdrop colour.</summary>
    public static Texture Sheet(IReadOnlyList<(Texture tex, Color tint)> items, Color backdrop, int columns, int cell)
    {
        int rows = (items.Count + columns - 1) / columns;
        var sheet = new Texture("sheet", columns * cell, rows * cell);
        for (int y = 0; y < sheet.height; y++)
            for (int x = 0; x < sheet.width; x++)
                sheet.SetPixel(x, y, backdrop);
        for (int k = 0; k < items.Count; k++)
        {
            var (tex, tint) = items[k];
            int ox = (k % columns) * cell + (cell - Math.Min(cell, tex.width)) / 2;
            int oy = (k / columns) * cell + (cell - Math.Min(cell, tex.height)) / 2;
            Blit(sheet, tex, tint, ox, oy);
        }
        return sheet;
    }

    /// <summary>Blends a tinted texture over the canvas at a pixel offset, as a renderer would.</summary>
    public static void Blit(Texture canvas, Texture tex, Color tint, int ox, int oy)
    {
        for (int y = 0; y < tex.height; y++)
        {
            for (int x = 0; x < tex.width; x++)
            {
                var src = tex.GetPixel(x, y) * tint;
                if (src.a <= 0f) continue;
                var dst = canvas.GetPixel(ox + x, oy + y);
                canvas.SetPixel(ox + x, oy + y, new Color(
                    src.r * src.a + dst.r * (1 - src.a),
                    src.g * src.a + dst.g * (1 - src.a),
                    src.b * src.a + dst.b * (1 - src.a),
                    src.a + dst.a * (1 - src.a)));
            }
        }
    }
}
