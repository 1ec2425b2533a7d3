using Upshot.Game.Tests.Fixtures;
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Pieces;
using Upshot.Services;
using Upshot.Shell;
using Upshot.Themes;

namespace Upshot.Game.Tests.Fixtures;

/// <summary>What the long-running checks share: the switch to their full length, and a clean slate of statics.</summary>
internal static class ReliabilityKit
{
    public const string SavedGameKey = "Setting_KeySavedGameData";

    /// <summary>UPSHOT_LONG_CHECKS=1 runs the full fuzz and soak; the default run keeps them short enough for every build.</summary>
    public static bool LongChecks => Environment.GetEnvironmentVariable("UPSHOT_LONG_CHECKS") == "1";

    /// <summary>The singletons of an earlier scene or runtime must not leak into the next one.</summary>
    public static void ResetStatics() => GameStatics.Reset();

    /// <summary>Every pooled object of the active scene, handed out or waiting, by kind.</summary>
    public static void CollectPooled(List<PoolEntityCtrl> into)
    {
        into.Clear();
        var roots = new List<SceneObject>();
        SceneManager.GetActiveScene().GetRootObjects(roots);
        foreach (var root in roots) root.GetComponentsInChildren(into, includeInactive: true);
    }
}

/// <summary>
/// Counts warnings and errors on the engine log and keeps the first few texts for a failure
/// message; unlike <see cref="Log.Capture"/> it keeps no line beyond those, so a soak can run
/// it for hours without its memory growing.
/// </summary>
internal sealed class LogTally : IDisposable
{
    private const int Kept = 8;
    private readonly Action<LogLine> sink;
    public readonly List<string> First = new();
    public int Warnings { get; private set; }
    public int Errors { get; private set; }

    public LogTally()
    {
        sink = OnLine;
        Log.AddSink(sink);
    }

    private void OnLine(LogLine line)
    {
        if (line.Level == LogLevel.Info) return;
        if (line.Level == LogLevel.Warning) Warnings++;
        else Errors++;
        if (First.Count < Kept) First.Add(Log.Format(line));
    }

    public void Reset()
    {
        Warnings = Errors = 0;
        First.Clear();
    }

    public void Dispose() => Log.RemoveSink(sink);
}
