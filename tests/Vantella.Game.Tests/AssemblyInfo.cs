// The engine is process-wide (static scene manager, time, service registry), as a game engine is,
// so the tests of one assembly run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
