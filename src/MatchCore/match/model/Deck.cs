using Vantella.Core;

namespace Vantella.Service.Match
{
    /// <summary>The undealt cards of the running game, top first, and its trump card (dealt last).</summary>
    public class Deck : ICleanable
    {
        public const int CardCount = 40;

        private readonly List<Card> _cards = new();

        /// <summary>The cards not yet dealt; index 0 is the next card to be dealt.</summary>
        public List<Card> Cards => _cards;

        /// <summary>The trump card: shows the trump suit for the whole match.</summary>
        public Card? Trump { get; private set; }

        /// <summary>Raised once the deck of a new match is complete.</summary>
        public static event Action<Deck>? OnDeckInitialized;

        public int CardsLeft => _cards.Count;

        public Deck()
        {
        }

        /// <summary>Makes and shuffles a new deck for a single-player match.</summary>
        public void InitDeck()
        {
            GenerateCards();
            List<Card> shuffled = Shuffle(_cards, 2)!;
            _cards.Clear();
            _cards.AddRange(shuffled);
            Trump = _cards[^1];
            FinalizeInit();
        }

        /// <summary>
        /// Makes a new deck in the order a server prescribes. The order given is kept as it is (every peer
        /// deals from the same order). A deck that is not a permutation of the 40 card ids with the trump
        /// among them is refused: an error line is logged, the deck stays empty, no event is raised and the
        /// result is false.
        /// </summary>
        public bool InitFromJson(int[] deckOrder, int trumpID)
        {
            if (!IsValidServerDeck(deckOrder, trumpID, out string problem))
            {
                Clean();
                Logger.LogError("[MATCH] The server's deck cannot be played: " + problem, true);
                return false;
            }
            GenerateCards();
            var position = new Dictionary<int, int>();
            for (int i = 0; i < deckOrder.Length; i++)
                position.TryAdd(deckOrder[i], i);
            // OrderBy is a stable sort: unlisted cards (-1) come first, in value-id order.
            List<Card> ordered = _cards.OrderBy(c => position.TryGetValue(c.ID, out int p) ? p : -1).ToList();
            _cards.Clear();
            _cards.AddRange(ordered);
            Trump = _cards.FirstOrDefault(c => c.ID == trumpID);
            FinalizeInit();
            return true;
        }

        /// <summary>
        /// Whether a server's deck can be played: a permutation of the 40 card ids with the trump id among them.
        /// </summary>
        public static bool IsValidServerDeck(int[]? deckOrder, int trumpID, out string problem)
        {
            problem = "";
            if (deckOrder == null)
            {
                problem = "no deck";
                return false;
            }
            if (deckOrder.Length != CardCount)
            {
                problem = $"{deckOrder.Length} cards instead of {CardCount}";
                return false;
            }
            var seen = new bool[CardCount];
            foreach (int id in deckOrder)
            {
                if (id < 0 || id >= CardCount)
                {
                    problem = $"card id {id} out of range";
                    return false;
                }
                if (seen[id])
                {
                    problem = $"card id {id} repeated";
                    return false;
                }
                seen[id] = true;
            }
            if (trumpID < 0 || trumpID >= CardCount)
            {
                problem = $"trump id {trumpID} names no card";
                return false;
            }
            return true;
        }

        /// <summary>
        /// A deck in the given order with the given trump, announced to nobody: a server's room keeps decks of
        /// its own, which the game's table in the same process must not follow.
        /// </summary>
        public static Deck Unannounced(IEnumerable<Card> cardsInOrder, Card trump)
        {
            var deck = new Deck();
            deck._cards.AddRange(cardsInOrder);
            deck.Trump = trump;
            return deck;
        }

        /// <summary>Takes the top card and hands it to the seat.</summary>
        public void GiveCard(PlayerBase p, bool isRefill)
        {
            Card card = _cards[0];
            _cards.RemoveAt(0);
            p.AddToHand(card, isRefill);
        }

        public virtual void Clean()
        {
            _cards.Clear();
            Trump = null;
        }

        private void GenerateCards()
        {
            Clean();
            for (int valueID = 0; valueID < CardCount; valueID++)
                _cards.Add(new Card(valueID));
        }

        /// <summary>
        /// Shuffles with the given number of passes; each pass draws the cards one by one from the source at
        /// uniform random indices. The list passed in is emptied by the first pass. None for no list or fewer
        /// than one pass.
        /// </summary>
        internal static List<Card>? Shuffle(List<Card>? cards, int times = 2)
        {
            if (cards == null || times < 1) return null;
            List<Card> source = cards;
            for (int pass = 0; pass < times; pass++)
            {
                var next = new List<Card>(source.Count);
                while (source.Count > 0)
                {
                    int index = GameRandom.Range(0, source.Count);
                    next.Add(source[index]);
                    source.RemoveAt(index);
                }
                source = next;
            }
            return source;
        }

        private void FinalizeInit()
        {
            Match? match = RunningMatch.Current?.CurrentMatch;
            if (match != null && match.NumberOfPlayers == 3)
                RemoveCard();
            OnDeckInitialized?.Invoke(this);
        }

        private void RemoveCard()
        {
            Enums.CardSuit lastSuit = _cards[^1].Suit;
            int index = _cards.FindIndex(c => c.Suit != lastSuit && c.Value == Enums.CardValue.Due);
            if (index < 0) return;
            Card removed = _cards[index];
            _cards.RemoveAt(index);
            Logger.Log(string.Format("[MATCH] 3 players: removed card {0}", removed), false);
        }
    }
}
