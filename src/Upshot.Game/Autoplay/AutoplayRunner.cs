using Upshot.Engine;
using Upshot.Scenes;

namespace Upshot.Autoplay;

/// <summary>
/// The headless autoplay: seeds the generator, boots the game's first scene on the given runtime
/// and lets the bot play until the run is done. The same seed plays the same run. It plays with
/// the adverts installed; the program's run with no window installs none (<c>GameRoot</c>).
/// </summary>
public static class AutoplayRunner
{
    /// <summary>Plays on <paramref name="runtime"/>, which must have no scene loaded yet; its scenes are registered here when it has none.</summary>
    public static AutoplayReport Run(Runtime runtime, AutoplayOptions options, string firstScene = null)
    {
        options ??= new AutoplayOptions();
        Rng.InitState(options.seed);
        if (runtime.SceneCount == 0) GameEntry.RegisterScenes(runtime);
        runtime.Boot(firstScene ?? GameEntry.FirstScene);
        using var session = new AutoplaySession(runtime, options);
        while (!session.IsDone && options.stopRequested?.Invoke() != true) session.Step(options.frameSeconds);
        return session.BuildReport();
    }
}
