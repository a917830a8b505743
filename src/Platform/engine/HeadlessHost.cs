namespace Vantella.Platform.Engine;

/// <summary>
/// Drives the frame loop without a window, GPU or audio device. Time is virtual: each step advances it by the
/// chosen delta, so a long flow runs in milliseconds. The thread that creates the host is the main thread.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultDelta = 1f / 60f;
    private bool _disposed;

    public HeadlessHost()
    {
        if (EngineLoop.IsRunning) throw new InvalidOperationException("Another host is already running the engine.");
        EngineLoop.Begin();
    }

    /// <summary>Sends the application to the background (true) or brings it back (false), as a minimised and
    /// restored window would; the components hear it at the start of the next frame.</summary>
    public void SetApplicationPaused(bool paused) => Application.ReportPause(paused);

    /// <summary>Runs one frame.</summary>
    public void Step(float deltaSeconds = DefaultDelta) => EngineLoop.Tick(deltaSeconds);

    public void StepFrames(int frames, float deltaSeconds = DefaultDelta)
    {
        for (var i = 0; i < frames; i++) EngineLoop.Tick(deltaSeconds);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void StepSeconds(float seconds, float deltaSeconds = DefaultDelta)
    {
        var frames = (int)Math.Ceiling(seconds / deltaSeconds - 1e-4);
        StepFrames(Math.Max(1, frames), deltaSeconds);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="maxSeconds"/> of frame time passed first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f, float deltaSeconds = DefaultDelta)
    {
        var end = Time.unscaledTimeAsDouble + maxSeconds;
        while (!condition())
        {
            if (Time.unscaledTimeAsDouble >= end) return false;
            EngineLoop.Tick(deltaSeconds);
        }
        return true;
    }

    /// <summary>Runs frames until <paramref name="task"/> completes and returns its outcome (rethrowing a failure).</summary>
    public void Run(Task task, float maxSeconds = 60f, float deltaSeconds = DefaultDelta)
    {
        if (!RunUntil(() => task.IsCompleted, maxSeconds, deltaSeconds))
            throw new TimeoutException($"The task did not complete within {maxSeconds} s of frame time.");
        task.GetAwaiter().GetResult();
    }

    public T Run<T>(Task<T> task, float maxSeconds = 60f, float deltaSeconds = DefaultDelta)
    {
        Run((Task)task, maxSeconds, deltaSeconds);
        return task.Result;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EngineLoop.End();
    }
}
