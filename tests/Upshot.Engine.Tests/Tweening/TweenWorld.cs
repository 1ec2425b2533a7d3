using System.Numerics;

namespace Upshot.Engine.Tests.Tweening;

/// <summary>An empty booted scene on a headless host, stepped in frames of 1/60 s.</summary>
public sealed class TweenWorld : IDisposable
{
    private sealed class Empty : ISceneBuilder
    {
        public string Name => "Tweens";
        public void Build(Scene scene) { }
    }

    /// <summary>Runs an action in its Update, before the tween update of the same frame.</summary>
    public sealed class Driver : Behaviour
    {
        public Action onUpdate;
        protected override void Update() => onUpdate?.Invoke();
    }

    public readonly HeadlessHost host;
    public readonly List<string> log = new();

    public TweenWorld()
    {
        host = new HeadlessHost(null, new Empty()).Boot("Tweens");
    }

    public Transform Obj(string name = "o", Vector3 position = default)
    {
        var o = new SceneObject(name);
        o.transform.localPosition = position;
        return o.transform;
    }

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>Writes "name@frame" into the log, so a test can assert what ran in which frame.</summary>
    public Action Note(string name) => () => log.Add($"{name}@{Time.frameCount}");

    public void Dispose()
    {
        Time.timeScale = 1f;
        host.Dispose();
    }
}
