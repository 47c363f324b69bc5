namespace Veltrane.Wallpaper.Tests;

/// <summary>
/// Tests that count a thread's allocations run alone, after the parallel ones: a scene running beside
/// them shares the process's worker pool and first-use caches, and whatever it leaves to be set up
/// first would be counted against the frame under test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Counted allocations";
}
