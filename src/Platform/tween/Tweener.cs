/*
 * Moves one value from start to end and writes it through the setter. Tween.Goto calls Startup
 * once to fix both ends, then ApplyLoop for the loop and time reached. The arithmetic for T comes
 * from the delegates that Tweens passes in.
 */
namespace Vantella.Platform.Tween;

/// <summary>Tweens one value from what the getter reads at start to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    /// <summary>
    /// Tweens passes no add or subtract for colours and quaternions, so Incremental repeats the
    /// same range for them.
    /// </summary>
    private readonly Func<T, T, T>? _add;
    private readonly Func<T, T, T>? _subtract;
    private readonly float _duration;
    private T _start = default!;
    private T _end;
    private T _endValue;
    private bool _hasFrom;
    private T _from = default!;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp,
        Func<T, T, T>? add = null, Func<T, T, T>? subtract = null)
    {
        _getter = getter;
        _setter = setter;
        _endValue = end;
        _end = end;
        _duration = MathF.Max(0f, duration);
        _lerp = lerp;
        _add = add;
        _subtract = subtract;
    }

    public T StartValue => _start;
    public T EndValue => _endValue;

    public override float Duration() => _duration;

    /// <summary>Starts from the given value instead of the current one.</summary>
    public Tweener<T> From(T from)
    {
        _hasFrom = true;
        _from = from;
        return this;
    }

    protected override void Startup()
    {
        // Reading the value only now lets a tween appended to a sequence continue from where the
        // previous one left it.
        _start = _hasFrom ? _from : _getter();
        _end = _endValue;
    }

    protected override void ApplyLoop(int loopIndex, float t, bool final)
    {
        var start = _start;
        var end = _end;
        if (loopType == LoopType.Incremental && _add != null && _subtract != null && loopIndex > 0)
        {
            // Each loop moves the range on by its own length: 0 to 10 becomes 20 to 30 at
            // loopIndex 2.
            var step = _subtract(_end, _start);
            for (var i = 0; i < loopIndex; i++)
            {
                start = _add(start, step);
                end = _add(end, step);
            }
        }
        var e = ApplyEase(t);
        // Odd loops run backwards by mirroring the eased value, not the time.
        if (loopType == LoopType.Yoyo && (loopIndex % 2) == 1) e = 1f - e;
        // Writing the end itself avoids rounding and curves that do not finish at 1; a Yoyo loop
        // may finish at the start, so it keeps the interpolation.
        _setter(t >= 1f && loopType != LoopType.Yoyo ? end : _lerp(start, end, e));
    }
}
