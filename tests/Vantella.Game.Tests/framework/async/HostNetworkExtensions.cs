using System.Diagnostics;
using Vantella.Platform.Engine;

namespace Vantella.Game.Tests.Framework.Async;

/// <summary>Loopback HTTP answers arrive in real time while frames are virtual: these helpers step frames
/// and give the socket threads a moment between them, up to a wall-clock limit.</summary>
internal static class HostNetworkExtensions
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <param name="limit">The wall-clock limit (20 s unless given).</param>
    /// <param name="pauseMs">The pause between frames: 1 ms by default; a frame's own length (16 ms) keeps the
    /// frames at the pace of real time, so that the game's own frame-time limits do not run out first.</param>
    public static bool StepUntilNetwork(this HeadlessHost host, Func<bool> condition, TimeSpan? limit = null, int pauseMs = 1)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > (limit ?? Limit)) return false;
            host.Step();
            Thread.Sleep(pauseMs);
        }
        return true;
    }

    public static T RunNetwork<T>(this HeadlessHost host, Task<T> task)
    {
        Assert.True(host.StepUntilNetwork(() => task.IsCompleted), "the task did not complete in time");
        return task.GetAwaiter().GetResult();
    }

    public static void RunNetwork(this HeadlessHost host, Task task)
    {
        Assert.True(host.StepUntilNetwork(() => task.IsCompleted), "the task did not complete in time");
        task.GetAwaiter().GetResult();
    }
}
