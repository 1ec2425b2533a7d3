/*
 * Keeps one pool per entity type and forwards each call to it: taking an object goes by the type
 * the caller passes, releasing by the type in the object's own PoolEntityCtrl tag. Until
 * CreatePool has succeeded for a type, GetObject gives null and the count is 0.
 */
using Upshot.Engine;

namespace Upshot.Pieces;

/// <summary>One pool per kind of pooled object.</summary>
public sealed class PoolDict
{
    private readonly Dictionary<EntityType, GameObjectPool> dict = new();

    public void CreatePool(EntityType entityType, Prefab prefObj, int entityCount, Transform defParrent)
    {
        // Dictionary.Add throws on a duplicate key, so a repeated type stops here and the first
        // pool stays in use.
        if (dict.ContainsKey(entityType))
        {
            Log.Warning("Second pool for " + entityType + " ignored");
            return;
        }
        if (prefObj == null)
        {
            Log.Warning("No template for the pool of " + entityType);
            return;
        }
        dict.Add(entityType, new GameObjectPool(entityType, prefObj, entityCount, defParrent));
    }

    public SceneObject GetObject(EntityType type)
        => dict.TryGetValue(type, out var pool) ? pool.GetObject() : null;

    public void ReleaseObject(SceneObject obj)
    {
        // A null object, an untagged one and one whose type has no pool all end at the warning
        // below, untouched.
        var tag = obj is null ? null : obj.GetComponent<PoolEntityCtrl>();
        if (tag != null && dict.TryGetValue(tag.EntityType, out var pool))
        {
            pool.ReleaseObject(obj);
            return;
        }
        Log.Warning("Object Is Not In Pool");
    }

    public int GetAvaiableCount(EntityType type)
        => dict.TryGetValue(type, out var pool) ? pool.GetAvaiableCount() : 0;

    public void LogTest(EntityType entityType)
    {
        if (dict.TryGetValue(entityType, out var pool)) pool.LogTest();
    }
}
