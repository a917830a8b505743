/*
 * Interpolates between keys held in ascending time order. The constructor sorts them, the two
 * factories build two-key curves, and Evaluate finds the segment around a time and blends its
 * ends. Tween.ApplyEase samples a curve after scaling its 0..1 time by the last key's time.
 */
namespace Vantella.Platform.Tween;

/// <summary>A key of an <see cref="AnimationCurve"/>: time, value and the tangents either side.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>A curve made of keys joined by cubic Hermite segments; used as a custom easing.</summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        // Evaluate relies on this order for its first and last key checks and its segment search;
        // keys with equal times keep their argument order.
        _keys = keys.OrderBy(k => k.time).ToList();
    }

    public IReadOnlyList<Keyframe> keys => _keys;

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // The slope is value change per unit of time; equal times give 0 instead of dividing by
        // zero.
        var slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>
    /// Tangents left at 0 make the curve flat at both ends; halfway in time it gives the average of
    /// the two values.
    /// </summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0f;
        if (time <= _keys[0].time) return _keys[0].value;
        if (time >= _keys[^1].time) return _keys[^1].value;
        for (var i = 0; i < _keys.Count - 1; i++)
        {
            var a = _keys[i];
            var b = _keys[i + 1];
            if (time > b.time) continue;
            var dt = b.time - a.time;
            if (dt <= 0f) return b.value;
            var t = (time - a.time) / dt;
            var t2 = t * t;
            var t3 = t2 * t;
            var h00 = 2 * t3 - 3 * t2 + 1;
            var h10 = t3 - 2 * t2 + t;
            var h01 = -2 * t3 + 3 * t2;
            var h11 = t3 - t2;
            // Tangents are per unit of time while t runs 0..1 within the segment, so they are
            // scaled by dt.
            return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
        }
        return _keys[^1].value;
    }
}
