/*
 * Turns normalised time into eased progress for Tween.ApplyEase, which calls Evaluate when the
 * tween has no custom curve. The end points are pinned to 0 and 1 first, then one formula is
 * chosen by the enum value. Back and elastic curves leave the 0..1 range on the way.
 */
namespace Vantella.Platform.Tween;

/// <summary>Easing curves for tweens.</summary>
public enum Ease
{
    /// <summary>
    /// Means that no ease was chosen: Tween.ApplyEase replaces it with the tween's DefaultEase,
    /// which is Linear for a Sequence.
    /// </summary>
    Unset,
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    OutBack,
    InOutElastic,
    OutElastic,
}

/// <summary>Evaluates easing curves on a normalised time 0..1.</summary>
public static class EaseFunctions
{
    public const Ease Default = Ease.OutQuad;

    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        // Pinning the end matters for the elastic formulas: OutElastic would give about 1.0005 at
        // t = 1.
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.Unset:
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad:
                // Doubling the time gives each half its own parabola: 0.25 becomes 0.5 and gives
                // 0.125, 0.75 becomes 1.5 and gives 0.875.
                t *= 2f;
                if (t < 1f) return 0.5f * t * t;
                t -= 1f;
                return -0.5f * (t * (t - 2f) - 1f);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t + 2f);
            case Ease.OutBack:
            {
                const float s = 1.70158f;
                var u = t - 1f;
                // Overshoots before settling: at t = 0.5, u is -0.5 and the result is about 1.088.
                return u * u * ((s + 1f) * u + s) + 1f;
            }
            case Ease.OutElastic:
            {
                const float p = 0.3f;
                // The p / 4 shift makes the sine -1 at t = 0, so the curve starts at 0.
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t - p / 4f) * (2f * MathF.PI) / p) + 1f;
            }
            case Ease.InOutElastic:
            {
                const float p = 0.45f;
                const float s = p / 4f;
                t *= 2f;
                if (t < 1f)
                    return -0.5f * MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin((t - 1f - s) * (2f * MathF.PI) / p);
                return MathF.Pow(2f, -10f * (t - 1f)) * MathF.Sin((t - 1f - s) * (2f * MathF.PI) / p) * 0.5f + 1f;
            }
            default: return t;
        }
    }
}
