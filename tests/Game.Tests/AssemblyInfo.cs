// The game keeps a few run-scoped statics (mission counters, the store's selection flag), so its
// tests run one at a time and reset them through each fixture.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
