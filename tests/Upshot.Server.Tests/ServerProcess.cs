using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Upshot.Server.Tests;

/// <summary>The server as an operator runs it: its own process, on a free loopback port, stopped by its id.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly List<string> output = new();
    public Uri Address { get; private set; } = null!;
    public int Port => Address.Port;

    private ServerProcess(Process p) => process = p;

    public string Output { get { lock (output) return string.Join('\n', output); } }

    public static readonly TimeSpan StartPatience = TimeSpan.FromMinutes(2);

    /// <summary>Starts the server with these settings; <paramref name="port"/> 0 takes a free one.</summary>
    public static async Task<ServerProcess> StartAsync(IReadOnlyDictionary<string, string> settings, int port = 0)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Upshot.Server.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add($"http://127.0.0.1:{port}");
        foreach (var kv in settings) psi.ArgumentList.Add($"--{kv.Key}={kv.Value}");
        psi.Environment["Logging__LogLevel__Default"] = "Information";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        var s = new ServerProcess(Process.Start(psi)!);
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Line(string? l)
        {
            if (l == null) return;
            lock (s.output) s.output.Add(l);
            var m = Listening().Match(l);
            if (m.Success) listening.TrySetResult(new Uri(m.Groups[1].Value));
        }
        s.process.OutputDataReceived += (_, e) => Line(e.Data);
        s.process.ErrorDataReceived += (_, e) => Line(e.Data);
        s.process.BeginOutputReadLine();
        s.process.BeginErrorReadLine();
        // a start takes a second or two; on a machine busy with other work, many more
        var done = await Task.WhenAny(listening.Task, s.process.WaitForExitAsync(), Task.Delay(StartPatience));
        if (done != listening.Task)
        {
            string said = s.Output;
            await s.DisposeAsync();
            throw new InvalidOperationException("the server did not start:\n" + said);
        }
        s.Address = await listening.Task;
        return s;
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    /// <summary>Stops it at once, as a crash or a pulled plug would.</summary>
    public async Task KillAsync()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        try { await KillAsync(); } catch (InvalidOperationException) { }
        process.Dispose();
    }
}
