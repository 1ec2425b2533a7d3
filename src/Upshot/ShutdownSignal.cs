using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Upshot.Desktop;

/// <summary>
/// SIGINT, SIGTERM, SIGHUP, SIGQUIT and SIGUSR1 ask the main loop to stop rather than killing the
/// process, so the game still goes to the background (and saves) before the program exits.
/// Signals that follow the first one closely (a second Ctrl+C, a service manager's SIGTERM
/// repeated) wait for that same stop; only one that comes after <see cref="InsistAfter"/>, when
/// the stop may be stuck, ends the process the usual way.
/// </summary>
public sealed class ShutdownSignal : IDisposable
{
    /// <summary>From the first signal on, this long the stop it asked for is waited for whatever follows.</summary>
    public static readonly TimeSpan InsistAfter = TimeSpan.FromSeconds(5);

    private static volatile string received;
    private static long receivedAt;
    private readonly List<PosixSignalRegistration> registrations = new();

    /// <summary>The name of the signal that asked to stop; null while none has.</summary>
    public static string Received => received;
    public static bool Requested => received != null;

    private ShutdownSignal() { }

    public static ShutdownSignal Register()
    {
        var s = new ShutdownSignal();
        s.Add(PosixSignal.SIGINT, "SIGINT");
        s.Add(PosixSignal.SIGTERM, "SIGTERM");
        s.Add(PosixSignal.SIGHUP, "SIGHUP");
        s.Add(PosixSignal.SIGQUIT, "SIGQUIT");
        // not in .NET's list: the raw number, which differs between Linux and the BSDs
        if (OperatingSystem.IsLinux()) s.Add((PosixSignal)10, "SIGUSR1");
        else if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) s.Add((PosixSignal)30, "SIGUSR1");
        return s;
    }

    private void Add(PosixSignal signal, string name)
    {
        try
        {
            registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
            {
                if (received != null)
                {
                    // a stop already on its way: it saves and exits by itself, unless it has hung
                    if (Stopwatch.GetElapsedTime(Interlocked.Read(ref receivedAt)) < InsistAfter) ctx.Cancel = true;
                    return;
                }
                ctx.Cancel = true;
                Interlocked.Exchange(ref receivedAt, Stopwatch.GetTimestamp());
                received = name;
            }));
        }
        catch (Exception e) when (e is PlatformNotSupportedException or ArgumentOutOfRangeException)
        {
            // not every system knows every signal; the others still work
        }
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
