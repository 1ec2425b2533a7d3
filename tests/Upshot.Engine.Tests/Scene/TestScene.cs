using Upshot.Engine;

// not "Scene": inside the tests that name would hide the engine's Scene
namespace Upshot.Engine.Tests.Scenes;

/// <summary>A scene built by a lambda.</summary>
internal sealed class TestScene : ISceneBuilder
{
    private readonly Action<Scene> build;
    public TestScene(string name, Action<Scene> build) { Name = name; this.build = build; }
    public string Name { get; }
    public void Build(Scene scene) => build(scene);
}
