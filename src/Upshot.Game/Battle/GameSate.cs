namespace Upshot.Battle;

/// <summary>The state of one game.</summary>
public enum GameSate
{
    /// <summary>The board stands still until a touch begins (or resumes) play.</summary>
    WaittingStart = 0,
    /// <summary>The player may aim and shoot; the board creeps down.</summary>
    WaittingInput = 1,
    /// <summary>A shot flies or the board merges; touches are ignored while the board moves on.</summary>
    ProcessingInput = 2,
    /// <summary>The pause or congratulations dialog is open.</summary>
    Pause = 3,
    GameOver = 4,
}
