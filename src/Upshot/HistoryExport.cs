using System.Globalization;
using System.Text;
using Upshot.Engine;
using Upshot.Profile;

namespace Upshot.Desktop;

/// <summary>
/// --export-history FILE: the profile's games as CSV, one a line, oldest first, for players who
/// keep their own charts. It opens the player's store as a run does (the same folders, the same
/// lock) and writes through a fresh temporary file renamed over the name, never through a link.
/// </summary>
internal static class HistoryExport
{
    public const string Header = "date,score,turns,highest_block,chain,coins,continued,daily";
    public const string FailurePrefix = "Cannot export the history: ";

    public static int Run(Options options)
    {
        // nothing is drawn or heard: the store alone is wanted
        options.Headless = true;
        options.Mute = true;
        var root = GameRoot.Open(options, out string failure);
        if (root == null)
        {
            Terminal.Say(FailurePrefix + failure);
            return 1;
        }
        try
        {
            root.Install();
            var games = PlayerStats.History();
            try
            {
                FileCheck.WriteReplacing(options.ExportHistory, Csv(games), flushToDisk: true, intoDevice: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Terminal.Say(FailurePrefix + e.Message);
                return 1;
            }
            Log.Info($"History of {games.Count} games written to " + LogText.Echo(options.ExportHistory));
            return 0;
        }
        finally
        {
            root.Dispose();
        }
    }

    public static byte[] Csv(List<PlayedGame> games)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(64 + games.Count * 64);
        sb.Append(Header).Append('\n');
        foreach (var g in games)
        {
            sb.Append(g.At.UtcDateTime.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fff'Z'", inv)).Append(',')
              .Append(g.Score.ToString(inv)).Append(',').Append(g.Turns.ToString(inv)).Append(',')
              .Append(g.HighestBlock.ToString(inv)).Append(',').Append(g.Chain.ToString(inv)).Append(',')
              .Append(g.Coins.ToString(inv)).Append(',').Append(g.Continued ? "true" : "false").Append(',')
              .Append(g.Daily ? "true" : "false").Append('\n');
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}
