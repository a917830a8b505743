/*
 * Checks that log lines written on a worker thread are held until the next frame and then
 * delivered on the main thread.
 */
using Vantella.Platform.Engine;

namespace Vantella.Platform.Tests.Device;

public class LogStreamTests
{
    [Fact]
    public void LinesFromAWorkerThreadReachListenersOnTheMainThreadAtTheNextFrame()
    {
        using var host = new HeadlessHost();
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<(string message, string stack, LogType type, int thread)>();
        Application.logMessageReceived += (m, s, t) => seen.Add((m, s, t, Environment.CurrentManagedThreadId));

        var worker = new Thread(() => Debug.LogError("[Test] from a worker"));
        worker.Start();
        worker.Join();
        // The worker has finished by now, so an empty list proves that the line is queued, not
        // merely late.
        Assert.Empty(seen);
        host.Step();

        var line = Assert.Single(seen);
        Assert.Equal(("[Test] from a worker", LogType.Error, main), (line.message, line.type, line.thread));
        Assert.False(string.IsNullOrEmpty(line.stack));

        Debug.LogWarning("[Test] on the main thread");
        // No step comes before this check: a line logged on the main thread reaches listeners at
        // once.
        Assert.Equal(LogType.Warning, seen[^1].type);
    }
}
