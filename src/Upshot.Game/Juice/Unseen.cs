namespace Upshot.Juice;

/// <summary>
/// Nobody sees the game: a run with no window draws nothing, so the pieces that only make
/// pictures (sparks, confetti, the floating points) are not moved about. Whatever the rules, the
/// store, the record, the sounds or a later frame can read is done as when the game is seen;
/// the effects still draw their random numbers, so a camera's kick goes the same way.
/// </summary>
public static class Unseen
{
    /// <summary>Set by the run with no window for as long as it plays.</summary>
    public static bool Active { get; set; }
}
