// The client's managers, the event bus and the engine clock are process-wide, as they are in the
// running client: test classes run one at a time so they never see each other's state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
