namespace Upshot.Juice;

/// <summary>
/// Nobody sees or hears the game: a run with no window draws nothing and plays no sound, so the
/// pieces that only make pictures (sparks, confetti, the floating points, the glyphs of a number,
/// a counting score) are not moved about, and a cue that is only a sound is not watched for.
/// Whatever the rules, the store, the record or a later frame can read is done as when the game
/// is seen; the effects still draw their random numbers, so a camera's kick goes the same way.
/// </summary>
public static class Unseen
{
    /// <summary>Set by the run with no window for as long as it plays.</summary>
    public static bool Active { get; set; }
}
