namespace Upshot.Rules;

/// <summary>What a player (or an advert) can do to the game; an aim without a release is not an input.</summary>
public enum InputKind
{
    /// <summary>A release over the board: the bullet flies up <see cref="GameInput.Column"/> (-1: beside the columns, no shot).</summary>
    Fire = 0,
    /// <summary>The one continue of a game, bought after it reached the line.</summary>
    Continue = 1,
    /// <summary>A rewarded video watched; it pays coins outside the board and changes no outcome of the board.</summary>
    Reward = 2,
    /// <summary>The touch that sets a standing board (a new game, a restored one, after a continue or a congratulation) in motion.</summary>
    Begin = 3,
    /// <summary>
    /// The game was stopped (killed) and restored from its saved game, which was written at this
    /// tick: it goes back to the game as the save holds it (see <see cref="BattleModel.RestorePoint"/>).
    /// </summary>
    Restore = 4,
}

/// <summary>One input, stamped with the simulation tick at which it takes effect.</summary>
public readonly record struct GameInput(long Tick, InputKind Kind, int Column);
