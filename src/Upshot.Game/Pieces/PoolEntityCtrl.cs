using Upshot.Engine;

namespace Upshot.Pieces;

/// <summary>
/// The tag every pooled object carries, so that a released object finds its pool by itself.
/// The pool writes the kind once, when it creates the object.
/// </summary>
public sealed class PoolEntityCtrl : Component
{
    private EntityType entityType;

    /// <summary>The list node the owning pool keeps this object in; it moves between the pool's two lists.</summary>
    internal LinkedListNode<SceneObject> poolNode;

    public EntityType EntityType
    {
        get => entityType;
        set => entityType = value;
    }
}
