// Tests share the engine's class-wide state (the running game loop, the clock, the game's statics),
// so they run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
