/*
 * Ties a transform, a list of components and two active flags into one node, and passes work that
 * reaches other objects to the current Runtime. Construction picks a scene, then joins either a
 * parent or that scene's roots. Later components enter through AttachComponent, which announces
 * them to the runtime; lookups walk the component list and the transform links, skipping destroyed
 * components. A node built without a runtime has no scene, yet its components and links still
 * work.
 */
namespace Upshot.Engine;

/// <summary>A named node of a scene: a transform, components, and an active flag.</summary>
public sealed class SceneObject : EngineObject
{
    public string name;
    public readonly Transform transform;
    internal readonly List<Component> components = new(4);
    internal Scene? scene;
    /// <summary>The scene whose roots hold this object, or null while it has a parent.</summary>
    internal Scene? rootOf;
    private bool activeSelfFlag = true;
    /// <summary>
    /// Holds the object's own flag combined with its parent's effective state, so a check needs no
    /// climb up the tree.
    /// </summary>
    internal bool activeInHierarchyFlag;

    public SceneObject(string name = "SceneObject", Transform? parent = null) : this(name, parent, false) { }

    private SceneObject(string name, Transform? parent, bool ui)
    {
        this.name = name;
        transform = ui ? new RectTransform() : new Transform();
        // The owner must be set before SetParent runs, since that updates scene and active state
        // through it. The transform goes straight into the list as entry 0, without OnAttached or
        // ComponentAdded.
        transform.owner = this;
        components.Add(transform);
        var rt = Runtime.Current;
        scene = rt?.SceneForNewObjects;
        activeInHierarchyFlag = true;
        // A destroyed parent compares equal to null, so the object then becomes a root of its
        // scene.
        if (parent != null) transform.SetParent(parent, false);
        else scene?.AddRoot(this);
    }

    /// <summary>A user-interface object: its transform is a <see cref="RectTransform"/>.</summary>
    public static SceneObject NewUI(string name, Transform? parent = null) => new(name, parent, true);

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The rectangle of an object made by <see cref="NewUI"/>, which always has one.</summary>
    internal RectTransform Rect => transform as RectTransform ?? throw new InvalidOperationException($"{name} is not a user-interface object");
    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeInHierarchyFlag && !destroyed;
    public Scene? Scene => scene;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelfFlag == value) return;
        activeSelfFlag = value;
        var parent = transform.parent;
        // A root counts as having an active parent. Under an inactive parent, setting true changes
        // the object's own flag but leaves it inactive in the hierarchy.
        bool parentActive = parent == null || parent.sceneObject.activeInHierarchyFlag;
        Runtime.Current?.PropagateActive(this, parentActive);
        if (Runtime.Current == null) activeInHierarchyFlag = parentActive && value;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"AddComponent on destroyed object {name}");
        // Owner and list entry are in place before OnAttached, so the component can already look
        // up its neighbours there; the runtime hears of it last.
        c.owner = this;
        components.Add(c);
        c.OnAttached();
        Runtime.Current?.ComponentAdded(c);
    }

    /// <summary>
    /// Returns the first match in the order of attachment. T may be an interface, as the test is on
    /// the component's runtime type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class => (component = GetComponent<T>()) != null;

    /// <summary>
    /// Appends without clearing the list, which lets GetComponentsInChildren gather a whole tree
    /// into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The search is depth first, each object before its children. An inactive object ends the
        // search of its whole subtree unless includeInactive is set.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
            children[i].sceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself, and looks at inactive ancestors too.
        for (Transform? t = transform; t != null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Keeps this root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject? obj)
    {
        if (obj == null) { Log.Warning("DontDestroyOnLoad: null object"); return; }
        // The topmost ancestor is what moves, so passing a child takes its whole tree along.
        var root = obj.transform.root.sceneObject;
        Runtime.Current?.MoveToPersistent(root);
    }

    /// <summary>Builds a copy of the template and puts it under <paramref name="parent"/>, keeping its local values.</summary>
    public static SceneObject? Instantiate(Prefab? prefab, Transform? parent = null)
    {
        if (prefab == null) { Log.Warning("Instantiate: null prefab"); return null; }
        return prefab.Create(parent);
    }

    /// <summary>Finds an active object by name among all loaded objects.</summary>
    public static SceneObject? Find(string name) => Runtime.Current?.FindObject(name);

    public override string ToString() => name;
}
