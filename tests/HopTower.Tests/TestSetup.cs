// Game code keeps single instances in statics, as the game's managers do; tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
