namespace Upshot.Engine;

/// <summary>
/// A named template: a factory that builds a fresh object graph. Copies are named
/// "&lt;name&gt;(Clone)" and awake only once the whole graph is built and placed.
/// </summary>
public sealed class Prefab
{
    public readonly string name;
    private readonly Func<SceneObject> build;

    public Prefab(string name, Func<SceneObject> build)
    {
        this.name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public SceneObject Create(Transform? parent)
    {
        var rt = Runtime.Current;
        rt?.SuspendAwake();
        SceneObject obj;
        try
        {
            obj = build();
            obj.name = name + "(Clone)";
            if (parent != null) obj.transform.SetParent(parent, false);
        }
        finally
        {
            rt?.ResumeAwake();
        }
        rt?.WakeTree(obj);
        return obj;
    }

    public override string ToString() => name;
}
