/*
 * Tints and scales one carousel item as the selection moves. SnapScrollRect hands it its position
 * through Init and subscribes OnSelectedElementChanged to its own event, so the item compares both
 * indices of each change with Index and animates only when one of them matches.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;

namespace Vantella.Core.UI
{
    /// <summary>One element of a carousel: tinted and shrunk while not selected.</summary>
    public class SnapScrollRectElement : Component
    {
        private static readonly Color Dim = new(0.5f, 0.5f, 0.5f, 0.4f);

        public Image? itemImage;
        public int Index { get; protected set; }

        public virtual void OnEnter() => Animate(Color.white, 1.2f);
        public virtual void OnExit() => Animate(Dim, 0.8f);

        public virtual void Init(int index)
        {
            Index = index;
            if (itemImage != null) itemImage.color = Dim;
            transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
        }

        /// <summary>
        /// The carousel's first notice carries -1 as the previous index, which matches no element,
        /// so only the chosen one animates.
        /// </summary>
        public void OnSelectedElementChanged(int previousIndex, int currentIndex)
        {
            if (previousIndex == Index) OnExit();
            else if (currentIndex == Index) OnEnter();
        }

        private void Animate(Color color, float scale)
        {
            var image = itemImage;
            if (image != null) image.DoColor(color, 0.3f);
            transform.DoScale(scale, 0.3f);
        }
    }
}
