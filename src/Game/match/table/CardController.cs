using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;

namespace Vantella.Service.Match
{
    /// <summary>
    /// The view of one card: front frame, back and face sprites and a box hit area. A tap on the view,
    /// or a drag released over it, is the user's choice of its card.
    /// </summary>
    public class CardController : Component, IPointerClickHandler, IDropHandler, IDragHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public delegate void SelectionMade(Card card);

        public SpriteRenderer? front;
        public SpriteRenderer? back;
        public SpriteRenderer? body;

        public Card? Card { get; private set; }

        public static event SelectionMade? OnSelectionMade;

        private BoxCollider2D? _collider;

        protected override void Awake()
        {
            _collider = GetComponent<BoxCollider2D>();
        }

        public bool InputEnabled => _collider != null && _collider.enabled;

        public void InitCardObject(Card card, Sprite[] sprites)
        {
            Card = card;
            gameObject.name = card.ToString();
            if (front != null) front.sprite = sprites[0];
            if (back != null) back.sprite = sprites[1];
            if (body != null) body.sprite = sprites[2];
        }

        public void EnableInput() { if (_collider != null) _collider.enabled = true; }
        public void DisableInput() { if (_collider != null) _collider.enabled = false; }

        public void SetOrder(int order)
        {
            if (body != null) body.sortingOrder = order;
            if (back != null) back.sortingOrder = order - 1;
            if (front != null) front.sortingOrder = order - 1;
        }

        public void FixOrder()
        {
            var o = Card?.Owner?.Order ?? 0;
            SetOrder(o * o);
        }

        public int Order => body?.sortingOrder ?? 0;

        public void OnPointerClick(PointerEventData eventData)
        {
            // During the team-card reveal the raised cards lie over the dimming layer: a tap on one ends the reveal too.
            if (transform.parent?.GetComponent<CardManager>() is { IsRevealOpen: true } table)
            {
                table.EndRevealByTap();
                return;
            }
            Select();
        }
        public void OnDrop(PointerEventData eventData) => Select();
        public void OnDrag(PointerEventData eventData) { }
        public void OnPointerEnter(PointerEventData eventData) { }
        public void OnPointerExit(PointerEventData eventData) { }

        private void Select()
        {
            if (Card != null) RaiseSelectionMade(Card);
        }

        /// <summary>Announces the user's choice of a card.</summary>
        protected static void RaiseSelectionMade(Card card) => OnSelectionMade?.Invoke(card);

        /// <summary>Raises the choice as a tap would (the window test and the headless tests use it).</summary>
        internal void SimulateTap() => Select();

        public override string ToString() => string.Format("{0}: {1}", "Card", Card);
    }
}
