using System.Collections;

namespace Upshot.Engine;

/// <summary>
/// A component with a lifecycle. The runtime calls, on the main thread: <see cref="Awake"/> once,
/// the first time the object is active in the hierarchy; <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> whenever "active in hierarchy and enabled" changes; <see cref="Start"/>
/// once, at the start of the first frame after it was enabled; <see cref="Update"/> every frame;
/// <see cref="OnApplicationPause"/> when the application goes to or leaves the background;
/// <see cref="OnDestroy"/> when destroyed after having awoken.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledFlag = true;
    internal bool awoken;
    internal bool enableCalled;
    internal bool started;
    internal bool registered;
    /// <summary>Set by the base <see cref="Update"/>: the behaviour has none of its own and leaves the update list.</summary>
    internal bool updateIsBase;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            Runtime.Current?.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => enableCalled && !destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    /// <summary>
    /// Every frame. The base one does nothing and takes the behaviour off the frame's update list
    /// after its first call, which is how the runtime learns, without reflection, which behaviours
    /// have an update of their own; an override does not call it.
    /// </summary>
    protected virtual void Update() => updateIsBase = true;
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    /// <summary>The window lost (false) or regained (true) the player's focus.</summary>
    protected virtual void OnApplicationFocus(bool focused) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);

    /// <summary>
    /// Starts a routine on this behaviour; its first step runs inside this call. It is stepped once
    /// a frame after the updates and abandoned when this object becomes inactive or is destroyed.
    /// </summary>
    public Routine? StartRoutine(IEnumerator? body)
    {
        if (body == null) { Log.Warning($"StartRoutine: null routine on {name}"); return null; }
        var rt = Runtime.Current;
        if (rt == null || destroyed || !sceneObject.activeInHierarchy)
        {
            Log.Warning($"StartRoutine: {name} is not active, the routine was not started");
            return null;
        }
        return rt.routines.Start(this, body);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.host == this) routine.Stop();
    }

    public void StopAllRoutines() => Runtime.Current?.routines.StopAll(this);
}
