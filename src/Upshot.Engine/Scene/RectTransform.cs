using System.Numerics;

namespace Upshot.Engine;

/// <summary>
/// The transform of a user-interface element: a rectangle placed by anchors (fractions of the
/// parent's rectangle), a pivot (fraction of its own), an anchored position and a size delta.
/// Local position is derived from these, so layout follows the parent when its size changes.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Size used when this rectangle has no rectangle parent (a canvas root sets it).</summary>
    internal Vector2 rootSize = new(1080f, 1920f);

    private RectTransform? ParentRect => parentTransform as RectTransform;

    public Vector2 size
    {
        get
        {
            var p = ParentRect;
            if (p == null) return rootSize;
            return sizeDelta + (anchorMax - anchorMin) * p.size;
        }
    }

    /// <summary>The rectangle in local space: x, y of the lower-left corner, then width, height.</summary>
    public Vector4 rect
    {
        get
        {
            var s = size;
            return new Vector4(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    private Vector2 AnchorReference()
    {
        var p = ParentRect;
        if (p == null) return Vector2.Zero;
        var ps = p.size;
        var pMin = -p.pivot * ps;
        var a = Vector2.Lerp(anchorMin, anchorMax, pivot);
        return pMin + a * ps;
    }

    public override Vector3 localPosition
    {
        get
        {
            if (ParentRect == null) return localPos;
            var r = AnchorReference() + anchoredPosition;
            return new Vector3(r.X, r.Y, localPos.Z);
        }
        set
        {
            if (ParentRect == null) { localPos = value; return; }
            var r = AnchorReference();
            anchoredPosition = new Vector2(value.X - r.X, value.Y - r.Y);
            localPos.Z = value.Z;
        }
    }

    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        var p = ParentRect;
        var ps = p?.size ?? Vector2.Zero;
        if (axis == 0) sizeDelta.X = value - (anchorMax.X - anchorMin.X) * ps.X;
        else sizeDelta.Y = value - (anchorMax.Y - anchorMin.Y) * ps.Y;
    }

    /// <summary>Anchors the element to stretch over its whole parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>Whether a point in world (screen) units lies inside the rectangle.</summary>
    public bool Contains(Vector2 worldPoint)
    {
        var local = InverseTransformPoint(new Vector3(worldPoint, 0f));
        var r = rect;
        return local.X >= r.X && local.X <= r.X + r.Z && local.Y >= r.Y && local.Y <= r.Y + r.W;
    }
}
