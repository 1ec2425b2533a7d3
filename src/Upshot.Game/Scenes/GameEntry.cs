using Upshot.Engine;

namespace Upshot.Scenes;

/// <summary>What a host needs to start the game: the scenes, in build-index order, and the first one.</summary>
public static class GameEntry
{
    /// <summary>Registers the game's scenes on the runtime: the boot scene first (build index 0), then the battle.</summary>
    public static bool RegisterScenes(Runtime runtime)
    {
        runtime.RegisterScene(new BootScene());
        runtime.RegisterScene(new BattleScene());
        return true;
    }

    /// <summary>The scene the program boots into.</summary>
    public static string FirstScene => BootScene.SceneName;
}
