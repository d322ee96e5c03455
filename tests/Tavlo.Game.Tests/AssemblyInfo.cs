// Game code keeps static singletons (World.Current, instances), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
