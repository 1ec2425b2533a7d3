using System.Reflection;

namespace Upshot.Tests;

/// <summary>
/// The tests that play on what the process holds once: the installed services (preference store,
/// settings, games services, adverts), the log's sinks, the clock's scale, the random generator
/// and the game's singletons. They run one at a time, never beside another test; a class that
/// touches none of it says so with <see cref="RunsInParallelAttribute"/> and runs beside the
/// others. Every test assembly compiles this one file.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InstalledServices
{
    public const string Name = "Installed services";
}

/// <summary>A test class that shares nothing of the process with the others, and why.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RunsInParallelAttribute : Attribute
{
    public RunsInParallelAttribute(string why) => Why = why;

    public string Why { get; }
}

[RunsInParallel("it reads the assembly's types and nothing else")]
public class HowTestClassesRun
{
    [Fact]
    public void Every_test_class_is_in_the_shared_collection_or_says_why_it_runs_beside_the_others()
    {
        // a class that says neither would run beside the others by default, on the same statics
        var loose = typeof(InstalledServices).Assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && t.GetMethods().Any(m => m.GetCustomAttributes<FactAttribute>(true).Any()))
            .Where(t => t.GetCustomAttribute<CollectionAttribute>() == null && t.GetCustomAttribute<RunsInParallelAttribute>() == null)
            .Select(t => t.FullName)
            .ToList();
        Assert.Empty(loose);
    }
}
