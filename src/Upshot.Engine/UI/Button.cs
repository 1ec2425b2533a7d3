namespace Upshot.Engine;

/// <summary>Data of one pointer event on the user interface. Positions are logical pixels.</summary>
public sealed class PointerEventData
{
    public System.Numerics.Vector2 position;
    public System.Numerics.Vector2 pressPosition;
    public SceneObject? pointerPress;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>An ordered list of callbacks, each a target and an operation.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> listeners = new();

    public void AddListener(Action a)
    {
        if (a != null) listeners.Add(a);
    }

    /// <summary>Removes the first listener equal to <paramref name="a"/> (same target and method).</summary>
    public void RemoveListener(Action a)
    {
        int i = listeners.IndexOf(a);
        if (i >= 0) listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;

    public void Invoke()
    {
        // a listener may change the list; the ones present at the click run, in order
        var copy = listeners.Count == 1 ? null : listeners.ToArray();
        if (copy == null)
        {
            if (listeners.Count == 1) Call(listeners[0]);
            return;
        }
        foreach (var a in copy) Call(a);
    }

    private static void Call(Action a)
    {
        try { a(); }
        catch (Exception e) { Runtime.ReportException(e, "button click"); }
    }
}

/// <summary>Fires its click callbacks when pressed and released over the same element.</summary>
public sealed class Button : Behaviour, IPointerClickHandler
{
    public readonly ClickEvent onClick = new();
    public bool interactable = true;

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable || !isActiveAndEnabled) return;
        onClick.Invoke();
    }
}
