using Vantella.Core;

namespace Vantella.Service.Match
{
    /// <summary>A seat of the match: the user, a remote person or a computer player.</summary>
    public abstract class PlayerBase : ICleanable
    {
        public string Name { get; protected set; } = "";
        public string ID { get; protected set; } = "";
        public string Pic { get; protected set; } = "";
        public Enums.PlayerType Type { get; protected set; }
        /// <summary>Position in the playing order of the coming trick, 1 for the leader.</summary>
        public int Order { get; set; }
        /// <summary>The cards held, in display order.</summary>
        public List<Card> Hand { get; protected set; }
        /// <summary>The cards won in tricks, in the order they were taken.</summary>
        public List<Card> Taken { get; protected set; }
        private int _lastCardIndex;
        /// <summary>Signal word of the newest card added to the hand, while signals are allowed.</summary>
        public string? Emoticon { get; protected set; }
        public Team? Team { get; set; }
        public int Index { get; set; }

        /// <summary>Raised for every movement of a card into a hand, onto the table or into a winner's taken cards.</summary>
        public static event Action<Card, bool, Enums.CardMovement>? OnCardPlayed;

        /// <summary>The running match this seat plays in.</summary>
        protected static RunningMatch Running => RunningMatch.Require();
        protected static Deck? Deck => Running.Deck;

        protected PlayerBase()
        {
            Hand = new List<Card>();
            Taken = new List<Card>();
        }

        protected PlayerBase(Enums.PlayerType type, string name, string id, string pic)
        {
            Hand = new List<Card>();
            Taken = new List<Card>();
            Type = type;
            Name = name;
            ID = id;
            Pic = pic;
            _lastCardIndex = 0;
        }

        /// <summary>The sum of the points of the taken cards.</summary>
        public int Points
        {
            get
            {
                int sum = 0;
                foreach (Card c in Taken) sum += c.Points;
                return sum;
            }
        }

        /// <summary>Puts a dealt card into the hand.</summary>
        public void AddToHand(Card newCard, bool isRefill)
        {
            RunningMatch service = Running;
            if (service.EmoticonAllowed && service.Deck?.Trump != null)
                Emoticon = CardToEmoticon(newCard, service.Deck.Trump);

            bool hasLowerOfSuit = Hand.Exists(c => c.Suit == newCard.Suit && c.Value < newCard.Value);
            if (hasLowerOfSuit && service.ReorderHand())
                Hand.Insert(Math.Min(_lastCardIndex, Hand.Count), newCard);
            else
                Hand.Add(newCard);

            newCard.SetHandPosition(Hand.IndexOf(newCard));
            newCard.SetOwner(this);
            OnCardPlayed?.Invoke(newCard, false, isRefill ? Enums.CardMovement.Refill : Enums.CardMovement.FromDeck);
        }

        /// <summary>Plays a card to the trick, when a match runs, the card is held and it is this seat's turn.</summary>
        public virtual void PlayCard(Card c) => TryPlayCard(c);

        /// <summary>
        /// Plays a card to the trick and tells whether it was played. A play is taken only while a match runs,
        /// from the seat whose turn it is, once per turn, and only of a card the seat holds.
        /// </summary>
        protected bool TryPlayCard(Card? c)
        {
            RunningMatch service = Running;
            if (service.CurrentMatch == null || c == null || !Hand.Contains(c))
                return false;
            if (!service.AcceptPlay(this, c))
                return false;
            _lastCardIndex = c.HandPosition;
            Hand.Remove(c);
            OnCardPlayed?.Invoke(c, Hand.Count == 0, Enums.CardMovement.OnTable);
            return true;
        }

        /// <summary>
        /// Plays a card to the trick as <see cref="TryPlayCard"/> does, without the seat's own additions (a
        /// server applying a move it has checked); tells whether it was played.
        /// </summary>
        public bool PlayToTrick(Card? c) => TryPlayCard(c);

        /// <summary>Takes a won trick.</summary>
        public void GetHandWin(IReadOnlyList<Card> cards)
        {
            var won = new List<Card>(cards);
            foreach (Card card in won)
            {
                card.SetOwner(this);
                OnCardPlayed?.Invoke(card, Hand.Count == 0, Enums.CardMovement.CollectingWin);
            }
            Taken.AddRange(won);
        }

        /// <summary>A card drawn uniformly from the hand; none when the hand is empty.</summary>
        public Card? GetRandomCard()
        {
            if (Hand.Count == 0) return null;
            return Hand[GameRandom.Range(0, Hand.Count)];
        }

        /// <summary>The signal word of a card: which trump it is, or "Carichi" for a non-trump load.</summary>
        public static string CardToEmoticon(Card c, Card trump) => SignalWords.WordFor(c, trump.Suit);

        public abstract void OnTimerEnded();

        public virtual void Clean()
        {
        }

        public override string ToString() =>
            string.Format("{0}: {1} - {2}: {3} - {4}: {5}", "ID", ID, "Name", Name, "Type", Type);
    }
}
