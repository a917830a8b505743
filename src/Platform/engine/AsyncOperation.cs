using System.Runtime.CompilerServices;

namespace Vantella.Platform.Engine;

/// <summary>
/// A piece of engine work that finishes on a later frame (a scene load or unload, an asset download...).
/// It can be awaited, yielded from a coroutine, or watched through <see cref="completed"/>.
/// </summary>
public class AsyncOperation
{
    private readonly TaskCompletionSource _tcs = new();
    private Action<AsyncOperation>? _completed;

    public float progress { get; protected set; }
    public bool isDone { get; private set; }
    /// <summary>Why the operation failed, or null when it succeeded.</summary>
    public string? error { get; private set; }

    /// <summary>Runs when the operation is done; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) Run(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    public void SetProgress(float value)
    {
        if (!isDone) progress = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Finishes the operation; <paramref name="failure"/> names the reason when it failed.</summary>
    public void Complete(string? failure = null)
    {
        if (isDone) return;
        error = failure;
        progress = 1f;
        isDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers != null)
            foreach (var d in handlers.GetInvocationList()) Run((Action<AsyncOperation>)d);
        _tcs.TrySetResult();
    }

    private void Run(Action<AsyncOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>A task that completes (never faults) when the operation is done.</summary>
    public Task AsTask() => _tcs.Task;

    public TaskAwaiter GetAwaiter() => _tcs.Task.GetAwaiter();
}
