namespace Upshot.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null, so a
/// reference kept across a scene load reads as "gone" rather than as a dead object.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    public bool IsDestroyed => destroyed;

    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is not null && !o.destroyed;

    // asked of nearly every reference in every frame: a call each time costs more than the test
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(EngineObject? x, EngineObject? y)
    {
        bool xNull = x is null || x.destroyed, yNull = y is null || y.destroyed;
        if (xNull || yNull) return xNull && yNull;
        return ReferenceEquals(x, y);
    }

    public static bool operator !=(EngineObject? x, EngineObject? y) => !(x == y);
    public static implicit operator bool([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => IsAlive(o);
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public static void Destroy(EngineObject? o)
    {
        if (o is SceneObject so) Runtime.Current?.DestroyDeferred(so);
        else if (o is Component c) Runtime.Current?.DestroyDeferred(c);
    }

    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is SceneObject so) Runtime.Current?.DestroyNow(so);
        else if (o is Component c) Runtime.Current?.DestroyNow(c);
    }
}
