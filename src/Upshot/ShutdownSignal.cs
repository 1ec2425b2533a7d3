using System.Runtime.InteropServices;

namespace Upshot.Desktop;

/// <summary>
/// SIGINT, SIGTERM and SIGHUP ask the main loop to stop rather than killing the process, so the
/// game still goes to the background (and saves) before the program exits.
/// </summary>
public sealed class ShutdownSignal : IDisposable
{
    private static volatile string received;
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
        return s;
    }

    private void Add(PosixSignal signal, string name)
    {
        try
        {
            registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
            {
                // a second signal while the first is being handled ends the process the usual way
                if (received != null) return;
                ctx.Cancel = true;
                received = name;
            }));
        }
        catch (PlatformNotSupportedException)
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
