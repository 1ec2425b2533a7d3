namespace Upshot.Pieces;

/// <summary>The kinds of pooled scene objects; the values are the pool keys.</summary>
public enum EntityType
{
    /// <summary>No pool; what a tag says before a pool writes its kind.</summary>
    Invalid = 0,
    BlockPlaceholder = 1,
    /// <summary>A number block on the board, and the bullet.</summary>
    Block = 2,
    Digit = 3,
    /// <summary>The floating "+" label of a merge.</summary>
    Point = 4,
    /// <summary>Declared for the tutorial; nothing asks for it.</summary>
    TutorialHand = 5,
    Coin = 6,
}
