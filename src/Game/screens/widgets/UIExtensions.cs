/*
 * Works out where a scroll view must stand to show an element in its horizontal middle, and moves
 * it there. ScrollToCenter measures the element in the view's own space with TransformBoundsTo,
 * turns the distance into a share of the scrollable length with NormalizeScrollDistance, and sets
 * or tweens the normalised position.
 */
using System.Numerics;
using Vantella.Platform.Render;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;

namespace Vantella.Core.UI
{
    /// <summary>Scroll-view helpers: centring an element horizontally, boxes between spaces, scroll distances.</summary>
    public static class UIExtensions
    {
        public readonly record struct Box(Vector2 center, Vector2 size);

        /// <summary>Moves the scroll view so that <paramref name="target"/> sits in its horizontal middle, over
        /// <paramref name="seconds"/> (at once for 0).</summary>
        public static void ScrollToCenter(ScrollRect scrollRect, RectTransform target, float seconds = 0.3f)
        {
            var view = scrollRect.viewport ?? (RectTransform)scrollRect.transform;
            var viewRect = view.rect;
            // Negative when the target lies right of the middle. With a view of 400, content of
            // 1200 and a target 200 to the right, distance is -200, step is -200 / 800 = -0.25,
            // and the position rises by 0.25.
            var distance = (viewRect.x + viewRect.width / 2f) - TransformBoundsTo(target, view).center.X;
            var step = NormalizeScrollDistance(scrollRect, 0, distance);
            // The clamp keeps the content's ends at the view's edges, so the outermost elements
            // may rest off centre.
            var newX = Math.Clamp(scrollRect.horizontalNormalizedPosition - step, 0f, 1f);
            var target2 = new Vector2(newX, scrollRect.verticalNormalizedPosition);
            // a new centring replaces one still running, so two never pull the view apart
            Tweens.Kill(scrollRect);
            // The scroll view serves as the tween's id, by which the Kill calls find it; the
            // setter checks that the view still exists at each step.
            if (seconds <= 0) scrollRect.normalizedPosition = target2;
            else Tweens.To(() => scrollRect.normalizedPosition, p => { if (scrollRect) scrollRect.normalizedPosition = p; }, target2, seconds).SetId(scrollRect);
        }

        public static Box TransformBoundsTo(RectTransform? source, RectTransform target)
        {
            if (source == null) return new Box(Vector2.Zero, Vector2.Zero);
            var corners = new Vector3[4];
            source.GetWorldCorners(corners);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            // Goes over all four corners because a rotated or scaled source can have its extremes
            // at any of them.
            foreach (var c in corners)
            {
                var local = target.InverseTransformPoint(c);
                min = Vector2.Min(min, new Vector2(local.X, local.Y));
                max = Vector2.Max(max, new Vector2(local.X, local.Y));
            }
            return new Box((min + max) / 2f, max - min);
        }

        public static float NormalizeScrollDistance(ScrollRect scrollRect, int axis, float distance)
        {
            if (axis is < 0 or > 2) throw new IndexOutOfRangeException("Axis " + axis + " is not 0, 1 or 2");
            var view = scrollRect.viewport ?? (RectTransform)scrollRect.transform;
            var viewSize = axis == 2 ? 0f : (axis == 0 ? view.rect.width : view.rect.height);
            var content = scrollRect.content == null ? new Box(Vector2.Zero, Vector2.Zero) : TransformBoundsTo(scrollRect.content, view);
            var contentSize = axis == 0 ? content.size.X : axis == 1 ? content.size.Y : 0f;
            var span = contentSize - viewSize;
            // Content exactly as long as the view leaves nothing to scroll, and axis 2 has no
            // length, so both give 0 instead of a division by zero.
            return span == 0f ? 0f : distance / span;
        }
    }
}
