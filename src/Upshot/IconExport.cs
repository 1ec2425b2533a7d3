using Upshot.Assets;
using Upshot.Engine;

namespace Upshot.Desktop;

/// <summary>
/// Writes the window icon's picture as PNG files in the sizes desktops look for, named
/// "upshot-SIZE.png"; the release script puts them into the Linux archive's icon theme folders.
/// </summary>
public static class IconExport
{
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    /// <summary>The icon at a pixel size: the one picture the window and the desktop both show.</summary>
    internal static Texture Picture(int size) => BoardArt.BlockBase(size);

    public static string FileName(int size) => "upshot-" + size + ".png";

    /// <summary>Writes every size into <paramref name="folder"/> (made when missing); null, or why it could not.</summary>
    public static string Export(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            foreach (int size in Sizes) PngWriter.Save(Picture(size), Path.Combine(folder, FileName(size)));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "Could not write the icons into " + folder + ": " + e.Message;
        }
    }
}
