/*
 * Places child tweens and callbacks on one timeline and drives them from its own position. The
 * building methods add entries with a start time, stretch _duration and, for tweens, go through
 * Nest, which takes the child away from TweenManager. On playback Tween.Goto calls ApplyLoop,
 * which turns loop time into timeline time and moves the children with their own Goto. Killing the
 * sequence kills its children too.
 */
namespace Vantella.Platform.Tween;

/// <summary>
/// A timeline of tweens and callbacks. <see cref="Append"/> places a tween after everything added so
/// far, <see cref="Join"/> starts it together with the last one placed, <see cref="Insert"/> at a given
/// time. A nested tween is driven only by its sequence.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Entry
    {
        public float start;
        public Tween? tween;
        public Action? callback;
        /// <summary>
        /// Set just before the callback runs, so later updates pass over it.
        /// </summary>
        public bool fired;
    }

    private readonly List<Entry> _entries = new();
    private float _duration;
    /// <summary>
    /// Start time that Join uses. After appending a 1 second and a 2 second tween it is 1, so a
    /// joined tween starts at 1, not at 3.
    /// </summary>
    private float _lastInsertTime;

    internal Sequence() { }

    /// <summary>
    /// Children apply their own easing, so the timeline itself runs at an even pace unless an ease
    /// is set.
    /// </summary>
    protected override Ease DefaultEase => Ease.Linear;

    public override float Duration() => _duration;

    public Sequence Append(Tween tween) => InsertAt(_duration, tween, true);

    public Sequence Join(Tween tween) => InsertAt(_lastInsertTime, tween, true);

    public Sequence Insert(float atPosition, Tween tween) => InsertAt(atPosition, tween, true);

    public Sequence Prepend(Tween tween)
    {
        // Nest comes first because it can throw, and nothing may have shifted by then; it also
        // gives the length to shift by.
        var length = Nest(tween);
        Shift(length);
        _entries.Insert(0, new Entry { start = 0f, tween = tween });
        _lastInsertTime = 0f;
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        // A Join after this starts with the interval, an Append after it: with a duration of 2 and
        // an interval of 1, at 2 and 3.
        _lastInsertTime = _duration;
        _duration += MathF.Max(0f, interval);
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        Shift(MathF.Max(0f, interval));
        _lastInsertTime = 0f;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        // A callback takes no time and leaves _lastInsertTime alone, so a following Join still
        // lines up with the last tween.
        _entries.Add(new Entry { start = _duration, callback = callback });
        return this;
    }

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        atPosition = MathF.Max(0f, atPosition);
        _entries.Add(new Entry { start = atPosition, callback = callback });
        // Stretches the timeline so that playback reaches a callback placed past the end.
        if (atPosition > _duration) _duration = atPosition;
        return this;
    }

    public Sequence PrependCallback(Action callback)
    {
        // Goes to the front of the list because ApplyLoop visits entries in list order, so it runs
        // ahead of others that start at 0.
        _entries.Insert(0, new Entry { start = 0f, callback = callback });
        return this;
    }

    private void Shift(float by)
    {
        foreach (var e in _entries) e.start += by;
        _duration += by;
    }

    private Sequence InsertAt(float at, Tween tween, bool updateInsertTime)
    {
        at = MathF.Max(0f, at);
        var length = Nest(tween);
        _entries.Add(new Entry { start = at, tween = tween });
        if (updateInsertTime) _lastInsertTime = at;
        // The timeline only grows here: joining a short tween to a long one leaves the end where
        // it is.
        if (at + length > _duration) _duration = at + length;
        return this;
    }

    private float Nest(Tween tween)
    {
        if (tween == this) throw new InvalidOperationException("A sequence cannot contain itself");
        if (tween.parent != null) throw new InvalidOperationException("The tween is already part of a sequence");
        if (tween.started) throw new InvalidOperationException("A tween that has already started cannot be nested");
        // Without this TweenManager would go on holding a tween that the sequence now drives.
        TweenManager.Remove(tween);
        tween.parent = this;
        // An endless child would give the timeline an infinite length, so it plays once.
        if (tween.loops < 0) tween.loops = 1;
        // Includes the child's delay and loops as they are now; the entry's place is not
        // recalculated if they change later.
        return tween.FullDuration();
    }

    protected override void Startup() { }

    private protected override void OnKilled()
    {
        foreach (var e in _entries) e.tween?.KillInternal();
    }

    protected override void ApplyLoop(int loopIndex, float t, bool final)
    {
        var eased = ApplyEase(t);
        // The last pass uses the full duration, so an ease curve that does not end at 1 still
        // reaches the end.
        var at = final ? _duration : eased * _duration;
        // Iterates over a copy because callbacks run inside the loop and may add entries; they may
        // also kill the sequence, hence the check below.
        foreach (var e in _entries.ToArray())
        {
            if (killed) return;
            if (at < e.start && !final) continue;
            if (e.callback != null)
            {
                if (e.fired) continue;
                e.fired = true;
                e.callback();
                continue;
            }
            var child = e.tween!;
            if (child.killed) continue;
            // Timeline time becomes the child's own time, capped at its length: a child starting
            // at 1 is moved to 0.5 when the timeline is at 1.5.
            child.Goto(final ? child.FullDuration() : MathF.Min(at - e.start, child.FullDuration()));
        }
    }
}
