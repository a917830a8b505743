using Vantella.Core;

namespace Vantella.Service.Match
{
    /// <summary>
    /// What every computer player shares: noticing its turn, the short think, announcing and playing its
    /// choice, the random play after taking over a seat, and the representative card of a signal word.
    /// Each level supplies only <see cref="ChooseCard"/>.
    /// </summary>
    public abstract class AIBase : PlayerBase
    {
        /// <summary>Raised when a computer player has chosen the card it is about to play.</summary>
        public static event Action<Card>? OnCardChosen;

        // Ends a pending think when the seat is cleaned with its match.
        private CancellationTokenSource _thinkCancellation = new();

        protected AIBase()
        {
        }

        protected AIBase(string name)
            : this(name, name)
        {
        }

        protected AIBase(string name, string id)
            : base(Enums.PlayerType.AI, "Player " + name, id, "")
        {
            RunningMatch.OnTurnStarted += StartPlay;
        }

        /// <summary>Turn-started handler: plays this seat's turn after a short think.</summary>
        protected void StartPlay(PlayerBase currentPlayer)
        {
            RunUnawaited(PlayTurnAsync(currentPlayer));
        }

        // The turn runs on its own; a failure that escapes it is written to the console.
        private static void RunUnawaited(Task turn)
        {
            turn.ContinueWith(t => LoggerConsole.Exception(t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        private async Task PlayTurnAsync(PlayerBase currentPlayer)
        {
            RunningMatch service = Running;
            Match? match = service.CurrentMatch;
            if (match == null || currentPlayer.ID != ID || match.Bots.Count == 0)
                return;
            // A seat left over from an earlier game never plays into the running one.
            if (!match.Players.Contains(this))
                return;

            int otherPoints = 0;
            foreach (Team team in match.Teams)
            {
                if (!ReferenceEquals(team, Team))
                {
                    otherPoints = team.Points;
                    break;
                }
            }
            int players = match.NumberOfPlayers;

            int think = match.Type == Enums.MatchType.MultiPlayer ? GameRandom.Range(1000, 2500) : GameRandom.Range(400, 700);
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(service.CancellationToken, _thinkCancellation.Token);
            try
            {
                await service.Think(think, linked.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            // A think that outlived its match never plays into another one.
            if (linked.IsCancellationRequested || !ReferenceEquals(service.CurrentMatch, match))
                return;

            try
            {
                Card card = ChooseCard(otherPoints, players);
                // Only a held card is announced: online, the announcement goes to the other devices as this seat's move.
                if (card != null && Hand.Contains(card))
                {
                    OnCardChosen?.Invoke(card);
                    PlayCard(card);
                }
                else
                {
                    Logger.LogError(string.Format("[AI] {0} chose the card {1}, which it does not hold", this, card), true);
                }
            }
            catch (Exception e)
            {
                Logger.LogError(string.Format("[AI] {0} failed to choose its card: {1}", this, e.Message), true);
                Logger.LogException(e, true);
            }

            // A choice that failed or was refused must not stall the game: play a random held card instead.
            if (ReferenceEquals(service.CurrentMatch, match) && service.IsAwaitingPlayFrom(this))
            {
                Card? fallback = GetRandomCard();
                if (fallback == null) return;
                Logger.LogWarning(string.Format("[AI] {0} plays the random card {1}", this, fallback), true);
                OnCardChosen?.Invoke(fallback);
                PlayCard(fallback);
            }
        }

        /// <summary>Plays a random held card at once (a seat taken over while it was its turn).</summary>
        public void PlayAfterLeave()
        {
            Card? card = GetRandomCard();
            if (card == null) return;
            OnCardChosen?.Invoke(card);
            PlayCard(card);
        }

        /// <summary>The representative card of a signal word among the deck's undealt cards, or none.</summary>
        protected static Card? EmoticonToCard(string emo, Card trump)
        {
            int? id = EmoticonToCardId(emo, trump);
            if (id == null) return null;
            Deck? deck = Deck;
            if (deck == null) return null;
            foreach (Card c in deck.Cards)
                if (c.ID == id.Value) return c;
            return null;
        }

        /// <summary>The card id a signal word stands for, given the trump; none for an unknown word.</summary>
        internal static int? EmoticonToCardId(string? emo, Card trump)
        {
            int id = SignalWords.CardIdFor(emo, trump.Suit);
            return id < 0 ? null : id;
        }

        public abstract override void OnTimerEnded();

        public override void Clean()
        {
            base.Clean();
            RunningMatch.OnTurnStarted -= StartPlay;
            _thinkCancellation.Cancel();
            _thinkCancellation.Dispose();
            _thinkCancellation = new CancellationTokenSource();
        }

        /// <summary>The level's choice of the card to play.</summary>
        protected abstract Card ChooseCard(int otherPoints, int players);
    }
}
