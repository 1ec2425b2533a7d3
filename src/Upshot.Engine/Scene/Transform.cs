/*
 * Keeps the tree of scene nodes as two-way links, a parent reference and an ordered child list,
 * and derives world values from local ones. World values are computed on each read by climbing the
 * parents; nothing is cached, so a change to an ancestor shows at once and a deep tree costs more
 * per read. World setters convert into the parent's space and store local values. SetParent
 * changes both links, the scene roots and the active state together, so relinking belongs there.
 */
using System.Numerics;

namespace Upshot.Engine;

/// <summary>Position, rotation and scale of an object relative to its parent, and its children in order.</summary>
public class Transform : Component
{
    internal Transform? parentTransform;
    internal readonly List<Transform> children = new(0);
    /// <summary>
    /// A RectTransform under a rectangle parent takes just Z from here and derives X and Y from its
    /// anchors, so the effective position is read through localPosition.
    /// </summary>
    internal Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;

    /// <summary>Makes room for children ahead of time, so a pooled object that gains children in play allocates nothing then.</summary>
    public void EnsureChildCapacity(int n)
    {
        // The test keeps the capacity from shrinking; setting it below the current count would
        // throw.
        if (children.Capacity < n) children.Capacity = n;
    }
    public Transform GetChild(int index) => children[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform != null) t = t.parentTransform;
            return t;
        }
    }

    public virtual Vector3 localPosition
    {
        get => localPos;
        set => localPos = value;
    }

    public Quaternion localRotation
    {
        get => localRot;
        // LocalMatrix needs a unit quaternion, and products of rotations drift in length, so the
        // value is normalised on the way in.
        set => localRot = Quaternion.Normalize(value);
    }

    public Vector3 localScale
    {
        get => localScl;
        set => localScl = value;
    }

    /// <summary>Rotation about z in degrees, counter-clockwise, the only axis the game turns things on.</summary>
    public float localEulerZ
    {
        get
        {
            // For a quarter turn W and Z are both about 0.7071, so siny is 1, cosy is 0 and the
            // result is 90. Results lie between -180 and 180: setting 270 reads back as -90.
            var q = localRot;
            float siny = 2f * (q.W * q.Z + q.X * q.Y);
            float cosy = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            return MathF.Atan2(siny, cosy) * (180f / MathF.PI);
        }
        set => localRot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    /// <summary>
    /// Vectors are rows here, so the leftmost factor applies first: scale, then rotate, then move.
    /// It reads the virtual localPosition so that anchored layouts count.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            return parentTransform == null ? m : m * parentTransform.localToWorldMatrix;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 position
    {
        get => parentTransform == null ? localPosition : Vector3.Transform(localPosition, parentTransform.localToWorldMatrix);
        set
        {
            // Assigning through localPosition lets a RectTransform turn the value into an anchored
            // position.
            if (parentTransform == null) { localPosition = value; return; }
            Matrix4x4.Invert(parentTransform.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        get => parentTransform == null ? localRot : parentTransform.rotation * localRot;
        set => localRotation = parentTransform == null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            // Multiplies axis by axis and ignores rotation, so it matches the matrix only when
            // turned parents scale evenly.
            for (var p = parentTransform; p != null; p = p.parentTransform) s *= p.localScl;
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: a root of its scene), as the
    /// last child. With <paramref name="worldPositionStays"/> the world position, rotation and
    /// scale are kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == this) { Log.Warning($"SetParent: {name} cannot be its own parent"); return; }
        // Climbing from the new parent must not meet this transform, or the tree would hold a loop
        // and the climbs to the root would not end.
        for (var p = newParent; p != null; p = p.parentTransform)
            if (p == this) { Log.Warning($"SetParent: {name} cannot be put under its own child"); return; }
        // A plain null comparison would take a destroyed parent for null and let it through, hence
        // the pattern test.
        if (newParent is not null && newParent.destroyed) { Log.Warning($"SetParent: parent of {name} is destroyed"); return; }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        // World values depend on the old parent, so they are read before the links change.
        if (worldPositionStays) { worldPos = position; worldRot = rotation; worldScale = lossyScale; }

        var old = parentTransform;
        if (old != null) old.children.Remove(this);
        else owner?.scene?.RemoveRoot(owner);

        parentTransform = newParent;
        if (newParent != null)
        {
            // The link was removed above, so setting the same parent again moves this transform to
            // the end of the children.
            newParent.children.Add(this);
            if (owner != null) Runtime.Current?.AdoptScene(owner, newParent.owner.scene);
        }
        else owner?.scene?.AddRoot(owner);

        if (worldPositionStays)
        {
            rotation = worldRot;
            position = worldPos;
            // The new local scale is the old world scale over the parent's: 2 under a parent of 4
            // becomes 0.5.
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScl = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }

        if (owner != null)
        {
            bool parentActive = newParent == null || newParent.owner.activeInHierarchyFlag;
            if (Runtime.Current != null) Runtime.Current.PropagateActive(owner, parentActive);
            else owner.activeInHierarchyFlag = parentActive && owner.activeSelf;
        }
    }

    /// <summary>
    /// A parent scale of zero keeps the world value instead of giving infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? owner?.scene?.roots.IndexOf(owner) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var list = parentTransform?.children;
        if (list == null) return;
        // Removal comes first, so the clamp uses the shortened list: moving B of A, B, C to index
        // 5 clamps to 2 and gives A, C, B. Roots are left as they are.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Each step takes the first child of that name and does not go back: if two children
            // are called a and only the second holds b, "a/b" gives null.
            Transform? next = null;
            for (int i = 0; i < t.children.Count; i++)
                if (t.children[i].owner.name == part) { next = t.children[i]; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform? ancestor)
    {
        // Starts at this transform, so a live transform counts as a child of itself.
        for (Transform? p = this; p != null; p = p.parentTransform)
            if (p == ancestor) return true;
        return false;
    }
}
