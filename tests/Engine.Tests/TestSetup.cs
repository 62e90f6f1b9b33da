// The engine keeps its scene, clock and input in static state, as game code expects: tests that
// touch it must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
