namespace Upshot.Engine;

/// <summary>Draws a sprite in the world at its transform, tinted, in sorting-layer then order.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? sprite;
    public Color color = Color.White;
    public int sortingOrder;
    internal int layerIndex;
    internal int serial;
    private string layerName = SortingLayers.Default;
    private static int nextSerial;

    public string sortingLayerName
    {
        get => layerName;
        set
        {
            layerName = value ?? SortingLayers.Default;
            layerIndex = SortingLayers.IndexOf(layerName);
        }
    }

    internal override void OnAttached()
    {
        serial = nextSerial++;
        Runtime.Current?.spriteRenderers.Add(this);
    }
}

/// <summary>The ordered sorting layers; a later layer draws over an earlier one.</summary>
public static class SortingLayers
{
    public const string Default = "Default";
    private static readonly List<string> layers = new() { Default };

    /// <summary>Sets the order of the layers after "Default" (the game's scene data calls this once).</summary>
    public static void Define(params string[] names)
    {
        layers.Clear();
        layers.Add(Default);
        foreach (var n in names) if (n != Default && !layers.Contains(n)) layers.Add(n);
    }

    public static int IndexOf(string name)
    {
        int i = layers.IndexOf(name);
        if (i >= 0) return i;
        Log.Warning($"Unknown sorting layer '{name}', drawn in Default");
        return 0;
    }

    public static IReadOnlyList<string> All => layers;
}
