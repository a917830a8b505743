using Vantella.Core;

namespace Vantella.Service.Match
{
    /// <summary>
    /// The state of the game being played, as the seats, the rules and the computer players read it: the
    /// match, its deck, the trick in progress, the memory of played cards, and whose play is awaited.
    /// It needs no engine: the game's match service holds one and fills in the seams (the frame-bound
    /// think, the hand-order preference, the waiting notice); a server can hold one per room.
    /// </summary>
    public sealed class RunningMatch
    {
        private static readonly AsyncLocal<RunningMatch?> Entered = new();

        /// <summary>Raised when a seat's turn starts (for every running match of the process).</summary>
        public static event Action<PlayerBase>? OnTurnStarted;

        /// <summary>Raised at the four-seat team-card reveal (for every running match of the process).</summary>
        public static event Action? OnLookAtTeamCards;

        /// <summary>Finds the running match outside an <see cref="Enter"/> scope; the game points it at its match service.</summary>
        public static Func<RunningMatch?>? Locator { get; set; }

        /// <summary>The running match: the one entered on this flow of work, else the one the locator finds.</summary>
        public static RunningMatch? Current => Entered.Value ?? Locator?.Invoke();

        /// <summary>The running match; an error when there is none.</summary>
        public static RunningMatch Require() =>
            Current ?? throw new InvalidOperationException("No running match");

        /// <summary>Makes this the running match for the calls that follow on this flow of work, until disposed.</summary>
        public IDisposable Enter()
        {
            RunningMatch? before = Entered.Value;
            Entered.Value = this;
            return new Scope(() => Entered.Value = before);
        }

        private readonly List<Card> _cardsOnTable = new();
        private readonly List<Card> _playedCards = new();
        private readonly Dictionary<int, int> _multiMatchData = new();
        private CancellationTokenSource? _cancellation;
        // The seat whose play is awaited; cleared once its card is taken.
        private PlayerBase? _awaitingPlayFrom;

        /// <summary>The running game, or none.</summary>
        public Match? CurrentMatch { get; set; }

        /// <summary>The running game's deck.</summary>
        public Deck? Deck { get; set; }

        /// <summary>The cards of the trick in progress, in play order.</summary>
        public List<Card> CardsOnTable => _cardsOnTable;

        /// <summary>Every card played to the table in the running game, each once (the computer players' memory).</summary>
        public List<Card> PlayedCards => _playedCards;

        /// <summary>The series totals by team index.</summary>
        public Dictionary<int, int> MultiMatchData => _multiMatchData;

        /// <summary>Whether the seats' signal words are computed in this game.</summary>
        public bool EmoticonAllowed { get; set; }

        /// <summary>The seat whose play is awaited, or none.</summary>
        public PlayerBase? AwaitingPlayFrom => _awaitingPlayFrom;

        /// <summary>
        /// A computer player's think before it plays, in milliseconds. The game waits in frame time; without
        /// a think the choice follows at once.
        /// </summary>
        public Func<int, CancellationToken, Task> Think { get; set; } = (_, _) => Task.CompletedTask;

        /// <summary>Whether a dealt card goes next to the lower cards of its suit (the player's setting); on by default.</summary>
        public Func<bool> ReorderHand { get; set; } = () => true;

        /// <summary>Tells the user that the game waits for a remote person (their turn timer ran out).</summary>
        public Action WaitingForPlayer { get; set; } = () => { };

        /// <summary>Cancelled when the running game is reset; every wait tied to the game uses it.</summary>
        public CancellationToken CancellationToken => _cancellation?.Token ?? CancellationToken.None;

        /// <summary>A fresh cancellation for a game about to start.</summary>
        public void Renew()
        {
            _cancellation?.Dispose();
            _cancellation = new CancellationTokenSource();
        }

        /// <summary>Cancels every wait of the running game.</summary>
        public void Cancel()
        {
            if (_cancellation == null) return;
            _cancellation.Cancel();
            _cancellation.Dispose();
            _cancellation = null;
        }

        /// <summary>Makes a match and deck the running ones, with an empty table and memory.</summary>
        public void Begin(Match match, Deck deck)
        {
            CurrentMatch = match;
            Deck = deck;
            ClearTrick();
        }

        /// <summary>Drops the running match and deck.</summary>
        public void End()
        {
            CurrentMatch = null;
            Deck = null;
            ClearTrick();
        }

        /// <summary>Empties the table and the memory, and awaits nobody.</summary>
        public void ClearTrick()
        {
            _cardsOnTable.Clear();
            _playedCards.Clear();
            _awaitingPlayFrom = null;
        }

        /// <summary>
        /// Whether a play from this seat is awaited: the seat whose turn started, or whoever sits in its place
        /// now (online, a computer player takes over the seat of a person who left).
        /// </summary>
        public bool IsAwaitingPlayFrom(PlayerBase seat)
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
        /// anything else (online, a move can name any seat). A play taken goes into the memory at once, while
        /// the card is still on its way to the table.
        /// </summary>
        public bool AcceptPlay(PlayerBase seat, Card card)
        {
            if (!IsAwaitingPlayFrom(seat))
            {
                string expected = _awaitingPlayFrom?.ToString() ?? "nobody";
                Logger.LogWarning(string.Format("[MATCH SERVICE] Refused card {0} from {1}: the turn is of {2}", card, seat, expected), true);
                return false;
            }
            _awaitingPlayFrom = null;
            Remember(card);
            return true;
        }

        /// <summary>Lets the seat play its next card, without announcing a turn.</summary>
        public void ExpectPlayFrom(PlayerBase seat) => _awaitingPlayFrom = seat;

        /// <summary>Starts a seat's turn: its play is awaited and the turn is announced.</summary>
        public void StartTurn(PlayerBase seat)
        {
            _awaitingPlayFrom = seat;
            OnTurnStarted?.Invoke(seat);
        }

        /// <summary>Announces the four-seat team-card reveal.</summary>
        public static void RaiseLookAtTeamCards() => OnLookAtTeamCards?.Invoke();

        /// <summary>Puts a played card on the table and into the memory; true when the trick is complete.</summary>
        public bool AddToTrick(Card card)
        {
            _cardsOnTable.Add(card);
            Remember(card);
            return TrickComplete;
        }

        // The one writer of the memory: a card played to the table, each once.
        private void Remember(Card card)
        {
            if (!_playedCards.Contains(card)) _playedCards.Add(card);
        }

        /// <summary>Deals the running deck from <paramref name="nextPlayer"/>, who leads the next trick.</summary>
        public void Deal(PlayerBase nextPlayer)
        {
            Match match = CurrentMatch ?? throw new InvalidOperationException("No match to deal to");
            Deck deck = Deck ?? throw new InvalidOperationException("No deck to deal from");
            using IDisposable scope = Enter();
            Dealing.Deal(match, deck, nextPlayer);
        }

        /// <summary>Whether every seat has played to the trick in progress.</summary>
        public bool TrickComplete => CurrentMatch != null && _cardsOnTable.Count == CurrentMatch.NumberOfPlayers;

        /// <summary>
        /// Applies a move: the card goes to the table when it is the seat's turn and the seat holds it.
        /// Tells whether it was played; a refused move changes nothing.
        /// </summary>
        public bool Play(PlayerBase seat, Card card)
        {
            using IDisposable scope = Enter();
            if (!seat.PlayToTrick(card)) return false;
            AddToTrick(card);
            return true;
        }

        /// <summary>
        /// Ends a complete trick: its winner takes the cards and the table empties. The winner is returned.
        /// </summary>
        public PlayerBase CollectTrick()
        {
            PlayerBase winner = MatchExtensionMethod.GetHandWinner(_cardsOnTable, Deck!.Trump!);
            winner.GetHandWin(_cardsOnTable);
            _cardsOnTable.Clear();
            return winner;
        }

        private sealed class Scope : IDisposable
        {
            private Action? _leave;
            public Scope(Action leave) => _leave = leave;
            public void Dispose()
            {
                _leave?.Invoke();
                _leave = null;
            }
        }
    }
}
