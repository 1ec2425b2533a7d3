using System.Numerics;

namespace Upshot.Engine;

/// <summary>
/// Runs scenes with no window and a fixed step: the host of tests and of headless runs.
/// A test reads as taps and waits: <see cref="Step"/>, <see cref="Advance"/>, <see cref="RunUntil"/>.
/// An exception thrown by game code fails the next step unless the host was told to expect it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public readonly HeadlessBackend backend;
    public readonly Runtime runtime;
    public float step = 1f / 60f;
    public bool FailOnException { get; set; } = true;
    private Exception? firstFault;
    private string? firstFaultWhere;

    public HeadlessHost(Vector2? screen = null, params ISceneBuilder[] scenes)
    {
        backend = new HeadlessBackend(screen);
        runtime = new Runtime(backend);
        runtime.ExceptionRaised += (e, where) => { if (firstFault == null) { firstFault = e; firstFaultWhere = where; } };
        foreach (var s in scenes) runtime.RegisterScene(s);
    }

    public int Frame => Time.frameCount;

    public HeadlessHost Boot(string? scene = null, int index = 0)
    {
        runtime.Boot(scene, index);
        ThrowIfFaulted();
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            runtime.Tick(step);
            ThrowIfFaulted();
        }
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / step - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds (checked before each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Presses at <paramref name="p"/> in the next frame and releases in the frame after.</summary>
    public void Tap(Vector2 p)
    {
        backend.PointerDown(p);
        Step();
        backend.PointerUp(p);
        Step();
    }

    /// <summary>Taps the centre of a user-interface element.</summary>
    public void Click(RectTransform rt)
    {
        var r = rt.rect;
        var c = rt.TransformPoint(new Vector3(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f, 0f));
        Tap(new Vector2(c.X, c.Y));
    }

    public void PressKey(KeyCode k)
    {
        backend.KeyDown(k);
        Step();
        backend.KeyUp(k);
        Step();
    }

    /// <summary>Holds a button of the plugged-in pad for a frame and lets it go in the next.</summary>
    public void PressPad(PadButton b)
    {
        backend.Pad.Hold(b);
        Step();
        backend.Pad.Release(b);
        Step();
    }

    /// <summary>The window loses (false) or regains (true) the focus between two frames.</summary>
    public void Focus(bool focused)
    {
        runtime.DeliverFocus(focused);
        ThrowIfFaulted();
    }

    public void Pause(bool paused)
    {
        runtime.DeliverPause(paused);
        ThrowIfFaulted();
    }

    /// <summary>Lets the next faults pass (a test that provokes one); returns how many were seen so far.</summary>
    public int ExpectFaults()
    {
        FailOnException = false;
        return runtime.ExceptionCount;
    }

    private void ThrowIfFaulted()
    {
        if (firstFault == null || !FailOnException) { firstFault = null; return; }
        var e = firstFault;
        var where = firstFaultWhere;
        firstFault = null;
        throw new InvalidOperationException($"Game code threw in {where}: {e.Message}", e);
    }

    public void Dispose() => runtime.Shutdown();
}
