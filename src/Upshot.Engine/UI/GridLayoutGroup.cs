using System.Numerics;

namespace Upshot.Engine;

/// <summary>Places its active children in a grid of equal cells, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : Behaviour
{
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    public int constraintCount;
    public Vector4 padding; // left, right, top, bottom
    /// <summary>Centres the whole grid in the rectangle instead of starting at the top-left.</summary>
    public bool centre = true;

    internal override void OnAttached() => Runtime.Current?.gridLayouts.Add(this);

    internal void Layout()
    {
        if (!isActiveAndEnabled || transform is not RectTransform rt) return;
        var size = rt.size;
        int active = 0;
        for (int i = 0; i < rt.childCount; i++) if (rt.GetChild(i).sceneObject.activeSelf) active++;
        if (active == 0) return;
        int cols = constraintCount > 0
            ? constraintCount
            : Math.Max(1, (int)((size.X - padding.X - padding.Y + spacing.X) / (cellSize.X + spacing.X)));
        int rows = (active + cols - 1) / cols;
        float gridW = cols * cellSize.X + (cols - 1) * spacing.X;
        float gridH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        // local space of the parent has its origin at the parent's pivot
        var centreRef = new Vector2((0.5f - rt.pivot.X) * size.X, (0.5f - rt.pivot.Y) * size.Y);
        float left = centre ? centreRef.X - gridW * 0.5f : -size.X * rt.pivot.X + padding.X;
        float top = centre ? centreRef.Y + gridH * 0.5f : size.Y * (1f - rt.pivot.Y) - padding.Z;
        int k = 0;
        for (int i = 0; i < rt.childCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform c || !c.sceneObject.activeSelf) continue;
            int col = k % cols, row = k / cols;
            k++;
            c.anchorMin = c.anchorMax = new Vector2(0.5f, 0.5f);
            c.sizeDelta = cellSize;
            float x = left + col * (cellSize.X + spacing.X) + cellSize.X * c.pivot.X;
            float y = top - row * (cellSize.Y + spacing.Y) - cellSize.Y * (1f - c.pivot.Y);
            c.anchoredPosition = new Vector2(x, y) - centreRef;
        }
    }
}
