// Each test's worlds and the game's objects in them are its own (World.Current follows the test's flow), so test
// classes run in parallel; those that reach the online layer's process-wide state run one at a time in
// OnlineStaticsCollection.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
