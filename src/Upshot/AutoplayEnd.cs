using Upshot.Autoplay;
using Upshot.Engine;

namespace Upshot.Desktop;

/// <summary>How a run the bot played ends, with a window or without: its report where it was asked for, and a stall said as an error.</summary>
internal static class AutoplayEnd
{
    /// <summary>A bot that could not play on is a run that did not do what it was asked: one error line says where it stopped.</summary>
    internal static bool SaysStalled(AutoplayReport report, AutoplayOptions play)
    {
        if (!report.stalled) return false;
        Log.Error($"Autoplay stalled: no shot in {play.stallFrames} frames after {report.turns} of {play.turns} turns, the game {report.state}");
        return true;
    }

    internal static bool WriteReport(AutoplayReport report, string path)
    {
        try
        {
            report.WriteJson(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Report not written to {path}: {e.Message}");
            return false;
        }
    }
}
