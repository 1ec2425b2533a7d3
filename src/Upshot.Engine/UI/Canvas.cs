using System.Numerics;

namespace Upshot.Engine;

/// <summary>How a canvas scales its reference resolution into the logical screen.</summary>
public enum ScreenMatchMode
{
    /// <summary>
    /// The whole reference rectangle fits: the canvas scales by the shorter side and grows along
    /// the other, so a layout made for the reference size is on screen at every shape.
    /// </summary>
    Expand,
    /// <summary>Matches width, height or a blend of both (<see cref="Canvas.matchWidthOrHeight"/>: 0 = width, 1 = height).</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// The root of a user interface drawn over the world. Its units are reference pixels: the
/// canvas scales the reference resolution into the logical screen (by default so that all of
/// it fits) and its rectangle covers the whole screen.
/// UI world space is logical screen pixels with the origin at the bottom-left.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 referenceResolution = new(1080f, 1920f);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.Expand;
    public float matchWidthOrHeight;
    public int sortingOrder;

    internal override void OnAttached()
    {
        Runtime.Current?.canvases.Add(this);
        if (transform is not RectTransform) Log.Warning($"Canvas on {name} needs a user-interface object (SceneObject.NewUI)");
        Fit();
    }

    public float scaleFactor
    {
        get
        {
            if (screenMatchMode == ScreenMatchMode.Expand)
                return MathF.Min(Screen.width / referenceResolution.X, Screen.height / referenceResolution.Y);
            float lw = MathF.Log2(Screen.width / referenceResolution.X);
            float lh = MathF.Log2(Screen.height / referenceResolution.Y);
            return MathF.Pow(2f, lw + (lh - lw) * matchWidthOrHeight);
        }
    }

    /// <summary>Keeps the root rectangle over the whole logical screen; the runtime calls it every frame.</summary>
    internal void Fit()
    {
        if (transform is not RectTransform rt || rt.parent != null) return;
        float k = scaleFactor;
        rt.rootSize = new Vector2(Screen.width / k, Screen.height / k);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.localPosition = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
        rt.localScale = new Vector3(k, k, 1f);
    }
}

/// <summary>Multiplies its alpha into every graphic below it and can stop raycasts there.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
