using Upshot.Engine;

namespace Upshot.Scenes;

/// <summary>What a host needs to start the game: the scenes, in build-index order, and the first one.</summary>
public static class GameEntry
{
    /// <summary>Registers the game's scenes on the runtime. Returns false while the game has none.</summary>
    public static bool RegisterScenes(Runtime runtime) => false;

    /// <summary>The scene the program boots into.</summary>
    public static string FirstScene => null;
}
