namespace Vantella.Platform.Tween;

public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>
/// Base of tweeners and sequences. A tween plays by itself from the frame after it is made, unless it
/// is paused or nested into a sequence, which then drives it. Killing skips the completion callback
/// but still releases anyone awaiting the tween.
/// </summary>
public abstract class Tween
{
    internal Sequence? parent;
    internal bool started;
    internal float position;           // time played, delay included
    internal int completedLoops;
    private bool _completed;
    private TaskCompletionSource? _done;

    public object? id { get; internal set; }
    public bool isSequenced => parent != null;
    public bool autoKill { get; internal set; } = true;
    internal bool playing = true;
    internal bool killed;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType = LoopType.Restart;
    internal bool ignoreTimeScale;
    internal Ease ease = Ease.Unset;
    internal AnimationCurve? easeCurve;

    internal Action? onStart;
    internal Action? onPlay;
    internal Action? onComplete;
    internal Action? onKill;
    internal Action? onUpdate;
    internal Action? onStepComplete;

    protected Tween()
    {
        TweenManager.Add(this);
    }

    /// <summary>Length of one loop, without the delay.</summary>
    public abstract float Duration();

    /// <summary>Delay plus all loops; infinite for endless loops.</summary>
    public float FullDuration() => loops < 0 ? float.PositiveInfinity : delay + Duration() * loops;

    public float Elapsed() => position;
    public bool IsActive() => !killed;
    public bool IsPlaying() => !killed && playing && !_completed && (parent == null || parent.IsPlaying());
    public bool IsComplete() => _completed;

    /// <summary>Completes when the tween completes or is killed.</summary>
    public Task AsTask()
    {
        _done ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (killed || (_completed && parent == null)) _done.TrySetResult();
        return _done.Task;
    }

    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => AsTask().GetAwaiter();

    /// <summary>A coroutine step that waits until the tween is completed or killed.</summary>
    public System.Collections.IEnumerator WaitForCompletion()
    {
        while (!killed && !_completed) yield return null;
    }

    public void Play() { if (!killed) playing = true; }
    public void Pause() { if (!killed) playing = false; }

    /// <summary>Kills the tween; with <paramref name="complete"/> it first jumps to its end (callbacks included).</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete && !_completed && loops >= 0) Goto(FullDuration());
        KillInternal();
    }

    /// <summary>Jumps to the end, running the completion callbacks, and kills the tween when it auto-kills.</summary>
    public void Complete()
    {
        if (killed || _completed || loops < 0) return;
        Goto(FullDuration());
        if (autoKill && parent == null) KillInternal();
    }

    internal void KillInternal()
    {
        if (killed) return;
        killed = true;
        TweenManager.Remove(this);
        OnKilled();
        try { onKill?.Invoke(); }
        finally { _done?.TrySetResult(); }
    }

    private protected virtual void OnKilled() { }

    internal void MarkCompleted()
    {
        if (_completed) return;
        _completed = true;
        onComplete?.Invoke();
        if (parent == null) _done?.TrySetResult();
    }

    internal float ApplyEase(float t)
    {
        if (easeCurve != null)
        {
            var keys = easeCurve.keys;
            var len = keys.Count > 0 ? keys[^1].time : 1f;
            return easeCurve.Evaluate(t * len);
        }
        return EaseFunctions.Evaluate(ease == Ease.Unset ? DefaultEase : ease, t);
    }

    protected virtual Ease DefaultEase => EaseFunctions.Default;

    /// <summary>Moves the tween to the given time (delay included), applying values and callbacks on the way.</summary>
    internal void Goto(float to)
    {
        if (killed || _completed) return;
        position = to;
        if (to < delay) return;
        if (!started)
        {
            started = true;
            Startup();
            onStart?.Invoke();
            onPlay?.Invoke();
            if (killed) return;
        }

        var dur = Duration();
        var t = to - delay;
        if (dur <= 0f)
        {
            ApplyLoop(0, 1f, true);
            if (killed) return;
            onUpdate?.Invoke();
            MarkCompleted();
            return;
        }

        var loopIndex = (int)MathF.Floor(t / dur);
        var finite = loops >= 0;
        if (finite && loopIndex >= loops)
        {
            // finish every loop that was still open
            while (completedLoops < loops - 1)
            {
                ApplyLoop(completedLoops, 1f, false);
                completedLoops++;
                onStepComplete?.Invoke();
                if (killed) return;
            }
            ApplyLoop(loops - 1, 1f, true);
            if (killed) return;
            completedLoops = loops;
            onUpdate?.Invoke();
            onStepComplete?.Invoke();
            MarkCompleted();
            return;
        }

        while (completedLoops < loopIndex)
        {
            ApplyLoop(completedLoops, 1f, false);
            completedLoops++;
            onStepComplete?.Invoke();
            if (killed) return;
        }
        var local = (t - loopIndex * dur) / dur;
        ApplyLoop(loopIndex, local, false);
        onUpdate?.Invoke();
    }

    /// <summary>Captures start values; called when the tween first reaches its start.</summary>
    protected abstract void Startup();

    /// <summary>Applies loop <paramref name="loopIndex"/> at normalised time <paramref name="t"/>.</summary>
    protected abstract void ApplyLoop(int loopIndex, float t, bool final);
}
