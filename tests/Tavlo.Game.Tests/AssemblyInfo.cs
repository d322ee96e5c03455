// Each test's worlds, the game's objects and the online layer's state in them are its own (World.Current follows
// the test's flow), so test classes run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
