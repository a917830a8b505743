using Vantella.Service.LocalData;
using System.Numerics;
using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;
using Vantella.Screens.UIServices;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.Match
{
    /// <summary>
    /// The table controller of the "Match" panel. It turns the match flow's announcements into what the
    /// user sees and hands each to the part that does it: <see cref="TableBuilder"/> builds the table when
    /// the deck is ready, <see cref="MoveBatches"/> animates every card movement in batches,
    /// <see cref="TurnMarks"/> marks the turn and lets the user's cards take input on the user's turn,
    /// <see cref="SeatPoints"/> shows points and <see cref="TeamCardReveal"/> plays the four-player
    /// team-card reveal; the settings come from <see cref="TablePreferences"/>. It clears the table at the
    /// end, and the flow gets its state back (<see cref="Enums.MatchState.Evaluate"/>) after each batch.
    /// </summary>
    public class CardManager : Component
    {
        public Transform[] deckTransforms = Array.Empty<Transform>();
        public Transform? showTrumpTransform;
        public List<CardLayout> handSockets = new();
        public List<Transform> playedCardSockets = new();
        public List<Transform> collectedSockets = new();
        /// <summary>The dimming layer of the team-card reveal: a world sprite over the table, below the raised cards.</summary>
        public SpriteRenderer? backGroundImage;
        /// <summary>The dimming layer's hit area: on only during the reveal, so the layer takes the taps.</summary>
        public BoxCollider2D? backGroundRayCaster;
        public int overrideOrder = 50;
        /// <summary>The dimming layer control's label, saying that a click ends the reveal: shown while a single-player reveal waits for it.</summary>
        public GameObject? revealHint;
        public TimerController? timerController;
        public CardController? cardControllerTemplate;
        public DeckController? deckControllerTemplate;
        public float slowAnimTime = 1f;
        public float normalAnimTime = 0.75f;
        public float fastAnimTime = 0.5f;
        /// <summary>The table background, a world sprite under the cards.</summary>
        public SpriteRenderer? tableImage;
        public List<Sprite> tables = new();

        /// <summary>Makes the table background at an index; when set, only the selected one is made.</summary>
        public Func<int, Sprite>? paintTable;
        public int tableCount;
        private int _paintedTable = -1;

        public static float SelectedAnimTime { get; private set; } = 0.75f;

        private TableSeats _seats = new();
        private readonly TableBuilder _builder;
        private readonly MoveBatches _batches;
        private readonly TurnMarks _turns = new();
        private readonly TeamCardReveal _reveal;

        /// <summary>What a seat taken over from a person who left shows in place of the person's name.</summary>
        public const string ComputerSeatKey = "seat_computer";

        public CardManager()
        {
            _builder = new TableBuilder(this);
            _batches = new MoveBatches(this);
            _reveal = new TeamCardReveal(this);
        }

        // Resolved as the table is enabled (the match service is its scene's, registered before the table wakes).
        // Needed: the match service, the sounds, the decks and the preferences. Optional: the texts, without which a
        // seat taken over by the computer is named in English.
        private MatchService _matchService = null!;
        private ISoundService _sound = null!;
        private IDecksService _decks = null!;
        private ILocalDataService _localData = null!;

        /// <summary>The match service whose game the table shows.</summary>
        internal MatchService Service => _matchService;

        internal ISoundService Sound => _sound;

        /// <summary>The texts, when the build has them.</summary>
        internal Zentaro.Localization.ILocalization? Texts { get; private set; }

        private void ResolveServices()
        {
            _matchService = Services.Get<MatchService>();
            _sound = Services.Get<ISoundService>();
            _decks = Services.Get<IDecksService>();
            _localData = Services.Get<ILocalDataService>();
            Texts = Services.GetIfRegistered<Zentaro.Localization.ILocalization>();
        }

        /// <summary>The settings read as the table was enabled.</summary>
        internal TablePreferences Preferences { get; private set; }

        internal TableSeats Seats => _seats;

        public IReadOnlyList<CardController> CardControllers => _builder.Views;
        public IReadOnlyList<CardLayout> RemappedHandSockets => _seats.Hands;
        public DeckController? Deck => _builder.Deck;
        public CardController? TrumpController => _builder.Trump;
        public Sequence? CurrentSequence => _batches.Current;

        /// <summary>True while the team cards are shown (the opening animation has ended and the reveal was not ended yet).</summary>
        public bool IsRevealOpen => _reveal.IsOpen;

        private Match CurrentMatch => _matchService.CurrentMatch ?? throw new InvalidOperationException("No match is running");
        internal bool IsOnline => _matchService.CurrentMatch?.Type == Enums.MatchType.MultiPlayer;
        private bool IsSinglePlayer => _matchService.CurrentMatch is OfflineMatch;

        public Vector3 DeckPosition
        {
            get
            {
                var entry = _matchService.CurrentMatch?.NumberOfPlayers == 4 ? 1 : 0;
                var p = deckTransforms[entry].position;
                return new Vector3(p.X, p.Y, 100f);
            }
        }

        protected override void Awake()
        {
            _seats = new TableSeats();
        }

        protected override void OnEnable()
        {
            ResolveServices();
            Vantella.Service.Match.Deck.OnDeckInitialized += OnDeckInitialized;
            PlayerBase.OnCardPlayed += OnCardPlayed;
            MatchService.OnTurnStarted += OnTurnStarted;
            MatchService.OnLookAtTeamCards += OnLookAtTeamCards;
            MatchService.OnHandFinished += OnHandFinished;
            MatchService.OnMatchEnd += EndMatch;
            MatchService.OnMatchLeft += LeaveMatch;
            MatchService.OnSeatTakenOver += OnSeatTakenOver;
            _builder.ResetViews();
            _batches.Clear();
            var preferences = TablePreferences.Read(_localData);
            Preferences = preferences;
            SelectedAnimTime = preferences.AnimTime(slowAnimTime, normalAnimTime, fastAnimTime);
            SetTableGraphic();
            _sound.Toggle(preferences.SoundEffects);
        }

        protected override void OnDisable()
        {
            Vantella.Service.Match.Deck.OnDeckInitialized -= OnDeckInitialized;
            PlayerBase.OnCardPlayed -= OnCardPlayed;
            MatchService.OnTurnStarted -= OnTurnStarted;
            MatchService.OnLookAtTeamCards -= OnLookAtTeamCards;
            MatchService.OnHandFinished -= OnHandFinished;
            MatchService.OnMatchEnd -= EndMatch;
            MatchService.OnMatchLeft -= LeaveMatch;
            MatchService.OnSeatTakenOver -= OnSeatTakenOver;
            _builder.ForgetViews();
            _batches.Clear();
        }

        public void SetTableGraphic()
        {
            if (tableImage == null) return;
            var index = TablePreferences.SelectedTable(_localData);
            if (paintTable != null && tableCount > 0)
            {
                if (index < 0 || index >= tableCount) index = 0;
                if (index == _paintedTable && tableImage.sprite != null) return;
                tableImage.sprite = paintTable(index);
                _paintedTable = index;
                return;
            }
            if (tables.Count == 0) return;
            // A stored index beyond the list (another version's tables) shows the first table.
            tableImage.sprite = tables[index >= 0 && index < tables.Count ? index : 0];
        }

        public void RemapSockets() => _seats.Remap(this, CurrentMatch.NumberOfPlayers);

        public void RemapSocket<T>(List<T> socketsList, int playersAmount, List<T> remappedSocketsList) =>
            TableSeats.Remap(socketsList, playersAmount, remappedSocketsList);

        // ---- building the table ------------------------------------------------------------------

        internal void OnDeckInitialized(Deck deck)
        {
            var match = CurrentMatch;
            RemapSockets();
            _builder.SeatPlayers(match, _seats);
            if (Preferences.ShowPoints && match is OfflineMatch) SeatPoints.Show(match, _seats);
            match.State = Enums.MatchState.Animate;
            _builder.LayOut(deck, _decks.SelectedGraphic);
            _batches.Clear();
            match.State = Enums.MatchState.Evaluate;
        }

        /// <summary>A person left and the service plays the seat: its name gives way to the computer's.</summary>
        private void OnSeatTakenOver(PlayerBase seat) => _builder.TakeOver(seat, _seats);

        // ---- movements, turns and points -----------------------------------------------------------

        internal void OnCardPlayed(Card card, bool isLastCard, Enums.CardMovement movement)
        {
            var match = CurrentMatch;
            _turns.CardMoved(card, _builder.Views, IsOnline);
            _batches.Add(match, card, movement, _builder.ViewOf(card));
        }

        internal void OnTurnStarted(PlayerBase currentPlayer) => _turns.Start(currentPlayer, _seats, _builder.Views, IsOnline);

        internal void OnHandFinished()
        {
            if (!Preferences.ShowPoints || !IsSinglePlayer) return;
            SeatPoints.Update(CurrentMatch, _seats);
        }

        // ---- team-card reveal ------------------------------------------------------------------------

        internal void OnLookAtTeamCards() => _reveal.Open(CurrentMatch);

        /// <summary>
        /// A tap anywhere on the table during a single-player reveal (the dimming layer or a raised card)
        /// ends it once it is shown; taps during its opening and while it is already ending do nothing,
        /// so the match state is handed back exactly once.
        /// </summary>
        public void EndRevealByTap()
        {
            if (!IsRevealOpen) return;
            var match = _matchService.CurrentMatch;
            if (match == null || match.Type == Enums.MatchType.MultiPlayer) return;
            OnUndoLookAtTeamCards();
        }

        public void OnUndoLookAtTeamCards()
        {
            var match = _matchService.CurrentMatch;
            if (match == null) return;
            _reveal.Close(match);
        }

        // ---- the end -------------------------------------------------------------------------------

        internal void EndMatch(Match match)
        {
            _builder.Clear();
            // A countdown left running would end a turn of a match that is over.
            foreach (var seat in handSockets) seat.timerController?.StopTimer();
            timerController?.StopTimer();
            _reveal.Clear();
            _turns.Clear();
            _batches.Clear();
            Tweens.KillAll(false, "AchievementsPopup", "EndMatch", "Toast");
        }

        private void LeaveMatch(Match match, bool userLeft) => EndMatch(match);
    }
}
