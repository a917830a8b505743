using Vantella.Platform.Engine;

namespace Vantella.Platform.Tasks;

/// <summary>
/// The main thread's synchronization context: work posted from any thread runs on the main thread when the
/// frame loop pumps it, at the start of the next frame. Every <c>await</c> in game code resumes through it.
/// </summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly object _lock = new();
    private List<(SendOrPostCallback Callback, object? State)> _queue = new();
    private List<(SendOrPostCallback Callback, object? State)> _running = new();
    public MainThreadSynchronizationContext(int mainThreadId = 0) => MainThreadId = mainThreadId;

    /// <summary>The thread that pumps this context (0 before a host started).</summary>
    public int MainThreadId { get; internal set; }

    public int PendingCount
    {
        get { lock (_lock) return _queue.Count; }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_lock) _queue.Add((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainThreadId == 0 || Environment.CurrentManagedThreadId == MainThreadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure != null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work queued before this call; work queued while it runs waits for the next pump.</summary>
    public void Pump()
    {
        lock (_lock)
        {
            if (_queue.Count == 0) return;
            (_queue, _running) = (_running, _queue);
        }
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            foreach (var (callback, state) in _running)
            {
                try { callback(state); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally
        {
            _running.Clear();
            SetSynchronizationContext(previous);
        }
    }

    internal void Clear()
    {
        lock (_lock) _queue.Clear();
    }
}
