using System.Diagnostics;

namespace Upshot.Game.Tests.Desktop;

/// <summary>The program's own lines meet a standard output or error that is closed or full: its exit code stays the normal one.</summary>
[RunsInParallel("it runs the program as a process of its own")]
public class ClosedTerminalTests
{
    public static TheoryData<string, string, int> Cases() => new()
    {
        { "--version", ">&-", 0 },
        { "--version", ">/dev/full", 0 },
        { "--help", ">&-", 0 },
        { "--help", ">/dev/full", 0 },
        { "--no-such-option", "2>&-", 2 },
        { "--no-such-option", "2>/dev/full", 2 },
        // a start refused for the folder: its line goes to a closed standard error
        { "--headless --data-dir /proc/upshot-cannot-be-made", "2>&-", 1 },
        { "--headless --data-dir /proc/upshot-cannot-be-made", "2>/dev/full", 1 },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Lines_to_a_closed_or_full_terminal_keep_the_exit_code(string args, string redirect, int expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "/dev/full and the shell's redirections");
        var psi = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        // the redirection applies to the program alone; what sh itself might say is not at stake
        psi.ArgumentList.Add($"exec \"$0\" \"$1\" {args} {redirect}");
        psi.ArgumentList.Add(DesktopProgram.Host);
        psi.ArgumentList.Add(DesktopProgram.DllPath);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(DesktopProgram.Timeout));
        p.WaitForExit();
        string said = await errors;
        Assert.True(p.ExitCode == expected, $"exit {p.ExitCode}: {await output}{said}");
        Assert.DoesNotContain("Unhandled exception", said);
    }
}
