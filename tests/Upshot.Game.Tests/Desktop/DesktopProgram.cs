using System.Diagnostics;

namespace Upshot.Game.Tests.Desktop;

/// <summary>Runs the built desktop program (copied next to the tests) as a separate process.</summary>
internal static class DesktopProgram
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "Upshot.dll");

    /// <summary>The program's windows go through X11 on Linux (XWayland on a Wayland desktop).</summary>
    public static bool HasDisplay
        => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Whether the process ignores the signal. A shell runs a background job with SIGINT and
    /// SIGQUIT ignored, and what it starts inherits that unless it takes the signal for itself.
    /// </summary>
    public static bool Ignores(int pid, int signal)
    {
        if (!OperatingSystem.IsLinux()) return false;
        foreach (string line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return ((ulong.Parse(line.AsSpan(7).Trim(), System.Globalization.NumberStyles.HexNumber) >> (signal - 1)) & 1) != 0;
        return false;
    }

    public sealed record Outcome(int ExitCode, string Output, string Errors);

    public static Process Start(params string[] args) => Start(null, args);

    /// <summary>Starts the program with <paramref name="unset"/> removed from its environment, in <paramref name="workingDirectory"/> when given.</summary>
    public static Process Start(string unset, string[] args, string workingDirectory = null) => Start(unset, args, workingDirectory, null);

    /// <summary>Starts the program with extra variables in its environment.</summary>
    public static Process Start(IReadOnlyDictionary<string, string> environment, params string[] args) => Start(null, args, null, environment);

    private static Process Start(string unset, string[] args, string workingDirectory, IReadOnlyDictionary<string, string> environment)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        if (unset != null) psi.Environment.Remove(unset);
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    public static Outcome Run(params string[] args) => RunWithout(null, args);

    public static Outcome RunWithout(string unset, params string[] args) => RunWith(unset, null, args);

    /// <summary>Runs it to its end with <paramref name="unset"/> removed from its environment and <paramref name="environment"/> added.</summary>
    public static Outcome RunWith(string unset, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        using var p = Start(unset, args, null, environment);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("Upshot " + string.Join(' ', args) + " did not finish in " + Timeout);
        }
        p.WaitForExit();
#pragma warning disable RS0030 // the child has exited: the rest of its output comes at once
        return new Outcome(p.ExitCode, output.Result, errors.Result);
#pragma warning restore RS0030
    }

    /// <summary>Waits for the game's window to show and focuses it; its X id. Fails the test, with what the program said, when it never shows.</summary>
    public static string FocusedWindow(Process p, System.Text.StringBuilder errors)
    {
        string window = "";
        for (var wait = Stopwatch.StartNew(); window.Length == 0 && !p.HasExited && wait.Elapsed < Timeout; Thread.Sleep(100))
            window = (SystemTool.Output("xdotool", "search", "--onlyvisible", "--name", "^Upshot$") ?? "").Split('\n')[0].Trim();
        lock (errors) Assert.True(window.Length > 0, "the window never showed:\n" + errors);
        SystemTool.Run("xdotool", "windowfocus", "--sync", window);
        return window;
    }

    /// <summary>The program that runs <see cref="DllPath"/>, for a check that starts it from a shell.</summary>
    public static string Host => DotnetHost();

    internal static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}

/// <summary>Another program of the system a check drives (mount, xdotool, mkfifo).</summary>
internal static class SystemTool
{
    /// <summary>Runs it to its end; false when it failed or is not installed.</summary>
    public static bool Run(string command, params string[] args) => Output(command, args) != null;

    /// <summary>What it printed, or null when it failed or is not installed.</summary>
    public static string Output(string command, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var errors = p.StandardError.ReadToEndAsync();
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
#pragma warning disable RS0030 // the child has exited: the rest of its output comes at once
            _ = errors.Result;
#pragma warning restore RS0030
            return p.ExitCode == 0 ? text : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}

/// <summary>A fresh folder under the system's temporary folder, removed afterwards.</summary>
internal sealed class ScratchFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "upshot-desktop-" + Guid.NewGuid().ToString("N"));

    public ScratchFolder(bool create = true)
    {
        if (create) Directory.CreateDirectory(Path);
    }

    public string this[string name] => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
