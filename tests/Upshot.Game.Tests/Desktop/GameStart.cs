using Upshot.Desktop;
using Upshot.Engine;
using Upshot.Game.Tests.Fixtures;

namespace Upshot.Game.Tests.Desktop;

/// <summary>
/// The game started in this process as the program starts it: the command line read by the
/// program's parser (always headless, on the given data folder) and every piece installed by
/// the program's composition root; the test only drives the frames.
/// </summary>
internal sealed class GameStart : IDisposable
{
    public GameRoot Root { get; }
    public HeadlessHost Host { get; }
    public Log.Capture Log { get; } = new();

    private GameStart(GameRoot root)
    {
        Root = root;
        Host = new HeadlessHost(root.Options.ScreenSize);
    }

    /// <summary>Opens the root on <paramref name="dataDir"/> and boots the game; fails the test when the program would not run.</summary>
    public static GameStart Boot(string dataDir, params string[] args)
    {
        var start = Open(dataDir, args);
        start.Root.Boot(start.Host.runtime);
        return start;
    }

    public static GameStart Open(string dataDir, params string[] args)
    {
        var root = TryOpen(dataDir, out string failure, args);
        Assert.True(root != null, failure);
        return new GameStart(root);
    }

    /// <summary>The root as the program opens it; null with the program's one line when it would not run.</summary>
    public static GameRoot TryOpen(string dataDir, out string failure, params string[] args)
    {
        GameStatics.Reset();
        var line = new List<string> { "--headless", "--data-dir", dataDir };
        line.AddRange(args);
        var parsed = OptionsParser.Parse(line);
        Assert.True(parsed.Ok, parsed.Error);
        return GameRoot.Open(parsed.Options, out failure);
    }

    public void Dispose()
    {
        Host.Dispose();
        Root.Dispose();
        Log.Dispose();
        GameStatics.Reset();
    }
}
