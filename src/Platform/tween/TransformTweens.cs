using System.Numerics;
using Vantella.Platform.Engine;

namespace Vantella.Platform.Tween;

/// <summary>How a rotation tween travels.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the target orientation.</summary>
    Fast,
    /// <summary>Angle by angle, so that more than a full turn is possible.</summary>
    FastBeyond360,
}

/// <summary>Tweens on transforms: position, rotation and scale, world or local.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> DoMove(this Transform t, Vector3 end, float duration)
        => Tweens.To(() => t.position, v => { if (t) t.position = v; }, end, duration);

    public static Tweener<Vector3> DoLocalMove(this Transform t, Vector3 end, float duration)
        => Tweens.To(() => t.localPosition, v => { if (t) t.localPosition = v; }, end, duration);

    public static Tweener<Vector3> DoScale(this Transform t, Vector3 end, float duration)
        => Tweens.To(() => t.localScale, v => { if (t) t.localScale = v; }, end, duration);

    public static Tweener<Vector3> DoScale(this Transform t, float end, float duration)
        => t.DoScale(new Vector3(end, end, end), duration);

    /// <summary>Rotates to the given world angles (degrees).</summary>
    public static Tween DoRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        if (mode == RotateMode.FastBeyond360)
            return Tweens.To(() => t.eulerAngles, v => { if (t) t.eulerAngles = v; }, endEuler, duration);
        return Tweens.To(() => t.rotation, q => { if (t) t.rotation = q; }, Rotations.FromEuler(endEuler), duration);
    }

    /// <summary>Rotates to the given local angles (degrees).</summary>
    public static Tween DoLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        if (mode == RotateMode.FastBeyond360)
            return Tweens.To(() => t.localEulerAngles, v => { if (t) t.localEulerAngles = v; }, endEuler, duration);
        return Tweens.To(() => t.localRotation, q => { if (t) t.localRotation = q; }, Rotations.FromEuler(endEuler), duration);
    }
}
