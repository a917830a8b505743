using System.Numerics;
using Vantella.Platform.Engine;

namespace Vantella.Platform.Tween;

/// <summary>Entry point of the tween library: sequences, value tweens, counters and kills by id.</summary>
public static class Tweens
{
    public static Sequence Sequence() => new();

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration)
        => new(getter, setter, end, duration, (a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => new(getter, setter, end, duration, Vector2.Lerp, (a, b) => a + b, (a, b) => a - b);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => new(getter, setter, end, duration, Vector3.Lerp, (a, b) => a + b, (a, b) => a - b);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => new(getter, setter, end, duration, LerpColor);

    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
        => new(getter, setter, end, duration, Quaternion.Slerp);

    /// <summary>Counts whole numbers from <paramref name="from"/> to <paramref name="to"/>, handing each to <paramref name="onValue"/>.</summary>
    public static Tweener<float> Counter(int from, int to, float duration, Action<int> onValue)
    {
        float current = from;
        var last = int.MinValue;
        var tween = To(() => current, v =>
        {
            current = v;
            var whole = (int)MathF.Round(v);
            if (whole == last) return;
            last = whole;
            onValue(whole);
        }, to, duration);
        tween.From(from);
        return tween;
    }

    /// <summary>A tween that only waits; useful as a placeholder in sequences.</summary>
    public static Tweener<float> Delay(float duration)
    {
        float dummy = 0;
        return To(() => dummy, v => dummy = v, 1f, duration).SetEase(Ease.Linear);
    }

    /// <summary>Kills every running top-level tween with this id. Returns how many were killed.</summary>
    public static int Kill(object id, bool complete = false)
    {
        var count = 0;
        foreach (var t in TweenManager.ActiveTweens.ToArray())
        {
            if (!Equals(t.id, id)) continue;
            t.Kill(complete);
            count++;
        }
        return count;
    }

    /// <summary>Kills every running top-level tween except those whose id is listed.</summary>
    public static int KillAll(bool complete = false, params object[] idsToExclude)
    {
        var count = 0;
        foreach (var t in TweenManager.ActiveTweens.ToArray())
        {
            if (t.id != null && idsToExclude.Any(x => Equals(x, t.id))) continue;
            t.Kill(complete);
            count++;
        }
        return count;
    }

    /// <summary>True when a running top-level tween has this id.</summary>
    public static bool IsTweening(object id) => TweenManager.ActiveTweens.Any(t => Equals(t.id, id) && t.IsPlaying());

    /// <summary>The ids of the running top-level tweens (tweens without id are left out).</summary>
    public static IReadOnlyList<object> ActiveIds() => TweenManager.ActiveTweens.Where(t => t.id != null).Select(t => t.id!).ToList();

    /// <summary>How many top-level tweens are alive.</summary>
    public static int TotalActive => TweenManager.ActiveTweens.Count;

    internal static Color LerpColor(Color a, Color b, float t)
        => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
}
