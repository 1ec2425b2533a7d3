using Upshot.Engine;

namespace Upshot.Pieces;

/// <summary>One pool as the scene configures it: the kind, its template and how many copies to make up front.</summary>
public struct PoolData
{
    public EntityType entityType;
    public Prefab prefObject;
    public int initCount;

    public PoolData(EntityType entityType, Prefab prefObject, int initCount)
    {
        this.entityType = entityType;
        this.prefObject = prefObject;
        this.initCount = initCount;
    }
}
