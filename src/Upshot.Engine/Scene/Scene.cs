namespace Upshot.Engine;

/// <summary>A loaded scene: its name, build index and root objects in order.</summary>
public sealed class Scene
{
    public readonly string name;
    public readonly int buildIndex;
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public int rootCount => roots.Count;

    public void GetRootObjects(List<SceneObject> results) => results.AddRange(roots);

    // Pooled objects move between a parent and the roots many times a turn: each object knows
    // whether it is a root, and the one being removed is looked for by reference from the end,
    // where the recently added ones are.
    internal void AddRoot(SceneObject o)
    {
        if (o.rootOf == this) return;
        o.rootOf?.RemoveRoot(o);
        o.rootOf = this;
        roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (o.rootOf != this) return;
        o.rootOf = null;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(roots[i], o))
            {
                roots.RemoveAt(i);
                return;
            }
        }
    }

    public override string ToString() => name;
}

/// <summary>Builds a scene's objects in code, where an editor would load them from a file.</summary>
public interface ISceneBuilder
{
    string Name { get; }
    void Build(Scene scene);
}

/// <summary>A pending asynchronous load; done once the new scene is in place.</summary>
public sealed class SceneLoad
{
    public bool isDone { get; internal set; }
    public float progress => isDone ? 1f : 0.9f;
}

/// <summary>Loading scenes by name or build index. Loads take effect at the start of a later frame.</summary>
public static class SceneManager
{
    public static Scene? GetActiveScene() => Runtime.Current?.activeScene;

    /// <summary>Replaces the current scene at the start of the next frame.</summary>
    public static void LoadScene(string name) => Runtime.Current?.RequestLoad(name, -1, false);

    public static void LoadScene(int buildIndex) => Runtime.Current?.RequestLoad(null, buildIndex, false);

    /// <summary>Replaces the current scene a frame later than <see cref="LoadScene(int)"/> would.</summary>
    public static SceneLoad? LoadSceneAsync(int buildIndex) => Runtime.Current?.RequestLoad(null, buildIndex, true);

    public static SceneLoad? LoadSceneAsync(string name) => Runtime.Current?.RequestLoad(name, -1, true);

    public static int sceneCountInBuildSettings => Runtime.Current?.SceneCount ?? 0;
}
