namespace Upshot.Pieces;

/// <summary>
/// The sorting layers of the board, in drawing order (later draws over earlier). The battle
/// scene passes <see cref="All"/> to <c>SortingLayers.Define</c> once.
/// Blocks on the board draw under the masks that hide them behind the header and the bottom
/// strip; the waiting bullet draws over those masks, which is why it has layers of its own.
/// Within a block, the base is order 0 and the face order 1 of the same layer.
/// </summary>
public static class SortingLayerNames
{
    /// <summary>Empty-cell markers, behind every block.</summary>
    public const string Placeholder = "Placeholder";
    /// <summary>Faces and bases of blocks that have been shot, and coins.</summary>
    public const string BlockBg = "BlockBg";
    /// <summary>Digits of blocks that have been shot.</summary>
    public const string BlockDigit = "BlockDigit";
    /// <summary>Digits of the floating "+" labels, over every block.</summary>
    public const string PointDigit = "PointDigit";
    /// <summary>The masks that cover the board above the header line and below the danger line.</summary>
    public const string Mask = "Mask";
    /// <summary>Borders and the danger line, drawn on the masks.</summary>
    public const string Border = "Border";
    /// <summary>Face and base of the bullet waiting at the bottom.</summary>
    public const string BulletBlockBg = "BulletBlockBg";
    /// <summary>Digits of the bullet waiting at the bottom.</summary>
    public const string BulletBlockDigit = "BulletBlockDigit";

    /// <summary>Base and face orders within a block's layer.</summary>
    public const int BaseOrder = 0;
    public const int FaceOrder = 1;

    public static readonly string[] All =
    {
        Placeholder, BlockBg, BlockDigit, PointDigit, Mask, Border, BulletBlockBg, BulletBlockDigit,
    };
}
