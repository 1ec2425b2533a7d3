namespace Upshot.Juice;

/// <summary>
/// The effects' own random numbers (xorshift), apart from the game's seeded generator, so sparks
/// and confetti never change which blocks a seeded game deals.
/// </summary>
internal struct JuiceRandom
{
    private uint state;

    public JuiceRandom(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A float in [0, 1].</summary>
    public float Unit()
    {
        state ^= state << 13; state ^= state >> 17; state ^= state << 5;
        return (state >> 8) / 16777215f;
    }
}
