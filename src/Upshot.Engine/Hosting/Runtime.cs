using System.Numerics;

namespace Upshot.Engine;

/// <summary>
/// Owns the scenes, the objects' lifecycle and the frame loop. One tick runs, in this order:
/// time and input → a pending scene load → Start of behaviours enabled since the last tick →
/// layout and user-interface events → Update → tweens (their callbacks run here) → routines →
/// delayed sounds → deferred destroys. Drawing happens after the tick, from <see cref="BuildDrawList"/>.
/// Application pause and resume are delivered between ticks.
/// </summary>
public sealed partial class Runtime
{
    public static Runtime? Current { get; private set; }

    public readonly IBackend backend;
    internal readonly RoutineRunner routines = new();

    private readonly List<Behaviour> allBehaviours = new(256);
    private readonly List<Behaviour> updaters = new(256);
    private readonly List<Behaviour> startQueue = new(64);
    private readonly List<SceneObject> pendingDestroy = new(16);
    private bool compactNeeded;

    internal readonly List<SpriteRenderer> spriteRenderers = new(512);
    internal readonly List<Canvas> canvases = new(8);
    internal readonly List<Camera> cameras = new(2);
    internal readonly List<GridLayoutGroup> gridLayouts = new(4);
    internal readonly List<AudioSource> audioSources = new(16);

    private readonly List<ISceneBuilder> builders = new();
    internal Scene? activeScene;
    internal readonly Scene persistentScene = new("DontDestroyOnLoad", -1);
    private Scene? buildingScene;
    private ISceneBuilder? pendingLoad;
    private int pendingLoadFrame;
    private SceneLoad? pendingLoadHandle;
    private int suspendAwake;

    public int ExceptionCount { get; private set; }
    public bool QuitRequested { get; internal set; }
    public bool IsPaused { get; private set; }
    public int SceneLoadFrame { get; private set; } = -1;

    /// <summary>Raised for every exception a callback threw; tests use it to fail loudly.</summary>
    public event Action<Exception, string>? ExceptionRaised;

    public Runtime(IBackend backend)
    {
        this.backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Current = this;
        Time.Reset();
        Input.Reset();
        VirtualTouch.Reset();
        TweenManager.Reset();
        EventSystem.Reset();
    }

    /// <summary>Ends this runtime's reign over the statics (tests make a fresh one each).</summary>
    public void Shutdown()
    {
        TweenManager.Reset();
        if (Current == this) Current = null;
    }

    private static void MarkGone(SceneObject obj)
    {
        obj.destroyed = true;
        foreach (var c in obj.components) c.destroyed = true;
        foreach (var ch in obj.transform.children) MarkGone(ch.owner);
    }

    internal Scene? SceneForNewObjects => buildingScene ?? activeScene;
    public int SceneCount => builders.Count;

    // ----- scenes -----

    /// <summary>Registers scene builders; the order is the build index.</summary>
    public void RegisterScene(ISceneBuilder builder) => builders.Add(builder);

    private ISceneBuilder? FindBuilder(string? name, int index)
    {
        if (name != null)
        {
            for (int i = 0; i < builders.Count; i++) if (builders[i].Name == name) return builders[i];
            return null;
        }
        return index >= 0 && index < builders.Count ? builders[index] : null;
    }

    /// <summary>Loads the first scene at once; an unknown scene here is a programming error.</summary>
    public void Boot(string? sceneName = null, int buildIndex = 0)
    {
        var b = FindBuilder(sceneName, buildIndex)
            ?? throw new ArgumentException($"Unknown scene '{sceneName ?? buildIndex.ToString()}'");
        LoadNow(b);
    }

    internal SceneLoad RequestLoad(string? name, int index, bool async)
    {
        var b = FindBuilder(name, index);
        if (b == null)
        {
            Log.Warning($"LoadScene: unknown scene '{name ?? index.ToString()}'");
            return new SceneLoad { isDone = true };
        }
        pendingLoad = b;
        pendingLoadFrame = Time.frameCount + (async ? 2 : 1);
        pendingLoadHandle = new SceneLoad();
        return pendingLoadHandle;
    }

    private void LoadNow(ISceneBuilder b)
    {
        if (activeScene != null)
        {
            var roots = activeScene.roots.ToArray();
            foreach (var r in roots) DestroyNow(r);
        }
        activeScene = new Scene(b.Name, builders.IndexOf(b));
        buildingScene = activeScene;
        SuspendAwake();
        try { b.Build(activeScene); }
        catch (Exception e) { ReportException(e, $"building scene {b.Name}"); }
        finally
        {
            ResumeAwake();
            buildingScene = null;
        }
        var built = activeScene.roots.ToArray();
        foreach (var r in built) WakeTree(r);
        SceneLoadFrame = Time.frameCount;
        Log.Info($"Scene loaded: {b.Name}");
    }

    internal void AdoptScene(SceneObject obj, Scene? scene)
    {
        if (obj.scene == scene) return;
        obj.scene = scene;
        var ch = obj.transform.children;
        for (int i = 0; i < ch.Count; i++) AdoptScene(ch[i].owner, scene);
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.scene == persistentScene) return;
        root.scene?.RemoveRoot(root);
        AdoptScene(root, persistentScene);
        persistentScene.AddRoot(root);
    }

    internal SceneObject? FindObject(string name)
    {
        return FindIn(activeScene, name) ?? FindIn(persistentScene, name);

        static SceneObject? FindIn(Scene? s, string n)
        {
            if (s == null) return null;
            foreach (var r in s.roots)
            {
                var f = FindDeep(r, n);
                if (f != null) return f;
            }
            return null;
        }

        static SceneObject? FindDeep(SceneObject o, string n)
        {
            if (!o.activeInHierarchy) return null;
            if (o.name == n) return o;
            foreach (var c in o.transform.children)
            {
                var f = FindDeep(c.owner, n);
                if (f != null) return f;
            }
            return null;
        }
    }

    // ----- lifecycle -----

    internal void SuspendAwake() => suspendAwake++;
    internal void ResumeAwake() => suspendAwake--;

    internal void ComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        allBehaviours.Add(b);
        if (suspendAwake == 0 && b.sceneObject.activeInHierarchy) Activate(b);
    }

    private void Activate(Behaviour b)
    {
        if (b.destroyed) return;
        if (!b.awoken)
        {
            b.awoken = true;
            Invoke(b, Callback.Awake);
            if (b.destroyed || !b.sceneObject.activeInHierarchy) return;
        }
        if (b.enabled && !b.enableCalled)
        {
            b.enableCalled = true;
            if (!b.started && !b.registered) { b.registered = true; startQueue.Add(b); }
            Invoke(b, Callback.OnEnable);
        }
    }

    private void Deactivate(Behaviour b)
    {
        if (!b.enableCalled) return;
        b.enableCalled = false;
        Invoke(b, Callback.OnDisable);
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (b.destroyed || suspendAwake > 0 || !b.sceneObject.activeInHierarchy) return;
        if (b.enabled) Activate(b);
        else Deactivate(b);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="obj"/> and calls the callbacks of what changed.</summary>
    internal void PropagateActive(SceneObject obj, bool parentActive)
    {
        bool now = parentActive && obj.activeSelf && !obj.destroyed;
        if (now == obj.activeInHierarchyFlag) return;
        obj.activeInHierarchyFlag = now;
        var comps = obj.components;
        if (now)
        {
            if (suspendAwake == 0)
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Behaviour b) Activate(b);
        }
        else
        {
            routines.StopAllOnObject(obj);
            TweenManager.KillLinked(obj);
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b) Deactivate(b);
        }
        var children = obj.transform.children;
        for (int i = 0; i < children.Count; i++)
            PropagateActive(children[i].owner, obj.activeInHierarchyFlag);
    }

    /// <summary>Awakes and enables everything under <paramref name="obj"/> that is active, once a build is finished.</summary>
    internal void WakeTree(SceneObject obj)
    {
        if (suspendAwake > 0 || obj.destroyed || !obj.activeInHierarchy) return;
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) Activate(b);
        var children = obj.transform.children;
        for (int i = 0; i < children.Count; i++) WakeTree(children[i].owner);
    }

    internal void DestroyDeferred(SceneObject obj)
    {
        if (obj is null || obj.destroyed) return;
        pendingDestroy.Add(obj);
    }

    internal void DestroyDeferred(Component c)
    {
        if (c is null || c.destroyed) return;
        if (c is Transform) { DestroyDeferred(c.owner); return; }
        // components go at once: none of the game's relies on outliving its frame
        DestroyNow(c);
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj is null || obj.destroyed) return;
        var parent = obj.transform.parentTransform;
        if (obj.activeInHierarchyFlag)
        {
            // everything below goes inactive first, so OnDisable runs before OnDestroy
            DeactivateForDestroy(obj);
        }
        MarkDestroyed(obj);
        if (parent != null) parent.children.Remove(obj.transform);
        else obj.scene?.RemoveRoot(obj);
        obj.transform.parentTransform = null;
    }

    private void DeactivateForDestroy(SceneObject obj)
    {
        if (!obj.activeInHierarchyFlag) return;
        obj.activeInHierarchyFlag = false;
        routines.StopAllOnObject(obj);
        TweenManager.KillLinked(obj);
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) Deactivate(b);
        var children = obj.transform.children;
        for (int i = 0; i < children.Count; i++) DeactivateForDestroy(children[i].owner);
    }

    private void MarkDestroyed(SceneObject obj)
    {
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour b && b.awoken) Invoke(b, Callback.OnDestroy);
        }
        for (int i = 0; i < comps.Count; i++) Unregister(comps[i]);
        obj.destroyed = true;
        var children = obj.transform.children;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i].owner);
    }

    internal void DestroyNow(Component c)
    {
        if (c is null || c.destroyed || c is Transform) return;
        if (c is Behaviour b)
        {
            Deactivate(b);
            if (b.awoken) Invoke(b, Callback.OnDestroy);
            routines.StopAll(b);
            TweenManager.KillLinked(b);
        }
        Unregister(c);
        c.owner?.components.Remove(c);
    }

    private void Unregister(Component c)
    {
        if (c.destroyed) return;
        c.destroyed = true;
        c.OnDetached();
        compactNeeded = true;
        switch (c)
        {
            // a scene unloaded takes its hundreds of renderers with it: they leave the list in one
            // pass at the end of the frame (compactNeeded), not in a search of the list each
            case SpriteRenderer: break;
            case Canvas cv: canvases.Remove(cv); break;
            case Camera cam: cameras.Remove(cam); break;
            case GridLayoutGroup g: gridLayouts.Remove(g); break;
            case AudioSource a: audioSources.Remove(a); backend.StopSound(a); break;
        }
    }

    /// <summary>The lifecycle's calls, named as the behaviour overrides them.</summary>
    private enum Callback { Awake, OnEnable, OnDisable, OnDestroy, Start, Update }

    private void Invoke(Behaviour b, Callback which)
    {
        try
        {
            switch (which)
            {
                case Callback.Awake: b.CallAwake(); break;
                case Callback.OnEnable: b.CallOnEnable(); break;
                case Callback.OnDisable: b.CallOnDisable(); break;
                case Callback.OnDestroy: b.CallOnDestroy(); break;
                case Callback.Start: b.CallStart(); break;
                case Callback.Update: b.CallUpdate(); break;
            }
        }
        catch (Exception e)
        {
            ReportException(e, $"{which} of {b}");
        }
    }

    /// <summary>Writes a fault in game code to the log with its stack and counts it; the frame goes on.</summary>
    public static void ReportException(Exception e, string where)
    {
        var rt = Current;
        if (rt != null) rt.ExceptionCount++;
        Log.Error($"Exception in {where}: {e}");
        rt?.ExceptionRaised?.Invoke(e, where);
    }

    // ----- the frame -----

    /// <summary>Runs one whole frame of <paramref name="rawSeconds"/> of real time.</summary>
    public void Tick(float rawSeconds)
    {
        Time.Advance(rawSeconds);
        var frame = default(InputFrame);
        backend.PollInput(ref frame);
        Gamepad.Apply(ref frame);
        // the touch made by code joins in the event system, once it knows who owns the keys
        Input.frame = frame;

        if (pendingLoad != null && Time.frameCount >= pendingLoadFrame)
        {
            var b = pendingLoad;
            var handle = pendingLoadHandle;
            pendingLoad = null;
            LoadNow(b);
            if (handle != null) handle.isDone = true;
        }

        int n = startQueue.Count;
        for (int i = 0; i < n; i++)
        {
            var b = startQueue[i];
            b.registered = false;
            if (b.destroyed || b.started) continue;
            if (!b.enableCalled) continue;
            b.started = true;
            Invoke(b, Callback.Start);
            updaters.Add(b);
        }
        startQueue.RemoveRange(0, n);

        for (int i = 0; i < gridLayouts.Count; i++) gridLayouts[i].Layout();
        EventSystem.Process(this);

        // nothing adds to or removes from the list while it is walked, so it is compacted in place
        n = updaters.Count;
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var b = updaters[i];
            if (b.enableCalled && !b.destroyed) Invoke(b, Callback.Update);
            // a store into the list is a checked one: skipped where the behaviour stays in its place
            if (!b.updateIsBase)
            {
                if (kept != i) updaters[kept] = b;
                kept++;
            }
        }
        if (kept < n) updaters.RemoveRange(kept, n - kept);

        TweenManager.Update(Time.deltaTime, Time.unscaledDeltaTime);
        routines.StepAll();
        StepDelayedSounds();

        if (pendingDestroy.Count > 0)
        {
            for (int i = 0; i < pendingDestroy.Count; i++) DestroyNow(pendingDestroy[i]);
            pendingDestroy.Clear();
        }
        if (compactNeeded)
        {
            compactNeeded = false;
            updaters.RemoveAll(static b => b.destroyed);
            allBehaviours.RemoveAll(static b => b.destroyed);
            spriteRenderers.RemoveAll(static r => r.destroyed);
        }
    }

    /// <summary>Tells every awake behaviour on an active object that the application went to (true) or left (false) the background.</summary>
    public void DeliverPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        int n = allBehaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = allBehaviours[i];
            if (b.destroyed || !b.awoken || !b.sceneObject.activeInHierarchy) continue;
            try { b.CallOnApplicationPause(paused); }
            catch (Exception e) { ReportException(e, $"OnApplicationPause of {b}"); }
        }
        // what the game saved on its way to the background must be on disk before it may be killed there
        if (paused) Prefs.Flush();
    }

    /// <summary>
    /// Tells every awake behaviour on an active object that the window lost (false) or got back
    /// (true) the player's focus; the host decides whether focus counts at all.
    /// </summary>
    public void DeliverFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        int n = allBehaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = allBehaviours[i];
            if (b.destroyed || !b.awoken || !b.sceneObject.activeInHierarchy) continue;
            try { b.CallOnApplicationFocus(focused); }
            catch (Exception e) { ReportException(e, $"OnApplicationFocus of {b}"); }
        }
    }

    public bool HasFocus { get; private set; } = true;

    public int BehaviourCount => allBehaviours.Count;
    public int RoutineCount => routines.Count;
}
