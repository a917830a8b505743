using Vantella.Platform.Engine;

namespace Vantella.Service.Match
{
    /// <summary>The view of one card on the table. Its class-wide event carries the user's choice of a card.</summary>
    public class CardController : Component
    {
        public delegate void SelectionMade(Card card);

        /// <summary>Raised with the card the user tapped or dropped.</summary>
        public static event SelectionMade? OnSelectionMade;

        /// <summary>Announces the user's choice of a card.</summary>
        protected static void RaiseSelectionMade(Card card) => OnSelectionMade?.Invoke(card);
    }
}
