/*
 * Holds TextMetrics to the glyph advances Raylib reads from the system's font files. The first
 * test gathers the texts of the dialog states, finds the regular and bold files through fc-match,
 * and compares the widths text by text; it is skipped where those files are not DejaVu Sans. The
 * second needs no font and checks how widths, heights and cut texts relate to each other.
 */
using System.Diagnostics;
using Raylib_cs;
using Upshot.Engine;
using Upshot.Scenes;
using Upshot.Game.Tests.Scenes;

namespace Upshot.Game.Tests.Desktop.Backend;

/// <summary>The width model the layout checks use against the face the desktop renderer really loads.</summary>
[Collection(InstalledServices.Name)]
public sealed class TextMetricsTests
{
    /// <summary>Every text the dialogs show, as laid out at 9:16.</summary>
    private static List<(string text, bool bold)> DialogTexts()
    {
        var texts = new List<(string, bool)>();
        foreach (var state in DialogStates.All)
        {
            // Laid out afresh for each state and disposed before the next. The same label may turn
            // up in several states, so duplicates are dropped at the end.
            using var screen = new LaidOutScreen("9:16", state);
            foreach (var it in screen.Items())
                if (it.graphic is Text t && !string.IsNullOrWhiteSpace(t.text)) texts.Add((t.text, t.bold));
        }
        return texts.Distinct().ToList();
    }

    [SkippableFact]
    public unsafe void The_width_model_agrees_with_the_renderers_face_on_every_dialog_text()
    {
        const int size = 64;
        string regular = FcMatch("sans"), bold = FcMatch("sans:bold");
        Skip.IfNot(regular != null && bold != null && Path.GetFileName(regular).StartsWith("DejaVuSans") && Path.GetFileName(bold).StartsWith("DejaVuSans"),
            "the renderer's face here is not DejaVu Sans, which the model describes");
        // Advances by weight, then by character, since bold and regular differ. A text adds just
        // the characters not met before, so the font is not loaded again for the rest.
        var faces = new Dictionary<bool, Dictionary<int, int>>();
        var problems = new List<string>();
        foreach (var (text, isBold) in DialogTexts())
        {
            if (!faces.TryGetValue(isBold, out var advances)) faces[isBold] = advances = new Dictionary<int, int>();
            // A line break has no advance to look up; the text is split on it below.
            var missing = text.Where(c => c != '\n' && !advances.ContainsKey(c)).Select(c => (int)c).Distinct().ToArray();
            if (missing.Length > 0)
            {
                var bytes = File.ReadAllBytes(isBold ? bold : regular);
                // Native code reads both arrays through pointers, so they are pinned for as long
                // as it runs.
                fixed (byte* data = bytes)
                fixed (int* cps = missing)
                {
                    // the glyph tables the renderer's Raylib fonts are built from, at the size it measures with
                    var glyphs = Raylib.LoadFontData(data, bytes.Length, size, cps, missing.Length, FontType.Default);
                    // The glyphs come back in the order of the characters asked for. They lie in
                    // native memory, hence the unload with the same count.
                    for (int i = 0; i < missing.Length; i++) advances[missing[i]] = glyphs[i].AdvanceX;
                    Raylib.UnloadFontData(glyphs, missing.Length);
                }
            }
            float real = text.Split('\n').Max(line => line.Sum(c => (float)advances[c]));
            // Both widths are those of the widest line at the same size. For a real width of 100
            // the model may lie between 99.5 and 105.
            float model = TextMetrics.Width(text, size, isBold);
            // Raylib keeps whole-pixel advances, a little under the exact ones: the model may be wider, never narrower
            if (model < real - 0.5f || model > real * 1.04f + 1f)
                problems.Add($"\"{text.Replace("\n", "\\n")}\" ({(isBold ? "bold" : "regular")}): model {model:0.0}, face {real:0.0}");
        }
        // Mismatches are gathered and reported together, so one run shows the whole list.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Widths_heights_and_cuts_follow_the_lines()
    {
        Assert.Equal(TextMetrics.Width("WIDE", 50f, true), TextMetrics.Width("ab\nWIDE\nc", 50f, true));
        Assert.True(TextMetrics.Width("WWW", 40f, true) > TextMetrics.Width("iii", 40f, true));
        Assert.Equal(2f * TextMetrics.Width("SCORE", 40f, false), TextMetrics.Width("SCORE", 80f, false), 3);
        // The first line takes the font size and a further one adds size times LineHeight.
        Assert.Equal(40f + 40f * TextMetrics.LineHeight, TextMetrics.Height("a\nb", 40f), 3);
        // The ellipsis counts towards the limit, and a text that fits comes back unchanged.
        string cut = TextMetrics.Fit("alexandra-longname", 200f, 44f, false);
        Assert.EndsWith("\u2026", cut);
        Assert.True(TextMetrics.Width(cut, 44f, false) <= 200f);
        Assert.Equal("sam", TextMetrics.Fit("sam", 200f, 44f, false));
    }

    /// <summary>
    /// Path of the font file fontconfig picks for the pattern, or null when fc-match is not
    /// installed, fails or prints nothing.
    /// </summary>
    private static string FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return p.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
