/*
 * Stores options on a tween and returns it under its own type, so calls can be chained on a
 * Tweener or a Sequence. The values are read later, while Tween.Goto plays the tween or when a
 * sequence nests it. Callback setters add to earlier handlers instead of replacing them.
 */
namespace Vantella.Platform.Tween;

/// <summary>Chained settings for tweens, in the usual fluent style.</summary>
public static class TweenSettings
{
    public static T SetId<T>(this T tween, object? id) where T : Tween { tween.id = id; return tween; }
    /// <summary>
    /// The curve is cleared because ApplyEase prefers it over the enum value.
    /// </summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween { tween.ease = ease; tween.easeCurve = null; return tween; }
    public static T SetEase<T>(this T tween, AnimationCurve curve) where T : Tween { tween.easeCurve = curve; return tween; }
    /// <summary>
    /// The delay is played once, before the first loop: delay 1, duration 2 and 3 loops last 7 in
    /// full.
    /// </summary>
    public static T SetDelay<T>(this T tween, float delay) where T : Tween { tween.delay = MathF.Max(0f, delay); return tween; }
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        // Zero counts as one loop; a negative count repeats endlessly, but Sequence.Nest cuts it
        // to 1.
        tween.loops = loops == 0 ? 1 : loops;
        tween.loopType = loopType;
        return tween;
    }
    /// <summary>
    /// Matters for top-level tweens, since a nested one gets its time from its sequence.
    /// </summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale) where T : Tween { tween.ignoreTimeScale = ignoreTimeScale; return tween; }
    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween { tween.autoKill = autoKill; return tween; }
    public static T OnStart<T>(this T tween, Action action) where T : Tween { tween.onStart += action; return tween; }
    public static T OnPlay<T>(this T tween, Action action) where T : Tween { tween.onPlay += action; return tween; }
    public static T OnComplete<T>(this T tween, Action action) where T : Tween { tween.onComplete += action; return tween; }
    /// <summary>
    /// Also runs when a tween is auto-killed after completing, not just when it is stopped early.
    /// </summary>
    public static T OnKill<T>(this T tween, Action action) where T : Tween { tween.onKill += action; return tween; }
    public static T OnUpdate<T>(this T tween, Action action) where T : Tween { tween.onUpdate += action; return tween; }
    public static T OnStepComplete<T>(this T tween, Action action) where T : Tween { tween.onStepComplete += action; return tween; }
    /// <summary>Pauses the tween so it waits for <see cref="Tween.Play"/> or for a sequence to nest it.</summary>
    public static T Paused<T>(this T tween) where T : Tween { tween.Pause(); return tween; }
}
