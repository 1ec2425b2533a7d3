using System.Numerics;
using Upshot.Engine;
using Upshot.Themes;

namespace Upshot.Battle;

/// <summary>
/// While the player aims, a faint band over the column the shot will fly up and a ghost of the
/// bullet in the cell where it will stop. The battle tells it each frame where the shot would
/// land; it draws nothing the rest of the time.
/// </summary>
public sealed class AimGuide : Behaviour
{
    /// <summary>The band over the column, from the bullet line up to the landing cell.</summary>
    public SpriteRenderer column;
    /// <summary>The ghost of the bullet's face in the landing cell.</summary>
    public SpriteRenderer ghost;
    public float columnAlpha = 0.08f;
    public float ghostAlpha = 0.38f;

    /// <summary>The landing cell now shown, or (-1, -1) while hidden.</summary>
    public BlockCoor Shown { get; private set; } = new(-1, -1);

    public void Hide()
    {
        if (!Shown.IsValid) return;
        Shown = new BlockCoor(-1, -1);
        if (column) column.enabled = false;
        if (ghost) ghost.enabled = false;
    }

    /// <summary>Shows the guide for a shot into (<paramref name="row"/>, <paramref name="col"/>), the cell's centre at <paramref name="cellWorld"/>.</summary>
    public void Show(int row, int col, Vector3 cellWorld, float cellSize, float bulletY, Color bulletFace)
    {
        Shown = new BlockCoor(row, col);
        var theme = ThemeCtrl.Instance ? ThemeCtrl.Instance.CurTheme : null;
        if (column)
        {
            column.enabled = true;
            float top = cellWorld.Y - cellSize * 0.5f, bottom = bulletY;
            float height = MathF.Max(0f, top - bottom);
            var px = column.sprite != null ? column.sprite.WorldSize : Vector2.One;
            column.transform.position = new Vector3(cellWorld.X, bottom + height * 0.5f, 0f);
            column.transform.localScale = new Vector3(cellSize * 0.92f / px.X, height / px.Y, 1f);
            var ink = theme != null ? Ink.Plain(theme.bgColor) : Color.White;
            column.color = ink.WithAlpha(columnAlpha);
        }
        if (ghost)
        {
            ghost.enabled = true;
            if (ThemeCtrl.Instance) ghost.sprite = ThemeCtrl.Instance.GetBlockSpriteAboveOfCurTheme() ?? ghost.sprite;
            ghost.transform.position = cellWorld;
            ghost.color = bulletFace.WithAlpha(ghostAlpha);
        }
    }
}
