using Vantella.Core;

namespace Vantella.Service.Match
{
    /// <summary>
    /// Marks whose turn it is: the seat's turn UI (online with its countdown), and on the user's turn the
    /// user's cards take input; a card played or collected ends the mark and the user's hand waits again.
    /// </summary>
    internal sealed class TurnMarks
    {
        private CardLayout? _currentSocket;

        public void Start(PlayerBase currentPlayer, TableSeats seats, IReadOnlyList<CardController> views, bool online)
        {
            if (!seats.Has(currentPlayer.Index)) return;
            _currentSocket = seats.Hands[currentPlayer.Index];
            _currentSocket.EnableTurnUI(online, currentPlayer);
            if (currentPlayer.Type != Enums.PlayerType.Me) return;
            foreach (var view in views)
                if (view.Card != null && currentPlayer.Hand.Contains(view.Card)) view.EnableInput();
        }

        /// <summary>A card moved: the turn's mark goes, and when the card is the user's the user's hand takes no input.</summary>
        public void CardMoved(Card card, IReadOnlyList<CardController> views, bool online)
        {
            if (_currentSocket != null) _currentSocket.DisableTurnUI(online);
            if (card.Owner?.Type != Enums.PlayerType.Me) return;
            // The user's hand waits for the next turn; the card that moved (played or collected) is done with.
            foreach (var view in views)
                if (view.Card != null && (ReferenceEquals(view.Card, card) || card.Owner.Hand.Contains(view.Card))) view.DisableInput();
        }

        public void Clear() => _currentSocket = null;
    }
}
