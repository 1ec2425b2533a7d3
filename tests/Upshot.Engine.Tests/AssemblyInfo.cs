// Test classes run in parallel, except those that share what the process holds once: they sit
// in the one collection InstalledServices, which runs alone after the others.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
