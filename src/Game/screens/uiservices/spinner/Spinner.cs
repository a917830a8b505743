/*
 * Turns an image by one full turn a second with an endless tween that starts on enable and is
 * killed on destroy.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;

namespace Vantella.Screens.UIServices
{
    /// <summary>The overlay's turning image: one endless turn per image, started when it is enabled.</summary>
    public class Spinner : Component
    {
        public Image? spinnerImage;
        private Tween? _turn;

        protected override void OnEnable()
        {
            // OnEnable runs each time the object is shown again; a turn that is still active is
            // kept, so a second one is not stacked on it.
            if (spinnerImage == null || (_turn != null && _turn.IsActive())) return;
            var t = spinnerImage.transform;
            t.localEulerAngles = Vector3.Zero;
            _turn = t.DoLocalRotate(new Vector3(0, 0, -360), 1f, RotateMode.FastBeyond360)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetId("Spinner");
        }

        /// <summary>
        /// An endless tween does not finish by itself, so it is ended together with its component.
        /// </summary>
        protected override void OnDestroy() => _turn?.Kill();
    }
}
