namespace Upshot.Autoplay;

/// <summary>How an autoplay run goes: its seed and length, and whether it ends by going to the background.</summary>
public sealed class AutoplayOptions
{
    public const float DefaultFrameSeconds = 1f / 60f;

    public int seed;
    /// <summary>Shots to fire; the run then lets the last one settle and stops.</summary>
    public int turns = 100;
    /// <summary>Seconds of game time per frame.</summary>
    public float frameSeconds = DefaultFrameSeconds;
    /// <summary>
    /// After this many turns the application goes to the background and the run stops there,
    /// as if the process had been killed in the background: the saved game stays in the store
    /// for the next run to restore. Negative: never.
    /// </summary>
    public int backgroundAfterTurns = -1;
    /// <summary>Go to the background only while a landed shot is being merged.</summary>
    public bool backgroundMidMerge;
    /// <summary>
    /// After this many turns, once the last one has settled, the run stops with the game still
    /// in the foreground, as a process that dies while it is played. Negative: never.
    /// </summary>
    public int holdAfterTurns = -1;
    /// <summary>Stop the run, in the foreground, the moment a game is lost.</summary>
    public bool holdAtGameOver;
    /// <summary>Share of lost games, drawn from the seed, in which the bot takes the continue (its one per game).</summary>
    public double continueChance = 0.35;
    /// <summary>A run never takes more frames than this, whatever the bot does.</summary>
    public int maxFrames = 50_000_000;
    /// <summary>
    /// The run stops as stalled once this many frames pass without a shot while turns remain:
    /// no game over, dialog or merge keeps a bot that plays from the board that long (ten
    /// minutes of game time at 60 frames a second).
    /// </summary>
    public int stallFrames = 36_000;
    /// <summary>Asked before every frame; true ends the run there (the program was told to stop).</summary>
    public Func<bool> stopRequested;
}
