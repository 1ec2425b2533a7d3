using Upshot.Engine;

namespace Upshot.Pieces;

/// <summary>
/// The battle scene's pools. They are filled when the component is created, before anything
/// starts, so the battle's first frame finds every object it needs already made.
/// </summary>
public sealed class PoolCtrl : Behaviour
{
    private static PoolCtrl instance;

    /// <summary>Scene data: one record per pooled kind.</summary>
    public PoolData[] poolDataArray = Array.Empty<PoolData>();
    private PoolDict poolDict;

    public static PoolCtrl Instance => instance;

    protected override void Awake()
    {
        instance = this;
        poolDict = new PoolDict();
        var data = poolDataArray ?? Array.Empty<PoolData>();
        for (int i = 0; i < data.Length; i++)
            poolDict.CreatePool(data[i].entityType, data[i].prefObject, data[i].initCount, null);
    }

    public SceneObject GetObject(EntityType entityType) => poolDict?.GetObject(entityType);

    public void ReleaseObject(SceneObject obj)
    {
        if (poolDict == null) { Log.Warning("Object Is Not In Pool"); return; }
        poolDict.ReleaseObject(obj);
    }

    /// <summary>Releases the object a component sits on.</summary>
    public void ReleaseObject(Component component) => ReleaseObject(component is null ? null : component.sceneObject);

    public int GetAvaiableCount(EntityType type) => poolDict?.GetAvaiableCount(type) ?? 0;

    public void LogTest(EntityType entityType) => poolDict?.LogTest(entityType);
}
