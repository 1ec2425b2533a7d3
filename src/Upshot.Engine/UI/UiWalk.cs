using System.Numerics;

namespace Upshot.Engine;

/// <summary>One graphic of the user interface as drawn this frame, in draw order.</summary>
internal struct UiItem
{
    public Graphic graphic;
    public Matrix4x4 world;
    public float alpha;
    public bool raycastable;
    public bool interactable;
}

/// <summary>An input layer as walked: the items from <see cref="start"/> to before <see cref="end"/> are its own.</summary>
internal struct LayerSpan
{
    public InputLayer layer;
    public int start, end;
}

/// <summary>
/// Walks the canvases in sorting order and each canvas depth-first in child order: the order in
/// which graphics are drawn, so the last one hit is the topmost. Group alphas multiply down.
/// </summary>
internal static class UiWalk
{
    private static Canvas[] sorted = new Canvas[8];

    public static void Collect(Runtime rt, List<UiItem> items, List<LayerSpan>? layers = null)
    {
        items.Clear();
        layers?.Clear();
        var list = rt.canvases;
        if (sorted.Length < list.Count) sorted = new Canvas[list.Count * 2];
        int n = 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i].enabled && list[i].sceneObject.activeInHierarchy) sorted[n++] = list[i];
        // insertion sort: few canvases, stable for equal orders
        for (int i = 1; i < n; i++)
        {
            var c = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].sortingOrder > c.sortingOrder) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = c;
        }
        for (int i = 0; i < n; i++)
        {
            var c = sorted[i];
            if (c.transform.parent != null && c.transform.parent.sceneObject.GetComponentInParent<Canvas>() != null) continue;
            c.Fit();
            Walk(c.transform, c.transform.parent == null ? Matrix4x4.Identity : c.transform.parent.localToWorldMatrix, 1f, true, true, items, layers);
        }
        Array.Clear(sorted, 0, n);
    }

    private static void Walk(Transform t, Matrix4x4 parentWorld, float alpha, bool raycast, bool interact, List<UiItem> items, List<LayerSpan>? layers)
    {
        var obj = t.sceneObject;
        if (!obj.activeInHierarchy) return;
        var world = t.LocalMatrix * parentWorld;
        Graphic? graphic = null;
        var comps = obj.components;
        int layerAt = -1;
        if (layers != null)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is InputLayer l && l.enabled)
                {
                    layerAt = layers.Count;
                    layers.Add(new LayerSpan { layer = l, start = items.Count });
                    break;
                }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g && g.enabled)
            {
                alpha *= g.alpha;
                if (!g.blocksRaycasts) raycast = false;
                if (!g.interactable) interact = false;
            }
            else if (c is Graphic gr && graphic == null) graphic = gr;
        }
        if (graphic != null && graphic.enabled && !graphic.destroyed)
            items.Add(new UiItem { graphic = graphic, world = world, alpha = alpha, raycastable = raycast && graphic.raycastTarget, interactable = interact });
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i], world, alpha, raycast, interact, items, layers);
        if (layerAt >= 0 && layers != null)
        {
            var span = layers[layerAt];
            span.end = items.Count;
            layers[layerAt] = span;
        }
    }
}
