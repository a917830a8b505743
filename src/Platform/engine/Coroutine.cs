using System.Collections;

namespace Vantella.Platform.Engine;

/// <summary>Something a coroutine can yield that decides itself when the coroutine goes on.</summary>
public abstract class CustomYieldInstruction
{
    /// <summary>True while the coroutine must stay suspended; polled once per frame.</summary>
    public abstract bool keepWaiting { get; }
}

/// <summary>Suspends a coroutine for the given seconds of scaled frame time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Suspends a coroutine for the given seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes the coroutine at the end of the current frame's loop (the next coroutine step).</summary>
public sealed class WaitForEndOfFrame;

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>A routine owned by a component, stepped once per frame by the engine.</summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new();
    private Func<bool>? _waitingFor; // returns true when the wait is over
    private int _resumeFrame;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    internal Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    internal void Stop() => IsRunning = false;

    /// <summary>Advances the routine if its wait is over. Called by the engine once per frame.</summary>
    internal void Tick()
    {
        if (!IsRunning) return;
        if (!Owner || !Owner.gameObject.activeInHierarchy)
        {
            Finish();
            return;
        }
        if (Time.frameCount < _resumeFrame) return;
        if (_waitingFor != null && !_waitingFor()) return;
        _waitingFor = null;
        Step();
    }

    internal void Step()
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                Finish();
                return;
            }
            if (!IsRunning) return;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            if (Suspend(top.Current)) return;
        }
        if (_stack.Count == 0) Finish();
    }

    /// <summary>Sets up the wait for a yielded value; false when the value needs no wait and the routine goes on now.</summary>
    private bool Suspend(object? yielded)
    {
        var frame = Time.frameCount;
        switch (yielded)
        {
            case null:
            case WaitForEndOfFrame:
                _resumeFrame = frame + 1;
                return true;
            case WaitForSeconds w:
            {
                var until = Time.timeAsDouble + w.Seconds;
                _resumeFrame = frame + 1;
                _waitingFor = () => Time.timeAsDouble + 1e-6 >= until;
                return true;
            }
            case WaitForSecondsRealtime w:
            {
                var until = Time.unscaledTimeAsDouble + w.Seconds;
                _resumeFrame = frame + 1;
                _waitingFor = () => Time.unscaledTimeAsDouble + 1e-6 >= until;
                return true;
            }
            case CustomYieldInstruction c:
                if (!c.keepWaiting) { _resumeFrame = frame + 1; return true; }
                _resumeFrame = frame + 1;
                _waitingFor = () => !c.keepWaiting;
                return true;
            case AsyncOperation op:
                if (op.isDone) return false;
                _resumeFrame = frame + 1;
                _waitingFor = () => op.isDone;
                return true;
            case Task t:
                if (t.IsCompleted) return false;
                _resumeFrame = frame + 1;
                _waitingFor = () => t.IsCompleted;
                return true;
            case Coroutine other:
                if (!other.IsRunning) return false;
                _resumeFrame = frame + 1;
                _waitingFor = () => !other.IsRunning;
                return true;
            case IEnumerator nested:
                _stack.Push(nested);
                return false;
            default:
                _resumeFrame = frame + 1;
                return true;
        }
    }

    private void Finish()
    {
        IsRunning = false;
        _stack.Clear();
        Owner.CoroutineFinished(this);
    }
}
