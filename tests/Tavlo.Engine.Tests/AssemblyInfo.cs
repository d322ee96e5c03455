// Test classes that build a world run one at a time in the "World" collection, as they did while the current
// world was process-wide (it now follows each test's flow; the whole project takes seconds either way); the
// storage tests run beside them.
[assembly: CollectionBehavior(DisableTestParallelization = false)]

/// <summary>The collection of every test class that builds a world.</summary>
public static class WorldCollection
{
    public const string Name = "World";
}
