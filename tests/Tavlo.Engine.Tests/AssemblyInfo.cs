// Test classes that build a world share the engine's current world and run one at a time in the "World"
// collection; the storage tests share nothing and run beside them.
[assembly: CollectionBehavior(DisableTestParallelization = false)]

/// <summary>The collection of every test class that builds a world.</summary>
public static class WorldCollection
{
    public const string Name = "World";
}
