using Vantella.Core;
using Vantella.Platform.Engine;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.Match
{
    /// <summary>
    /// Runs one game at a time: holds the running match, its deck, the cards on the table, the series totals
    /// and the memory of played cards, and announces the course of the game through class-wide events.
    /// A scene component of the match scene, registered as its own provider.
    /// </summary>
    public partial class MatchService : Component, IServiceProvider<MatchService>
    {
        public static event Action<Match>? OnMatchStart;
        public static event Action<Match>? OnMatchEnd;
        public static event Action<PlayerBase>? OnTurnStarted;
        public static event Action<Match, bool>? OnMatchLeft;
        public static event Action? OnLookAtTeamCards;
        public static event Action? OnHandFinished;
        public static event Action? OnGotLastTrump;

        private CancellationTokenSource? _matchCancellation;
        private readonly List<Card> _cardsOnTable = new();
        private readonly Dictionary<int, int> _multiMatchData = new();
        private readonly List<Card> _playedCards = new();
        // The seat whose play the flow waits for; cleared once its card is taken.
        private PlayerBase? _awaitingPlayFrom;

        /// <summary>The running game, or none.</summary>
        public Match? CurrentMatch { get; internal set; }

        /// <summary>The running game's deck.</summary>
        public Deck? Deck { get; internal set; }

        /// <summary>The cards of the trick in progress, in play order.</summary>
        public List<Card> CardsOnTable => _cardsOnTable;

        /// <summary>Whether the seats' signal words are computed in this game.</summary>
        public bool EmoticonAllowed { get; private set; }

        /// <summary>Every card played to the table in the running game, each once (the computer players' memory).</summary>
        public List<Card> PlayedCards => _playedCards;

        /// <summary>The series totals by team index.</summary>
        internal Dictionary<int, int> MultiMatchData => _multiMatchData;

        /// <summary>Cancelled when the running game is reset; every wait tied to the game uses it.</summary>
        internal CancellationToken MatchCancellationToken => _matchCancellation?.Token ?? CancellationToken.None;

        /// <summary>
        /// Whether the flow waits for a play from this seat: the seat whose turn started, or whoever sits in
        /// its place now (online, a computer player takes over the seat of a person who left).
        /// </summary>
        internal bool IsAwaitingPlayFrom(PlayerBase seat)
        {
            PlayerBase? awaited = _awaitingPlayFrom;
            if (awaited == null) return false;
            if (ReferenceEquals(awaited, seat)) return true;
            List<PlayerBase>? players = CurrentMatch?.Players;
            return players != null && seat.Index == awaited.Index && seat.Index >= 0 && seat.Index < players.Count
                && ReferenceEquals(players[seat.Index], seat);
        }

        /// <summary>
        /// Takes a seat's play when it is that seat's turn and its card was not played yet; refuses and logs
        /// anything else (online, a move can name any seat).
        /// </summary>
        internal bool AcceptPlay(PlayerBase seat, Card card)
        {
            if (!IsAwaitingPlayFrom(seat))
            {
                string expected = _awaitingPlayFrom?.ToString() ?? "nobody";
                Logger.LogWarning(string.Format("[MATCH SERVICE] Refused card {0} from {1}: the turn is of {2}", card, seat, expected), true);
                return false;
            }
            _awaitingPlayFrom = null;
            return true;
        }

        /// <summary>Makes a match and deck the running ones without the flow (benchmarks and tests drive the turns).</summary>
        internal void BeginHeadless(Match match, Deck deck)
        {
            CurrentMatch = match;
            Deck = deck;
            _cardsOnTable.Clear();
            _playedCards.Clear();
            _awaitingPlayFrom = null;
        }

        /// <summary>Lets the seat play its next card, as a turn start does.</summary>
        internal void ExpectPlayFrom(PlayerBase seat) => _awaitingPlayFrom = seat;

        /// <summary>Drops the match and deck set by <see cref="BeginHeadless"/>.</summary>
        internal void EndHeadless()
        {
            CurrentMatch = null;
            Deck = null;
            _cardsOnTable.Clear();
            _playedCards.Clear();
            _awaitingPlayFrom = null;
        }

        internal void RaiseTurnStarted(PlayerBase nextPlayer)
        {
            _awaitingPlayFrom = nextPlayer;
            OnTurnStarted?.Invoke(nextPlayer);
        }

        protected override void OnDestroy()
        {
            // The events are class-wide: a service that goes away takes its handlers and its game with it.
            ResetMatch();
        }

        public Type ServiceType => typeof(MatchService);

        public MatchService Get() => this;

        public bool CanGet() => IsAlive;

        public bool Exists() => IsAlive;

        public void TearDown()
        {
        }
    }
}
