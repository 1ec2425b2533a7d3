namespace Upshot.Server.Tests;

/// <summary>
/// The tests that run the game's own online client. The client reaches the game through the
/// process's statics (the running engine, where it puts the pump that brings the network's
/// answers to the main thread; the games-services slot; the log): two such tests at once would
/// build into each other's scenes from two threads and drain each other's answers. They take
/// turns; the server's own tests still run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class TheGamesStatics
{
    public const string Name = "The game's statics";
}
