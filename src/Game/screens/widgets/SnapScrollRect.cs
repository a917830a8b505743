using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;

namespace Vantella.Core.UI
{
    /// <summary>
    /// A horizontal carousel over a scroll view: every drag moves by at most one element, and the
    /// element chosen is centred. A turn of the mouse wheel moves one element as well: towards the user
    /// to the next, away to the previous.
    /// </summary>
    public class SnapScrollRect : Component, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler
    {
        public ScrollRect? scrollRect;
        public List<RectTransform> elements = new();
        public bool subscribeToElementChangedEvent;

        private int _currentElementIndex;
        private Vector2 _startPos;
        private Vector2 _endPos;

        public event Action<int, int>? OnSelectedElementChanged;

        public int CurrentElementIndex => _currentElementIndex;

        public void InitSnapScroll(int index = 0, bool instantScroll = false)
        {
            if (subscribeToElementChangedEvent)
            {
                for (var i = 0; i < elements.Count; i++)
                {
                    var element = elements[i].GetComponent<SnapScrollRectElement>();
                    if (element == null) continue;
                    element.Init(i);
                    OnSelectedElementChanged += element.OnSelectedElementChanged;
                }
            }
            CenterLater(index, instantScroll).Forget();
        }

        /// <summary>Centres the element after a moment: an instant set-up puts it in the middle at the next frame,
        /// without sliding there; the other slides there after a second.</summary>
        private async Task CenterLater(int index, bool instantScroll)
        {
            _currentElementIndex = index;
            Canvas.ForceUpdateCanvases();
            await FrameTask.Delay(instantScroll ? 1 : 1000);
            if (scrollRect == null || _currentElementIndex < 0 || _currentElementIndex >= elements.Count) return;
            if (instantScroll) scrollRect.StopMovement();
            UIExtensions.ScrollToCenter(scrollRect, elements[_currentElementIndex], instantScroll ? 0f : 0.3f);
            OnSelectedElementChanged?.Invoke(-1, _currentElementIndex);
        }

        public RectTransform GetSelectedElement() => elements[_currentElementIndex];

        public virtual void OnBeginDrag(PointerEventData eventData)
        {
            // the content follows the pointer from where it is, not from where a centring still takes it
            if (scrollRect != null) Tweens.Kill(scrollRect);
            scrollRect?.OnBeginDrag(eventData);
            _startPos = eventData.position;
        }

        public void OnDrag(PointerEventData eventData) { }

        public virtual void OnEndDrag(PointerEventData eventData)
        {
            _endPos = eventData.position;
            // the carousel centres its element: the view does not fling on past it
            scrollRect?.StopMovement();
            MoveTo(_startPos.X < _endPos.X ? _currentElementIndex - 1 : _currentElementIndex + 1);
        }

        public void OnScroll(PointerEventData eventData)
        {
            var notches = eventData.scrollDelta.Y != 0 ? eventData.scrollDelta.Y : eventData.scrollDelta.X;
            if (notches == 0) return;
            scrollRect?.StopMovement();
            MoveTo(notches < 0 ? _currentElementIndex + 1 : _currentElementIndex - 1);
        }

        /// <summary>Centres the element at <paramref name="index"/> (kept within the carousel) and tells when the choice changed.</summary>
        private void MoveTo(int index)
        {
            var previous = _currentElementIndex;
            var next = Math.Clamp(index, 0, Math.Max(0, elements.Count - 1));
            _currentElementIndex = next;
            if (scrollRect != null && elements.Count > 0) UIExtensions.ScrollToCenter(scrollRect, elements[next]);
            if (next != previous) OnSelectedElementChanged?.Invoke(previous, next);
        }
    }
}
