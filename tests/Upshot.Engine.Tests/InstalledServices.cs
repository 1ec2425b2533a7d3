namespace Upshot.Tests;

/// <summary>
/// The tests that play on what the process holds once: the installed services (preference store,
/// settings, games services, adverts), the log's sinks, the clock's scale, the random generator
/// and the game's singletons. They run one at a time, never beside another test; every other
/// class runs in parallel. Both test assemblies compile this one file.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InstalledServices
{
    public const string Name = "Installed services";
}
