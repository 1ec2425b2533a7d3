using Upshot.Engine;

namespace Upshot.Pieces;

/// <summary>The two layer colours of one block number.</summary>
public struct BlockColor
{
    /// <summary>The face.</summary>
    public Color blockColorAbove;
    /// <summary>The base under the face: its rim or its shadow, depending on the block style.</summary>
    public Color blockColorBelow;

    public BlockColor(Color above, Color below)
    {
        blockColorAbove = above;
        blockColorBelow = below;
    }
}
