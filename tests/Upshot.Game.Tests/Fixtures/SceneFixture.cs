using System.Numerics;
using Upshot.Engine;
using Upshot.Desktop;

namespace Upshot.Game.Tests.Fixtures;

/// <summary>A scene built by a lambda.</summary>
public sealed class LambdaScene : ISceneBuilder
{
    private readonly Action<Scene> build;

    public LambdaScene(string name, Action<Scene> build)
    {
        Name = name;
        this.build = build ?? (_ => { });
    }

    public string Name { get; }
    public void Build(Scene scene) => build(scene);
}

/// <summary>
/// A headless host running one scene made by a lambda, with a fresh in-memory preference store
/// and a capture of the log, all released together. Seed <see cref="Store"/> before
/// <see cref="Boot"/> to start from stored values.
/// </summary>
public sealed class SceneFixture : IDisposable
{
    public const string SceneName = "Test";
    public const float Frame = 1f / 60f;

    public HeadlessHost Host { get; }
    public MemoryPreferenceStore Store { get; } = new();
    public Log.Capture Capture { get; } = new();
    private readonly Installation installed;

    public SceneFixture(Action<Scene> build, Vector2? screen = null, params ISceneBuilder[] moreScenes)
    {
        installed = GameRoot.InMemory(Store);
        var scenes = new ISceneBuilder[moreScenes.Length + 1];
        scenes[0] = new LambdaScene(SceneName, build);
        moreScenes.CopyTo(scenes, 1);
        Host = new HeadlessHost(screen, scenes);
    }

    /// <summary>Builds and boots the scene in one go.</summary>
    public static SceneFixture Run(Action<Scene> build) => new SceneFixture(build).Boot();

    public SceneFixture Boot(string scene = SceneName)
    {
        Host.Boot(scene);
        return this;
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void Advance(float seconds) => Host.Advance(seconds);
    public bool RunUntil(Func<bool> condition, int maxFrames = 3600) => Host.RunUntil(condition, maxFrames);

    public IReadOnlyList<string> Warnings => Capture.Warnings.ToList();
    public IReadOnlyList<string> Infos => Capture.Infos.ToList();
    public IReadOnlyList<string> SoundsPlayed => Host.backend.SoundsPlayed;

    public void Dispose()
    {
        Host.Dispose();
        Capture.Dispose();
        installed.Dispose();
    }
}
