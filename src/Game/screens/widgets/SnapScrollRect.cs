using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Vantella.Platform.UI;

namespace Vantella.Core.UI
{
    /// <summary>
    /// A horizontal carousel over a scroll view: every drag moves by at most one element, and the
    /// element chosen is centred.
    /// </summary>
    public class SnapScrollRect : Component, IBeginDragHandler, IEndDragHandler, IDragHandler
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

        private async Task CenterLater(int index, bool instantScroll)
        {
            _currentElementIndex = index;
            Canvas.ForceUpdateCanvases();
            await FrameTask.Delay(instantScroll ? 1 : 1000);
            if (scrollRect == null || _currentElementIndex < 0 || _currentElementIndex >= elements.Count) return;
            UIExtensions.ScrollToCenter(scrollRect, elements[_currentElementIndex]);
            OnSelectedElementChanged?.Invoke(-1, _currentElementIndex);
        }

        public RectTransform GetSelectedElement() => elements[_currentElementIndex];

        public virtual void OnBeginDrag(PointerEventData eventData)
        {
            scrollRect?.OnBeginDrag(eventData);
            _startPos = eventData.position;
        }

        public void OnDrag(PointerEventData eventData) { }

        public virtual void OnEndDrag(PointerEventData eventData)
        {
            _endPos = eventData.position;
            var previous = _currentElementIndex;
            var next = _startPos.X < _endPos.X ? previous - 1 : previous + 1;
            next = Math.Clamp(next, 0, Math.Max(0, elements.Count - 1));
            _currentElementIndex = next;
            if (scrollRect != null && elements.Count > 0) UIExtensions.ScrollToCenter(scrollRect, elements[next]);
            if (next != previous) OnSelectedElementChanged?.Invoke(previous, next);
        }
    }
}
