/*
 * Animates a toast through one tween sequence that Show builds. Text, position and starting scale
 * are set first, then the growing, shrinking and fading are placed on the sequence by time, and
 * its end destroys the object.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;

namespace Vantella.Screens.UIServices
{
    /// <summary>One toast on screen: pops in, stays, shrinks and fades out, then removes itself.</summary>
    public class ToastUI : Component
    {
        public Text? text;
        public CanvasGroup? canvasGroup;

        public void Show(string message, Vector3 position, float duration, float timeEnter, float timeExit, AnimationCurve? scaleEnter, AnimationCurve? scaleExit)
        {
            if (text != null) text.text = message;
            transform.position = position;
            if (canvasGroup != null) canvasGroup.alpha = 1f;
            var full = Vector3.One;
            transform.localScale = full * 0.1f;
            var seq = Tweens.Sequence().SetId("Toast");
            seq.Insert(0f, Ease(transform.DoScale(full, timeEnter), scaleEnter));
            // The duration counts from the start and includes the entry: with 5 s and 0.3 s each
            // way, the toast is full size from 0.3 to 5 s and gone at 5.3 s.
            seq.Insert(duration, Ease(transform.DoScale(full * 0.1f, timeExit), scaleExit));
            // With a canvas group the end of the fade destroys the object; without one a callback
            // does so at the same moment.
            var group = canvasGroup;
            if (group != null)
                seq.Insert(duration, group.DoFade(0f, timeExit)
                    .SetEase(Platform.Tween.Ease.Linear)
                    .OnComplete(() => Destroy(gameObject)));
            else
                seq.InsertCallback(duration + timeExit, () => Destroy(gameObject));
        }

        /// <summary>
        /// Without a curve the tween keeps its default easing.
        /// </summary>
        private static Tween Ease(Tweener<Vector3> tween, AnimationCurve? curve) => curve != null ? tween.SetEase(curve) : tween;
    }
}
