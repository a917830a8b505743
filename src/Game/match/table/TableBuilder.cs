using System.Numerics;
using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Screens.UIServices;

namespace Vantella.Service.Match
{
    /// <summary>
    /// Builds the table of a dealt deck: the seats' names and pictures, the deck with its counter, one card
    /// view per card (face down on the deck) and the trump under the deck. Keeps the views until the next
    /// deck, and the seats the service took over from people who left, which show the computer's name.
    /// </summary>
    internal sealed class TableBuilder
    {
        private readonly CardManager _table;
        // The seats of the running match that the service took over from people who left, by player id.
        private readonly HashSet<string> _takenOver = new(StringComparer.Ordinal);

        public TableBuilder(CardManager table) => _table = table;

        public List<CardController> Views { get; private set; } = new();
        public DeckController? Deck { get; private set; }
        public CardController? Trump { get; private set; }

        /// <summary>The view of a card, or none.</summary>
        public CardController? ViewOf(Card? card) => Views.FirstOrDefault(c => c.Card == card);

        /// <summary>Starts with no views (the table was enabled).</summary>
        public void ResetViews() => Views = new List<CardController>();

        /// <summary>Lets go of the views (the table was disabled).</summary>
        public void ForgetViews() => Views.Clear();

        /// <summary>Names the seats of <paramref name="match"/> at their places.</summary>
        public void SeatPlayers(Match match, TableSeats seats)
        {
            foreach (var seat in _table.handSockets) seat.ResetSeat();
            for (var i = 0; i < seats.Hands.Count && i < match.Players.Count; i++)
            {
                var player = match.Players[i];
                var name = match is OfflineMatch ? "" : _takenOver.Contains(player.ID) ? ComputerSeatName(_table.Texts) : player.Name;
                seats.Hands[i].EnablePlayerDataUI(player.ID, name, player.Pic);
            }
        }

        /// <summary>Lays out the deck and a face-down view of each of its cards, in the chosen deck's graphics.</summary>
        public void LayOut(Deck deck, DeckGraphics graphics)
        {
            var position = _table.DeckPosition;
            if (Deck == null || !Deck)
            {
                Deck = EngineObject.Instantiate(_table.deckControllerTemplate!, _table.transform);
            }
            Deck.gameObject.SetActive(true);
            if (Deck.deckFrame != null) Deck.deckFrame.sprite = graphics.Back;
            if (graphics.Medal is Color medal) Deck.SetPlateColour(medal);
            Deck.Initialize(position, deck.Cards.Count);

            // The views of an ended match were only hidden; the new match makes its own.
            foreach (var old in Views) if (old) EngineObject.Destroy(old.gameObject);
            Views.Clear();
            foreach (var card in deck.Cards)
            {
                var view = EngineObject.Instantiate(_table.cardControllerTemplate!, _table.transform);
                view.gameObject.SetActive(true);
                view.transform.position = position;
                view.transform.eulerAngles = new Vector3(0, 180, 0);
                view.InitCardObject(card, new[] { graphics.Front, graphics.Back, graphics.GetSpriteFromCard(card) });
                view.DisableInput();
                Views.Add(view);
            }
            Trump = ViewOf(deck.Trump);
            Trump?.SetOrder(-2);
        }

        /// <summary>A person left and the service plays the seat: its name gives way to the computer's.</summary>
        public void TakeOver(PlayerBase seat, TableSeats seats)
        {
            _takenOver.Add(seat.ID);
            if (!seats.Has(seat.Index)) return;
            var socket = seats.Hands[seat.Index];
            if (socket.PlayerId == seat.ID) socket.SetName(ComputerSeatName(_table.Texts));
        }

        /// <summary>Hides the deck and the views of an ended match; a rematch names its taken-over seats again as it is seated.</summary>
        public void Clear()
        {
            Deck?.gameObject.SetActive(false);
            foreach (var view in Views) if (view) view.gameObject.SetActive(false);
            _takenOver.Clear();
        }

        private static string ComputerSeatName(Zentaro.Localization.ILocalization? texts)
        {
            var text = texts?.GetLocalizationFor(CardManager.ComputerSeatKey, Array.Empty<object?>());
            return string.IsNullOrEmpty(text) ? "Computer" : text;
        }
    }
}
