/*
 * Builds a tiny release in a scratch folder, runs its install.sh under bash with HOME set to an
 * empty folder, and compares what is left there. For the cut installs, Breaker puts a fake install
 * command first on PATH, which stops the script at a chosen copy. Later runs use the ordinary
 * PATH, so they show whether the script can finish or undo what the cut left behind. The other
 * test changes two installed files by hand and checks that neither uninstalling nor installing
 * again takes them away.
 */
using System.Diagnostics;

namespace Upshot.Game.Tests.Desktop;

/// <summary>
/// packaging/linux/install.sh run for real in an empty home, on a small unpacked release: cut
/// short at each of its copies (killed, or failing as on a full disk), then run again or undone;
/// and an uninstall that meets files the player changed.
/// </summary>
[RunsInParallel("it runs the installer as a process of its own, in a home of its own")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class InstallScriptTests
{
    private static string Script => Path.Combine(AppContext.BaseDirectory, "install.sh");

    /// <summary>
    /// Paths under the home that must exist after a completed install. It is a sample, not the full
    /// list: the 64x64 icon that Release also provides is not in it.
    /// </summary>
    private static readonly string[] Installed =
    {
        ".local/bin/upshot", ".local/share/applications/upshot.desktop", ".local/share/icons/hicolor/256x256/apps/upshot.png",
        ".local/lib/upshot/Upshot", ".local/lib/upshot/lib/native.so", ".local/lib/upshot/install.sh",
    };

    /// <summary>An unpacked release: the program (a stand-in that says its version), a library, icons, the entry and the script.</summary>
    private static string Release(ScratchFolder dir)
    {
        string here = dir["release"];
        Directory.CreateDirectory(Path.Combine(here, "app", "lib"));
        File.WriteAllText(Path.Combine(here, "app", "Upshot"), "#!/bin/sh\necho 'Upshot 9.9'\n");
        // The bits are rwxr-xr-x (0755). WriteAllText makes a file without execute permission, and
        // the test later runs this program through the installed command.
        File.SetUnixFileMode(Path.Combine(here, "app", "Upshot"), (UnixFileMode)0b111_101_101);
        File.WriteAllText(Path.Combine(here, "app", "lib", "native.so"), "native");
        File.WriteAllText(Path.Combine(here, "app", "Upshot.dll"), "managed");
        foreach (var size in new[] { "64x64", "256x256" })
        {
            Directory.CreateDirectory(Path.Combine(here, "icons", size));
            File.WriteAllText(Path.Combine(here, "icons", size, "upshot.png"), "png " + size);
        }
        File.Copy(Path.Combine(AppContext.BaseDirectory, "upshot.desktop"), Path.Combine(here, "upshot.desktop"));
        File.Copy(Script, Path.Combine(here, "install.sh"));
        File.SetUnixFileMode(Path.Combine(here, "install.sh"), (UnixFileMode)0b111_101_101);
        return here;
    }

    /// <summary>A stand-in for install(1) on PATH that, at its <paramref name="at"/>th call, kills the script or fails as a full disk would.</summary>
    private static string Breaker(ScratchFolder dir, int at, string how)
    {
        string bin = dir["breaker"];
        Directory.CreateDirectory(bin);
        // The count lives in a file because each call of the fake install is a new process and
        // could not remember it otherwise.
        string count = Path.Combine(bin, "count");
        File.WriteAllText(count, "0");
        // Looked up while PATH is still the ordinary one, and kept as a full path; otherwise the
        // fake would find itself and call itself without end.
        string real = SystemTool.Output("sh", "-c", "command -v install")!.Trim();
        // SIGKILL goes to the caller and to the fake itself, and cannot be trapped, so no cleanup
        // in the script can run. The other way only returns an error, which the script can still
        // react to.
        string act = how == "kill" ? "kill -9 $PPID $$" : "echo 'install: No space left on device' >&2; exit 1";
        // With at = 3, calls one and two store 1 and 2 and hand over to the real command, and the
        // third stores 3 and breaks. A fourth call would go through again, since the test is for
        // equality.
        File.WriteAllText(Path.Combine(bin, "install"),
            $"#!/bin/sh\nn=$(( $(cat '{count}') + 1 )); echo $n > '{count}'\nif [ $n -eq {at} ]; then {act}; fi\nexec '{real}' \"$@\"\n");
        File.SetUnixFileMode(Path.Combine(bin, "install"), (UnixFileMode)0b111_101_101);
        return bin;
    }

    /// <summary>
    /// Returns the exit code and the standard output followed by the errors, so a message is found
    /// whichever stream it was written to. A null pathFirst leaves PATH as inherited.
    /// </summary>
    private static (int code, string output) Run(string script, string home, string pathFirst = null, params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        // A value inherited from the session running the tests could lead the script to a data
        // folder outside the scratch home.
        psi.Environment.Remove("XDG_DATA_HOME");
        if (pathFirst != null) psi.Environment["PATH"] = pathFirst + ":" + Environment.GetEnvironmentVariable("PATH");
        using var p = Process.Start(psi)!;
        // Errors are read in the background while the output is drained; a child that filled the
        // unread pipe would otherwise block, and both sides would wait for each other.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        p.WaitForExit();
#pragma warning disable RS0030 // the child has exited: the rest of its output comes at once
        return (p.ExitCode, output + err.Result);
#pragma warning restore RS0030
    }

    /// <summary>
    /// Folders are listed as well as files, so an empty folder left behind counts too. The ordinal
    /// sort gives a fixed order to compare with.
    /// </summary>
    private static string[] Left(string home) => Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(home, f)).Order(StringComparer.Ordinal).ToArray();

    [SkippableTheory]
    [InlineData("kill", "again")]
    [InlineData("kill", "uninstall")]
    [InlineData("full", "again")]
    [InlineData("full", "uninstall")]
    public void An_install_cut_short_at_any_copy_is_finished_by_a_second_run_or_removed_whole(string how, string then)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the Linux installer");
        Skip.IfNot(File.Exists(Script), "install.sh is copied next to the tests");
        // six copies: three files of the program, the script, two icons
        for (int at = 1; at <= 6; at++)
        {
            // Each cut gets its own home and counter, so nothing from the previous position helps
            // or hinders this one.
            using var dir = new ScratchFolder();
            string release = Release(dir), home = dir["home"];
            Directory.CreateDirectory(home);
            var cut = Run(Path.Combine(release, "install.sh"), home, Breaker(dir, at, how));
            // This also guards the loop's bound: if the script made fewer than six copies, the
            // last cuts would never strike and the install would succeed here. Copies beyond the
            // sixth would go untested, so the bound has to follow the script.
            Assert.True(cut.code != 0, $"cut at copy {at}: the install went through: {cut.output}");

            if (then == "again")
            {
                var again = Run(Path.Combine(release, "install.sh"), home);
                Assert.True(again.code == 0, $"cut at copy {at}, run again: {again.output}");
                foreach (var f in Installed) Assert.True(File.Exists(Path.Combine(home, f)) || Directory.Exists(Path.Combine(home, f)), $"cut at copy {at}: ~/{f} missing after the second run");
                Assert.Equal("Upshot 9.9\n", SystemTool.Output(Path.Combine(home, ".local/bin/upshot")));
            }
            // Uses the release's script because a cut install may not have placed its own copy
            // yet. After "uninstall" it meets the half-made install, after "again" the finished
            // one.
            var gone = Run(Path.Combine(release, "install.sh"), home, null, "--uninstall");
            Assert.True(gone.code == 0, gone.output);
            Assert.Contains("Upshot is uninstalled", gone.output);
            // The home began empty, so even .local has to be gone.
            Assert.Empty(Left(home));
        }
    }

    [SkippableFact]
    public void Uninstall_keeps_a_command_of_the_players_own_and_an_edited_menu_entry_and_says_so()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the Linux installer");
        Skip.IfNot(File.Exists(Script), "install.sh is copied next to the tests");
        using var dir = new ScratchFolder();
        string release = Release(dir), home = dir["home"];
        Directory.CreateDirectory(home);
        Assert.Equal(0, Run(Path.Combine(release, "install.sh"), home).code);
        string command = Path.Combine(home, ".local/bin/upshot"), entry = Path.Combine(home, ".local/share/applications/upshot.desktop");
        // The installed command is a link, and writing to it directly would change the program it
        // leads to. Deleting it first puts a real file in its place.
        File.Delete(command);
        File.WriteAllText(command, "#!/bin/sh\nexec my-own-upshot\n");
        File.AppendAllText(entry, "NoDisplay=true\n");

        // Run from the installed copy this time, so the script removes the folder it is itself
        // running from.
        var gone = Run(Path.Combine(home, ".local/lib/upshot/install.sh"), home, null, "--uninstall");

        Assert.Equal(0, gone.code);
        Assert.Contains($"Kept {command}: it is not the link to Upshot that the installer made.", gone.output);
        Assert.Contains($"Kept {entry}: it changed since it was installed.", gone.output);
        // Only the two kept files and the folders above them remain; .local/lib and the icons are
        // gone.
        Assert.Equal(new[] { ".local", ".local/bin", ".local/bin/upshot", ".local/share", ".local/share/applications", ".local/share/applications/upshot.desktop" }, Left(home));
        Assert.Equal("#!/bin/sh\nexec my-own-upshot\n", File.ReadAllText(command));

        // and a new install names them as in the way rather than overwrite them
        var again = Run(Path.Combine(release, "install.sh"), home);
        Assert.Equal(1, again.code);
        Assert.Contains(command, again.output);
    }
}
