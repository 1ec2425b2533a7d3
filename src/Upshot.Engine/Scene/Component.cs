/*
 * Links a component to its scene object through owner and forwards lookups to it, so that without
 * an owner they give null, or leave the results list untouched, while AddComponent requires one.
 */
namespace Upshot.Engine;

/// <summary>Something attached to a scene object. Plain components have no lifecycle.</summary>
public abstract class Component : EngineObject
{
    internal SceneObject owner;

    public SceneObject sceneObject => owner;
    public Transform transform => owner?.transform;
    /// <summary>
    /// The setter's comparison uses EngineObject's operator, so renaming through a destroyed owner
    /// is ignored; the getter's ?. tests only the reference and still reads that owner's name.
    /// </summary>
    public string name { get => owner?.name; set { if (owner != null) owner.name = value; } }

    public T GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => owner?.GetComponentsInChildren(results, includeInactive);
    public T GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => owner.AddComponent<T>();

    /// <summary>Called once, right after the component joined its object.</summary>
    internal virtual void OnAttached() { }
    internal virtual void OnDetached() { }

    public override string ToString() => $"{owner?.name} ({GetType().Name})";
}
