namespace Upshot.Engine.Tweening;

/// <summary>
/// A callback with its own argument, so hot paths can pass state without a closure. Boxes are
/// pooled per argument type; a box is released exactly once, by the tween that holds it.
/// </summary>
internal abstract class CallbackBox
{
    internal abstract void Invoke();
    internal abstract void Release();
}

internal sealed class CallbackBox<T> : CallbackBox
{
    private static readonly Stack<CallbackBox<T>> pool = new();
    private Action<T>? fn;
    // a released box holds no state; one handed out holds what it was given
    [System.Diagnostics.CodeAnalysis.AllowNull] private T state;

    public static CallbackBox<T> Get(Action<T> fn, T state)
    {
        var b = pool.Count > 0 ? pool.Pop() : new CallbackBox<T>();
        b.fn = fn;
        b.state = state;
        return b;
    }

    internal override void Invoke() => fn?.Invoke(state);

    internal override void Release()
    {
        fn = null;
        state = default;
        pool.Push(this);
    }
}
