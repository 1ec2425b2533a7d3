/*
 * Checks the font file paths that FontSet.Candidates proposes for a given system and weight. The
 * folder lookup is handed in as Known, so the lists come from invented folders and the tests need
 * neither Windows nor macOS.
 */
using Upshot.Desktop;
using Upshot.Desktop.Backend;
using Special = System.Environment.SpecialFolder;

namespace Upshot.Game.Tests.Desktop.Backend;

[Collection(InstalledServices.Name)]
public class FontLookupTests
{
    /// <summary>
    /// Windows' fonts sit on D: here, so a path with C:\Windows written into it would show up in
    /// the regular list. A folder not listed gives null.
    /// </summary>
    private static string Known(Special f) => f switch
    {
        Special.Fonts => @"D:\Win\Fonts",
        Special.LocalApplicationData => @"C:\Users\Ann\AppData\Local",
        Special.UserProfile => "/Users/ann",
        _ => null,
    };

    [Fact]
    public void Windows_looks_in_its_fonts_folder_wherever_that_is_and_in_the_players_own()
    {
        var regular = FontSet.Candidates(DesktopOs.Windows, false, Known).ToList();
        var bold = FontSet.Candidates(DesktopOs.Windows, true, Known).ToList();

        Assert.Equal(@"D:\Win\Fonts\DejaVuSans.ttf", regular[0]);
        Assert.Contains(@"D:\Win\Fonts\segoeui.ttf", regular);
        Assert.Contains(@"C:\Users\Ann\AppData\Local\Microsoft\Windows\Fonts\arial.ttf", regular);
        Assert.Contains(@"D:\Win\Fonts\segoeuib.ttf", bold);
        Assert.DoesNotContain(regular, c => c.StartsWith(@"C:\Windows", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void MacOS_looks_in_the_players_the_machines_and_the_systems_font_folders()
    {
        var bold = FontSet.Candidates(DesktopOs.MacOS, true, Known).ToList();

        // The place in the list counts, not just presence: the player's own DejaVu Sans must come
        // first.
        Assert.Equal("/Users/ann/Library/Fonts/DejaVuSans-Bold.ttf", bold[0]);
        Assert.Contains("/System/Library/Fonts/Supplemental/Arial Bold.ttf", bold);
        Assert.All(bold, c => Assert.EndsWith(".ttf", c));
    }
}
