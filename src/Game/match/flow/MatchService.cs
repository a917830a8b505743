using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Vantella.Screens.UIServices;
using Vantella.Service.LocalData;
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
        public static event Action<PlayerBase>? OnTurnStarted
        {
            add => RunningMatch.OnTurnStarted += value;
            remove => RunningMatch.OnTurnStarted -= value;
        }
        public static event Action<Match, bool>? OnMatchLeft;
        public static event Action? OnLookAtTeamCards
        {
            add => RunningMatch.OnLookAtTeamCards += value;
            remove => RunningMatch.OnLookAtTeamCards -= value;
        }
        public static event Action? OnHandFinished;
        public static event Action? OnGotLastTrump;
        /// <summary>A seat of the running game changed hands (a person left and the service plays it): the new seat,
        /// at the same index.</summary>
        public static event Action<PlayerBase>? OnSeatTakenOver;

        /// <summary>Announces that the seat at its index now has another player.</summary>
        public static void SeatTakenOver(PlayerBase seat) => OnSeatTakenOver?.Invoke(seat);

        /// <summary>The state the seats and computer players read; its waits run in frame time.</summary>
        internal RunningMatch Running { get; } = new()
        {
            Think = (ms, ct) => FrameTask.Delay(ms, ct),
            ReorderHand = () => Services.Get<ILocalDataService>().GetBool(Const.REORDER_CARDS_PREF, true),
            WaitingForPlayer = () => Services.Get<IToastService>().Show("toast_waitingforplayer", 5f),
        };

        /// <summary>The running game, or none.</summary>
        public Match? CurrentMatch { get => Running.CurrentMatch; internal set => Running.CurrentMatch = value; }

        /// <summary>The running game's deck.</summary>
        public Deck? Deck { get => Running.Deck; internal set => Running.Deck = value; }

        /// <summary>The cards of the trick in progress, in play order.</summary>
        public List<Card> CardsOnTable => Running.CardsOnTable;

        /// <summary>Whether the seats' signal words are computed in this game.</summary>
        public bool EmoticonAllowed { get => Running.EmoticonAllowed; private set => Running.EmoticonAllowed = value; }

        /// <summary>Every card played to the table in the running game, each once (the computer players' memory).</summary>
        public List<Card> PlayedCards => Running.PlayedCards;

        /// <summary>The series totals by team index.</summary>
        internal Dictionary<int, int> MultiMatchData => Running.MultiMatchData;

        /// <summary>Cancelled when the running game is reset; every wait tied to the game uses it.</summary>
        internal CancellationToken MatchCancellationToken => Running.CancellationToken;

        /// <summary>
        /// Whether the flow waits for a play from this seat: the seat whose turn started, or whoever sits in
        /// its place now (online, a computer player takes over the seat of a person who left).
        /// </summary>
        internal bool IsAwaitingPlayFrom(PlayerBase seat) => Running.IsAwaitingPlayFrom(seat);

        /// <summary>Takes a seat's play when it is that seat's turn and its card was not played yet.</summary>
        internal bool AcceptPlay(PlayerBase seat, Card card) => Running.AcceptPlay(seat, card);

        /// <summary>Makes a match and deck the running ones without the flow (benchmarks and tests drive the turns).</summary>
        internal void BeginHeadless(Match match, Deck deck) => Running.Begin(match, deck);

        /// <summary>Lets the seat play its next card, as a turn start does.</summary>
        internal void ExpectPlayFrom(PlayerBase seat) => Running.ExpectPlayFrom(seat);

        /// <summary>Drops the match and deck set by <see cref="BeginHeadless"/>.</summary>
        internal void EndHeadless() => Running.End();

        internal void RaiseTurnStarted(PlayerBase nextPlayer) => Running.StartTurn(nextPlayer);

        protected override void OnDestroy()
        {
            // The events are class-wide: a service that goes away takes its handlers and its game with it.
            ResetMatch();
        }

        // Services of other subsystems are looked up at each use; a failure there is logged and the game goes on.
        internal static void UseService<T>(Action<T> use, string what) where T : class
        {
            try
            {
                use(Services.Get<T>());
            }
            catch (Exception e)
            {
                Logger.LogError(string.Format("[MATCH SERVICE] {0} failed: {1}", what, e.Message), true);
            }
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
