using Upshot.Engine;

namespace Upshot.Pieces;

/// <summary>
/// The copies of one template. Objects waiting in <c>avaiables</c> are inactive; handing out and
/// taking back move the same list node between the two lists, so neither allocates. Reuse is
/// last-in, first-out. The pool never destroys what it made: the scene does, when it unloads.
/// </summary>
public sealed class GameObjectPool
{
    private readonly Prefab prefObj;
    private readonly EntityType entityType;
    private readonly LinkedList<SceneObject> avaiables = new();
    private readonly LinkedList<SceneObject> useds = new();
    private readonly Transform defParent;

    public GameObjectPool(EntityType entityType, Prefab prefObj, int avaiableCount, Transform defParent)
    {
        this.defParent = defParent;
        this.prefObj = prefObj;
        this.entityType = entityType;
        for (int i = 0; i < avaiableCount; i++) CreateAvaiableObject();
    }

    private int TotalCount => useds.Count + avaiables.Count;

    public SceneObject GetObject()
    {
        DropDestroyed();
        if (avaiables.Count == 0)
        {
            if (!CreateAvaiableObject()) return null;
            // Normal play never gets here: the scene's initial counts are sized so that it does not.
            Log.Warning("Add To Pool: " + entityType + " : " + TotalCount);
        }
        var node = avaiables.Last;
        node.Value.SetActive(true);
        avaiables.RemoveLast();
        useds.AddLast(node);
        return node.Value;
    }

    /// <summary>
    /// Takes an object back and deactivates it where it is. Only an object this pool handed out
    /// and has not had back yet is taken: a second release would let two callers own one object.
    /// </summary>
    public void ReleaseObject(SceneObject obj)
    {
        var tag = obj is null ? null : obj.GetComponent<PoolEntityCtrl>();
        var node = tag?.poolNode;
        if (node == null || (node.List != useds && node.List != avaiables))
        {
            Log.Warning("Object Is Not In Pool");
            return;
        }
        if (node.List == avaiables)
        {
            Log.Warning("Released twice: " + obj.name);
            return;
        }
        useds.Remove(node);
        avaiables.AddLast(node);
        obj.SetActive(false);
    }

    public int GetAvaiableCount() => avaiables.Count;

    public void LogTest()
    {
        string name = useds.Count > 0 ? useds.First.Value.name
            : avaiables.Count > 0 ? avaiables.First.Value.name
            : "xxx";
        Log.Info(name + " : u: " + useds.Count + ", a: " + avaiables.Count);
    }

    private bool CreateAvaiableObject()
    {
        var copy = SceneObject.Instantiate(prefObj);
        if (copy is null) return false;
        copy.SetActive(false);
        var tag = copy.GetComponent<PoolEntityCtrl>() ?? copy.AddComponent<PoolEntityCtrl>();
        tag.EntityType = entityType;
        if (defParent != null) copy.transform.SetParent(defParent, true);
        tag.poolNode = avaiables.AddLast(copy);
        return true;
    }

    /// <summary>
    /// Pooled objects are never destroyed by the game; should something destroy one anyway, it
    /// must not be handed out again.
    /// </summary>
    private void DropDestroyed()
    {
        while (avaiables.Count > 0 && avaiables.Last.Value.IsDestroyed)
        {
            Log.Warning("Pooled object destroyed: " + entityType);
            avaiables.RemoveLast();
        }
    }
}
