/*
 * Builds eased property tweens for panel transitions, mostly by pairing a getter and a setter that
 * the tween engine drives towards a target value. Single-axis setters re-read the other components
 * on each write, so tweens on different axes of one object can run together. The setters written
 * here first check that the object still exists, so a tween that outlives its panel writes
 * nothing. Moves, sizes and scales share one ease; the fade is linear and the punch sets none of
 * its own.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;

namespace Vantella.Core.UI
{
    /// <summary>The tweens the panel transitions use on UI rectangles: vertical anchored position, size,
    /// local position and rotation, eased in-out quadratic.</summary>
    public static class UiTweens
    {
        public const Ease MoveEase = Ease.InOutQuad;

        public static Tween DoAnchorPosY(this RectTransform rt, float y, float duration) =>
            Tweens.To(() => rt.anchoredPosition.Y, v => { if (rt) rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, v); }, y, duration)
                .SetEase(MoveEase);

        /// <summary>Puts the rectangle at <paramref name="from"/> now and moves it to <paramref name="to"/>.</summary>
        public static Tween DoAnchorPosY(this RectTransform rt, float from, float to, float duration)
        {
            // The jump happens when this method is called, not when the tween starts, so inside a
            // sequence the rectangle is already at the from position while the sequence is being
            // built.
            SetY(rt, from);
            return rt.DoAnchorPosY(to, duration);
        }

        public static Tween DoAnchorPos(this RectTransform rt, Vector2 to, float duration) =>
            Tweens.To(() => rt.anchoredPosition, v => { if (rt) rt.anchoredPosition = v; }, to, duration).SetEase(MoveEase);

        public static Tween DoSizeDelta(this RectTransform rt, Vector2 to, float duration) =>
            Tweens.To(() => rt.sizeDelta, v => { if (rt) rt.sizeDelta = v; }, to, duration).SetEase(MoveEase);

        public static Tween DoLocalMoveEased(this Transform t, Vector3 to, float duration) => t.DoLocalMove(to, duration).SetEase(MoveEase);

        public static Tween DoLocalRotateEased(this Transform t, Vector3 euler, float duration) => t.DoLocalRotate(euler, duration).SetEase(MoveEase);

        public static Tween DoLocalMoveX(this Transform t, float x, float duration) =>
            Tweens.To(() => t.localPosition.X, v => { if (t) t.localPosition = new Vector3(v, t.localPosition.Y, t.localPosition.Z); }, x, duration).SetEase(MoveEase);

        public static Tween DoLocalMoveY(this Transform t, float y, float duration) =>
            Tweens.To(() => t.localPosition.Y, v => { if (t) t.localPosition = new Vector3(t.localPosition.X, v, t.localPosition.Z); }, y, duration).SetEase(MoveEase);

        public static Tween DoScaleX(this Transform t, float x, float duration) =>
            Tweens.To(() => t.localScale.X, v => { if (t) t.localScale = new Vector3(v, t.localScale.Y, t.localScale.Z); }, x, duration).SetEase(MoveEase);

        public static Tween DoFadeLinear(this CanvasGroup group, float alpha, float duration) => group.DoFade(alpha, duration).SetEase(Ease.Linear);

        /// <summary>A decaying shake about the screen axis: starts towards +<paramref name="degrees"/>,
        /// <paramref name="vibrato"/> swings, fading out by the end.</summary>
        public static Tween DoPunchRotationZ(this Transform t, float degrees, float duration, int vibrato, float elasticity)
        {
            // The pose is captured at the call and X and Y are written back from it, so another
            // rotation running on the same transform is overwritten.
            var start = t.localEulerAngles;
            float progress = 0f;
            return Tweens.To(() => progress, p =>
            {
                progress = p;
                if (!t) return;
                // Each unit of vibrato is one half-wave, and the factor 1 - p brings the swing to
                // zero at the end, back at the start angle. With 10 degrees, vibrato 4 and
                // elasticity 1, p = 0.125 gives +8.75 and p = 0.375 gives -6.25. Elasticity only
                // scales the swing, and zero or less still leaves one percent of it.
                var swing = MathF.Sin(p * vibrato * MathF.PI) * degrees * (1f - p) * MathF.Max(0.01f, elasticity);
                t.localEulerAngles = new Vector3(start.X, start.Y, start.Z + swing);
            }, 1f, duration);
        }

        public static void SetY(RectTransform rt, float y) => rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);

        /// <summary>The awaitable of a transition: completes when the sequence finishes or is stopped.</summary>
        public static Task Completion(this Tween tween) => tween.AsTask();
    }
}
