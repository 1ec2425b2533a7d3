namespace Upshot.Engine;

/// <summary>Something attached to a scene object. Plain components have no lifecycle.</summary>
public abstract class Component : EngineObject
{
    // set by SceneObject.AttachComponent before the component is handed to anyone: a component is
    // made only by AddComponent (or as its object's transform), so no code ever sees it unset
    internal SceneObject owner = null!;

    public SceneObject sceneObject => owner;
    public Transform transform => owner.transform;
    public string name { get => owner.name; set => owner.name = value; }

    public T? GetComponent<T>() where T : class => owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => owner.GetComponentsInChildren(results, includeInactive);
    public T? GetComponentInParent<T>() where T : class => owner.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => owner.AddComponent<T>();

    /// <summary>Called once, right after the component joined its object.</summary>
    internal virtual void OnAttached() { }
    internal virtual void OnDetached() { }

    public override string ToString() => $"{owner?.name} ({GetType().Name})";
}
