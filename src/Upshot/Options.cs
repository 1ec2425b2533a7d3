using System.Numerics;
using Upshot.Engine;

namespace Upshot.Desktop;

/// <summary>The logical screens a player can pick; the window shows any of them letterboxed.</summary>
public enum ScreenAspect { Portrait9x16, Portrait9x19_5, Tablet3x4 }

/// <summary>
/// What the command line asked for. The composition root holds it (<see cref="GameRoot.Options"/>)
/// and hands each layer the choices it needs.
/// </summary>
public sealed class Options
{
    public int? Seed;
    /// <summary>Full path of the folder that holds data/, config/ and state/; null for the XDG folders.</summary>
    public string DataDir;
    public int? WindowWidth;
    public int? WindowHeight;
    public ScreenAspect Aspect = ScreenAspect.Portrait9x16;
    public bool Fullscreen;
    public bool Mute;
    public AdMode Ads = AdMode.Simulated;
    /// <summary>The online leaderboard server's address (checked); null: the setting, else the local leaderboard.</summary>
    public string Leaderboard;
    /// <summary>Full path of the PNG to write after <see cref="Frames"/> frames; null for a normal run.</summary>
    public string Screenshot;
    /// <summary>Frames to run before stopping (and saving the screenshot); null runs until closed.</summary>
    public int? Frames;
    /// <summary>Frames a second the window paces itself at, in place of the monitor's rate.</summary>
    public int? RefreshRate;
    public bool Headless;
    /// <summary>Full path of the folder to write the icon's PNG files into, then exit; null for a normal run.</summary>
    public string ExportIcon;
    /// <summary>Show the log's information lines on standard error too, not only in the log file.</summary>
    public bool Verbose;
    public bool RunInBackground;
    /// <summary>Folder to render the gallery of every dialog state into, then exit; null for a normal run.</summary>
    public string Gallery;
    /// <summary>Open the program's own drawing check rather than the game.</summary>
    public bool Demo;

    /// <summary>Full path of a game record to prove and exit; null for a normal run.</summary>
    public string Verify;
    /// <summary>Full path of the CSV file --export-history writes.</summary>
    public string ExportHistory;
    /// <summary>Full path of a game record to play back; null for a normal run.</summary>
    public string Replay;
    /// <summary>The record <see cref="Replay"/> names, read by the program before anything else runs (a bad one stops it there).</summary>
    public Upshot.Rules.Records.GameRecord ReplayRecord;

    // The autoplay bot and its report.
    public bool Autoplay;
    public int? Turns;
    /// <summary>Full path of the report file.</summary>
    public string Report;
    public int? BackgroundAfterTurns;
    public bool BackgroundMidMerge;
    public int? ForegroundAfterTurns;
    public bool ForegroundAtGameOver;

    /// <summary>Frames a screenshot run takes when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 30;

    public Vector2 ScreenSize => LogicalScreen(Aspect);

    public static Vector2 LogicalScreen(ScreenAspect aspect) => aspect switch
    {
        ScreenAspect.Portrait9x19_5 => new Vector2(1080f, 2340f),
        ScreenAspect.Tablet3x4 => new Vector2(1536f, 2048f),
        _ => new Vector2(1080f, 1920f),
    };

    /// <summary>
    /// Frames to run, counting the screenshot default; null for an open-ended run. A screenshot of
    /// the bot's --turns is taken when those are played, unless --frames ends the run first.
    /// </summary>
    public int? FrameLimit => Frames ?? (Screenshot != null && !(Autoplay && Turns != null) ? DefaultScreenshotFrames : null);
}
