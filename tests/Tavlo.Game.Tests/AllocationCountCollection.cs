namespace Tavlo.Game.Tests;

/// <summary>
/// Tests that count a thread's allocations run alone: another class's first use of a shared type (a type load, a
/// lazily built table) can land on the measured thread when it happens to run at the same time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCountCollection
{
    public const string Name = "Allocation counts";
}
