// Tests share the app's class-wide state (its services' instances, the one window), so they run one after another, in
// one collection; only the tests whose app runs in processes of its own (on a display, bus and sound server of their
// own, or the real executable started apart) form a second collection, run beside the first.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace ChatStory.Tests;

/// <summary>
/// The collection of tests that only start the real executable (and the desktop's programs) in processes of their own
/// and share nothing in this process with the others: it runs beside the in-process tests.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SeparateProcesses
{
    public const string Name = "separate processes";
}

/// <summary>
/// Tests that measure the whole process (the memory it holds) and so must not share it with a collection running beside:
/// they run by themselves once the collections run side by side are done.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessAlone
{
    public const string Name = "the process alone";
}
