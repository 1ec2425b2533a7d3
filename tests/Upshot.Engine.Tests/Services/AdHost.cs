using System.Numerics;

namespace Upshot.Engine.Tests.Services;

/// <summary>A headless engine with two empty scenes, for driving the simulated ad services.</summary>
internal sealed class AdHost : IDisposable
{
    private sealed class Empty : ISceneBuilder
    {
        public Empty(string name) => Name = name;
        public string Name { get; }
        public void Build(Scene scene) => _ = new SceneObject("Board");
    }

    /// <summary>Short timings, so that a test waits a fraction of a second of simulated time.</summary>
    public static SimulatedAdTimings Fast() => new() { InitSeconds = 0.1f, LoadSeconds = 0.2f, CloseDelaySeconds = 0.5f, VideoSeconds = 1f };

    public readonly HeadlessHost host;

    public AdHost()
    {
        host = new HeadlessHost(null, new Empty("A"), new Empty("B")).Boot("A");
    }

    public void Advance(float seconds) => host.Advance(seconds);

    /// <summary>Whether a touch at the centre of the screen would land on the interface.</summary>
    public bool TouchOverInterface(Vector2? at = null)
    {
        host.backend.MovePointer(at ?? new Vector2(540f, 960f));
        host.Step();
        return EventSystem.IsPointerOverGameObject();
    }

    public void Dispose() => host.Dispose();
}
