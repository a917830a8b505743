// The engine is process-wide (static scene manager, time, service registry), as a game engine is, so the tests of
// one assembly run one at a time, and on one thread: a test's constructor (which usually creates the headless host
// and so picks the main thread) and its body then run on the same thread. Engine tests are synchronous methods
// that step frames through the host (host.Run(task) for async flows).
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true, MaxParallelThreads = 1)]
// Window tests and the tests marked OwnProcess run each in a test process of their own, a few at once, beside these
// (Window/OwnProcessTests.cs).
