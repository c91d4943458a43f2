// The game's state and audio components are one-instance classes; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
