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
    /// user sees: it builds the table when the deck is ready, animates every card movement in batches,
    /// marks the turn, lets the user's cards take input on the user's turn, shows points, plays the
    /// four-player team-card reveal and clears the table at the end. It hands the flow its state back
    /// (<see cref="Enums.MatchState.Evaluate"/>) after each batch.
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

        private List<CardLayout> _remappedHandSockets = new();
        private List<Transform> _remappedPlayedCardSockets = new();
        private List<Transform> _remappedCollectedSockets = new();
        private DeckController? _deckController;
        private CardController? _trumpController;
        private List<CardController> _cardControllers = new();
        private List<CardController> _toMove = new();
        private int _amountToMove;
        private Sequence? _sequence;
        private CardLayout? _currentSocket;
        private bool _isSequential;
        private bool _showPoints;
        private bool _rotateCards;
        private readonly System.Random _random = new();
        // The seats of the running match that the service took over from people who left, by player id.
        private readonly HashSet<string> _takenOver = new(StringComparer.Ordinal);

        /// <summary>What a seat taken over from a person who left shows in place of the person's name.</summary>
        public const string ComputerSeatKey = "seat_computer";

        private static ISoundService SoundService => Services.Get<ISoundService>();
        private static IDecksService DecksService => Services.Get<IDecksService>();
        private static MatchService MatchService => Services.Get<MatchService>();
        private static ILocalDataService LocalDataService => Services.Get<ILocalDataService>();

        public IReadOnlyList<CardController> CardControllers => _cardControllers;
        public IReadOnlyList<CardLayout> RemappedHandSockets => _remappedHandSockets;
        public DeckController? Deck => _deckController;
        public CardController? TrumpController => _trumpController;
        public Sequence? CurrentSequence => _sequence;

        /// <summary>True while the team cards are shown (the opening animation has ended and the reveal was not ended yet).</summary>
        public bool IsRevealOpen { get; private set; }

        private Match CurrentMatch => MatchService.CurrentMatch ?? throw new InvalidOperationException("No match is running");
        private bool IsOnline => MatchService.CurrentMatch?.Type == Enums.MatchType.MultiPlayer;
        private bool IsSinglePlayer => MatchService.CurrentMatch is OfflineMatch;

        public Vector3 DeckPosition
        {
            get
            {
                var entry = MatchService.CurrentMatch?.NumberOfPlayers == 4 ? 1 : 0;
                var p = deckTransforms[entry].position;
                return new Vector3(p.X, p.Y, 100f);
            }
        }

        protected override void Awake()
        {
            _remappedHandSockets = new List<CardLayout>();
            _remappedPlayedCardSockets = new List<Transform>();
            _remappedCollectedSockets = new List<Transform>();
        }

        protected override void OnEnable()
        {
            Vantella.Service.Match.Deck.OnDeckInitialized += OnDeckInitialized;
            PlayerBase.OnCardPlayed += OnCardPlayed;
            MatchService.OnTurnStarted += OnTurnStarted;
            MatchService.OnLookAtTeamCards += OnLookAtTeamCards;
            MatchService.OnHandFinished += OnHandFinished;
            MatchService.OnMatchEnd += EndMatch;
            MatchService.OnMatchLeft += LeaveMatch;
            MatchService.OnSeatTakenOver += OnSeatTakenOver;
            _cardControllers = new List<CardController>();
            _toMove = new List<CardController>();
            SelectedAnimTime = LocalDataService.GetInt(Const.ANIMATIONS_PREF, 1) switch
            {
                0 => slowAnimTime,
                1 => normalAnimTime,
                _ => fastAnimTime,
            };
            SetTableGraphic();
            _showPoints = LocalDataService.GetBool(Const.SHOW_POINTS_PREF, false);
            _rotateCards = LocalDataService.GetBool(Const.CARD_ROTATION_PREF, true);
            SoundService.Toggle(LocalDataService.GetBool(Const.SOUND_EFFECTS_PREF, true));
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
            _cardControllers.Clear();
            _toMove.Clear();
        }

        public void SetTableGraphic()
        {
            if (tableImage == null) return;
            var index = LocalDataService.GetInt(Const.SELECTED_TABLE_PREF, 0);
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

        public void RemapSockets()
        {
            var players = CurrentMatch.NumberOfPlayers;
            RemapSocket(handSockets, players, _remappedHandSockets);
            RemapSocket(playedCardSockets, players, _remappedPlayedCardSockets);
            RemapSocket(collectedSockets, players, _remappedCollectedSockets);
        }

        public void RemapSocket<T>(List<T> socketsList, int playersAmount, List<T> remappedSocketsList)
        {
            var copy = new List<T>(socketsList);
            if (playersAmount < 4)
            {
                copy.RemoveAt(3);
                if (playersAmount == 2) copy.RemoveAt(1);
            }
            remappedSocketsList.Clear();
            remappedSocketsList.AddRange(copy);
        }

        // ---- building the table ------------------------------------------------------------------

        internal void OnDeckInitialized(Deck deck)
        {
            var match = CurrentMatch;
            RemapSockets();
            foreach (var seat in handSockets) seat.ResetSeat();
            for (var i = 0; i < _remappedHandSockets.Count && i < match.Players.Count; i++)
            {
                var player = match.Players[i];
                var name = match is OfflineMatch ? "" : _takenOver.Contains(player.ID) ? ComputerSeatName() : player.Name;
                _remappedHandSockets[i].EnablePlayerDataUI(player.ID, name, player.Pic);
            }
            if (_showPoints && match is OfflineMatch)
            {
                var shown = match.NumberOfPlayers == 4
                    ? new[] { _remappedHandSockets[0], _remappedHandSockets[3] }
                    : _remappedHandSockets.Take(match.NumberOfPlayers).ToArray();
                foreach (var seat in shown)
                {
                    seat.EnablePointsUI();
                    seat.SetPoints(0);
                }
            }
            match.State = Enums.MatchState.Animate;

            var graphics = DecksService.SelectedGraphic;
            if (_deckController == null || !_deckController)
            {
                _deckController = EngineObject.Instantiate(deckControllerTemplate!, transform);
            }
            _deckController.gameObject.SetActive(true);
            if (_deckController.deckFrame != null) _deckController.deckFrame.sprite = graphics.Back;
            if (graphics.Medal is Color medal) _deckController.SetPlateColour(medal);
            _deckController.Initialize(DeckPosition, deck.Cards.Count);

            // The views of an ended match were only hidden; the new match makes its own.
            foreach (var old in _cardControllers) if (old) EngineObject.Destroy(old.gameObject);
            _cardControllers.Clear();
            _toMove.Clear();
            foreach (var card in deck.Cards)
            {
                var view = EngineObject.Instantiate(cardControllerTemplate!, transform);
                view.gameObject.SetActive(true);
                view.transform.position = DeckPosition;
                view.transform.eulerAngles = new Vector3(0, 180, 0);
                view.InitCardObject(card, new[] { graphics.Front, graphics.Back, graphics.GetSpriteFromCard(card) });
                view.DisableInput();
                _cardControllers.Add(view);
            }
            _trumpController = _cardControllers.FirstOrDefault(c => c.Card == deck.Trump);
            _trumpController?.SetOrder(-2);
            match.State = Enums.MatchState.Evaluate;
        }

        /// <summary>A person left and the service plays the seat: its name gives way to the computer's.</summary>
        private void OnSeatTakenOver(PlayerBase seat)
        {
            _takenOver.Add(seat.ID);
            if (seat.Index < 0 || seat.Index >= _remappedHandSockets.Count) return;
            var socket = _remappedHandSockets[seat.Index];
            if (socket.PlayerId == seat.ID) socket.SetName(ComputerSeatName());
        }

        private static string ComputerSeatName()
        {
            var text = Services.GetIfRegistered<Zentaro.Localization.ILocalization>()?.GetLocalizationFor(ComputerSeatKey, Array.Empty<object?>());
            return string.IsNullOrEmpty(text) ? "Computer" : text;
        }

        // ---- batches of movements ------------------------------------------------------------------

        internal void OnCardPlayed(Card card, bool isLastCard, Enums.CardMovement movement)
        {
            var match = CurrentMatch;
            if (_currentSocket != null) _currentSocket.DisableTurnUI(IsOnline);
            if (card.Owner?.Type == Enums.PlayerType.Me)
            {
                // The user's hand waits for the next turn; the card that moved (played or collected) is done with.
                foreach (var view in _cardControllers)
                    if (view.Card != null && (ReferenceEquals(view.Card, card) || card.Owner.Hand.Contains(view.Card))) view.DisableInput();
            }
            if (_toMove.Count == 0)
            {
                match.State = Enums.MatchState.Animate;
                _amountToMove = movement switch
                {
                    Enums.CardMovement.FromDeck => match.NumberOfPlayers * 3,
                    Enums.CardMovement.OnTable => 1,
                    _ => match.NumberOfPlayers,
                };
            }
            var controller = _cardControllers.FirstOrDefault(c => c.Card == card);
            if (controller == null)
            {
                Logger.LogError("[ANIMATION] No card view for " + card, true);
                return;
            }
            _toMove.Add(controller);
            if (_toMove.Count >= _amountToMove) StartSequence(movement, _toMove);
        }

        private void StartSequence(Enums.CardMovement movement, List<CardController> toMove)
        {
            var match = CurrentMatch;
            if (_sequence != null && _sequence.IsPlaying()) _sequence.Kill();
            _sequence = Tweens.Sequence();
            _isSequential = movement != Enums.CardMovement.CollectingWin;
            var cardsLeft = MatchService.Deck?.CardsLeft ?? 0;
            var t = SelectedAnimTime;
            for (var i = 0; i < toMove.Count; i++)
            {
                var view = toMove[i];
                var start = _isSequential ? t / 3f * i : 0f;
                _sequence.Insert(start, MoveOf(movement, view));
                _sequence.Insert(start, RotationOf(movement, view));
                if (movement == Enums.CardMovement.FromDeck && _deckController != null)
                    _sequence.Insert(start, _deckController.UpdateCounter(cardsLeft + match.NumberOfPlayers * 3 - 1 - i));
                else if (movement == Enums.CardMovement.Refill && _deckController != null)
                    _sequence.Insert(start, _deckController.UpdateCounter(cardsLeft + match.NumberOfPlayers - 1 - i));
                else if (movement == Enums.CardMovement.OnTable)
                    view.FixOrder();
            }
            if (movement == Enums.CardMovement.CollectingWin) _sequence.PrependInterval(t);
            if (match.LastMoveID == -2) _sequence.Append(ShowTrump());
            var batch = toMove.ToList();
            _sequence.OnComplete(() =>
            {
                _toMove.Clear();
                if (MatchService.CurrentMatch is { } m) m.State = Enums.MatchState.Evaluate;
            });
            Logger.LogFormat("[ANIMATION] New Movement {0} isSequential {1} card to move {2}",
                new object?[] { movement.ToString(), _isSequential, Const.ToStringExt(batch) }, false);
            _sequence.Play();
        }

        private Tween MoveOf(Enums.CardMovement movement, CardController view)
        {
            var card = view.Card!;
            var owner = card.Owner!;
            var t = SelectedAnimTime;
            switch (movement)
            {
                case Enums.CardMovement.FromDeck:
                case Enums.CardMovement.Refill:
                {
                    var seat = _remappedHandSockets[owner.Index];
                    return seat.CardAdded(card.HandPosition, view).OnStart(() => SoundService.PlaySound(SoundId.Deal));
                }
                case Enums.CardMovement.OnTable:
                {
                    var seat = _remappedHandSockets[owner.Index];
                    var target = _remappedPlayedCardSockets[owner.Index].position;
                    var seq = seat.CardRemoved(view);
                    seq.Join(view.transform.DoMove(new Vector3(target.X, target.Y, 90f), t).SetEase(Ease.InOutQuad));
                    return seq.OnStart(() => SoundService.PlaySound(SoundId.PlayCard));
                }
                default:
                {
                    var target = _remappedCollectedSockets[owner.Index].position;
                    return view.transform.DoMove(new Vector3(target.X, target.Y, 90f), t).SetEase(Ease.OutQuad)
                        .OnStart(() => SoundService.PlaySound(SoundId.TakeWin));
                }
            }
        }

        private Tween RotationOf(Enums.CardMovement movement, CardController view)
        {
            var card = view.Card!;
            var owner = card.Owner!;
            Vector3 target;
            switch (movement)
            {
                case Enums.CardMovement.FromDeck:
                case Enums.CardMovement.Refill:
                {
                    var seatAngles = Angles(_remappedHandSockets[owner.Index].transform);
                    target = new Vector3(seatAngles.X, owner.Type == Enums.PlayerType.Me ? 0f : 180f, seatAngles.Z);
                    break;
                }
                case Enums.CardMovement.OnTable:
                {
                    target = Angles(_remappedPlayedCardSockets[owner.Index]);
                    if (_rotateCards) target.Z += _random.Next(-5, 5);
                    break;
                }
                default:
                    target = Angles(_remappedCollectedSockets[owner.Index]);
                    break;
            }
            return view.transform.DoRotate(target, SelectedAnimTime).SetEase(Ease.InOutQuad);
        }

        private static Vector3 Angles(Transform t) => Rotations.Normalize(t.eulerAngles);

        private Sequence ShowTrump()
        {
            var seq = Tweens.Sequence();
            if (_trumpController == null) return seq;
            var t = SelectedAnimTime;
            var view = _trumpController.transform;
            var show = showTrumpTransform!.position;
            seq.Append(view.DoRotate(Vector3.Zero, t).SetEase(Ease.InOutQuad));
            seq.Join(view.DoMove(show, t).SetEase(Ease.InOutQuad));
            var under = DeckPosition + new Vector3(-0.5f, 0f, 0f);
            seq.Append(view.DoRotate(new Vector3(0, 0, 90), t).SetEase(Ease.InOutQuad));
            seq.Join(view.DoMove(under, t).SetEase(Ease.InOutQuad));
            return seq;
        }

        // ---- turns and points ----------------------------------------------------------------------

        internal void OnTurnStarted(PlayerBase currentPlayer)
        {
            if (currentPlayer.Index < 0 || currentPlayer.Index >= _remappedHandSockets.Count) return;
            _currentSocket = _remappedHandSockets[currentPlayer.Index];
            _currentSocket.EnableTurnUI(IsOnline, currentPlayer);
            if (currentPlayer.Type != Enums.PlayerType.Me) return;
            foreach (var view in _cardControllers)
                if (view.Card != null && currentPlayer.Hand.Contains(view.Card)) view.EnableInput();
        }

        internal void OnHandFinished()
        {
            if (!_showPoints || !IsSinglePlayer) return;
            var match = CurrentMatch;
            if (match.NumberOfPlayers == 4)
            {
                var mine = match.Teams.FirstOrDefault(team => match.Me != null && team.Contains(match.Me));
                var theirs = match.Teams.FirstOrDefault(team => match.Me == null || !team.Contains(match.Me));
                if (mine != null) _remappedHandSockets[0].SetPoints(mine.Points);
                if (theirs != null) _remappedHandSockets[3].SetPoints(theirs.Points);
                return;
            }
            for (var i = 0; i < match.Players.Count && i < _remappedHandSockets.Count; i++)
                _remappedHandSockets[i].SetPoints(match.Players[i].Points);
        }

        // ---- team-card reveal ------------------------------------------------------------------------

        /// <summary>The four seats of a team-card reveal: the user, the left opponent, the partner, the right opponent.</summary>
        private (CardLayout me, CardLayout left, CardLayout partner, CardLayout right) RevealSeats =>
            (_remappedHandSockets[0], _remappedHandSockets[1], _remappedHandSockets[2], _remappedHandSockets[3]);

        internal void OnLookAtTeamCards()
        {
            var match = CurrentMatch;
            match.State = Enums.MatchState.Animate;
            var d = 2f * SelectedAnimTime;
            var (me, left, partner, right) = RevealSeats;
            var seq = Tweens.Sequence();
            if (backGroundImage != null)
            {
                var bg = backGroundImage;
                bg.color = bg.color with { a = 0f };
                seq.Join(bg.DoFade(0.75f, 0.2f)
                    .SetEase(Ease.InOutQuad)
                    .OnStart(() =>
                    {
                        bg.gameObject.SetActive(true);
                        if (backGroundRayCaster != null) backGroundRayCaster.enabled = true;
                        bg.sortingOrder = overrideOrder;
                    }));
            }
            var swap = Tweens.Sequence();
            for (var i = 0; i < 3; i++)
            {
                if (i < me.Hand.Count) Place(swap, me.Hand[i], partner.cardPositions[2 - i].position, new Vector3(0, 180, 180), 0.3f, d);
                if (i < partner.Hand.Count) Place(swap, partner.Hand[i], me.cardPositions[2 - i].position, Vector3.Zero, 0.6f, d);
            }
            var partnerViews = partner.Hand.ToList();
            swap.OnStart(() => { foreach (var v in partnerViews) v.SetOrder(overrideOrder + 2); });
            seq.Join(swap);
            for (var i = 0; i < 3; i++)
            {
                if (i < left.Hand.Count) seq.Join(MoveTo(left.Hand[i], right.cardPositions[2 - i].position, d));
                if (i < right.Hand.Count) seq.Join(MoveTo(right.Hand[i], left.cardPositions[2 - i].position, d));
            }
            seq.OnComplete(() =>
            {
                IsRevealOpen = true;
                if (IsOnline) timerController?.SetTimer(10f, OnUndoLookAtTeamCards);
                else revealHint?.SetActive(true);
            });
        }

        /// <summary>
        /// A tap anywhere on the table during a single-player reveal (the dimming layer or a raised card)
        /// ends it once it is shown; taps during its opening and while it is already ending do nothing,
        /// so the match state is handed back exactly once.
        /// </summary>
        public void EndRevealByTap()
        {
            if (!IsRevealOpen) return;
            var match = MatchService.CurrentMatch;
            if (match == null || match.Type == Enums.MatchType.MultiPlayer) return;
            OnUndoLookAtTeamCards();
        }

        public void OnUndoLookAtTeamCards()
        {
            var match = MatchService.CurrentMatch;
            if (match == null) return;
            IsRevealOpen = false;
            revealHint?.SetActive(false);
            match.State = Enums.MatchState.Animate;
            var d = 2f * SelectedAnimTime;
            var (me, left, partner, right) = RevealSeats;
            var seq = Tweens.Sequence();
            if (backGroundImage != null)
            {
                var bg = backGroundImage;
                seq.Join(bg.DoFade(0f, 0.2f)
                    .SetEase(Ease.InOutQuad)
                    .OnComplete(() =>
                    {
                        bg.gameObject.SetActive(false);
                        if (backGroundRayCaster != null) backGroundRayCaster.enabled = false;
                        bg.sortingOrder = 0;
                    }));
            }
            for (var i = 0; i < 3; i++)
            {
                if (i < me.Hand.Count) Place(seq, me.Hand[i], me.cardPositions[i].position, Vector3.Zero, 0.6f, d);
                if (i < partner.Hand.Count) Place(seq, partner.Hand[i], partner.cardPositions[i].position, new Vector3(0, 180, 180), 0.3f, d);
                if (i < left.Hand.Count) seq.Join(MoveTo(left.Hand[i], left.cardPositions[i].position, d));
                if (i < right.Hand.Count) seq.Join(MoveTo(right.Hand[i], right.cardPositions[i].position, d));
            }
            var partnerViews = partner.Hand.ToList();
            seq.OnComplete(() =>
            {
                // the partner's cards go back below the table's other cards
                foreach (var v in partnerViews) v.SetOrder(0);
                if (IsOnline) timerController?.StopTimer();
                if (MatchService.CurrentMatch is { } m) m.State = Enums.MatchState.Evaluate;
            });
        }

        private static void Place(Sequence seq, CardController view, Vector3 at, Vector3 angles, float scale, float d)
        {
            seq.Join(MoveTo(view, at, d));
            seq.Join(view.transform.DoRotate(angles, d).SetEase(Ease.InOutQuad));
            seq.Join(view.transform.DoScale(scale, d).SetEase(Ease.InOutQuad));
        }

        private static Tween MoveTo(CardController view, Vector3 at, float d) =>
            view.transform.DoMove(new Vector3(at.X, at.Y, 90f), d).SetEase(Ease.InOutQuad);

        // ---- the end -------------------------------------------------------------------------------

        internal void EndMatch(Match match)
        {
            _deckController?.gameObject.SetActive(false);
            foreach (var view in _cardControllers) if (view) view.gameObject.SetActive(false);
            // A countdown left running would end a turn of a match that is over.
            foreach (var seat in handSockets) seat.timerController?.StopTimer();
            timerController?.StopTimer();
            IsRevealOpen = false;
            revealHint?.SetActive(false);
            _currentSocket = null;
            _toMove.Clear();
            // a rematch names its taken-over seats again as it is seated
            _takenOver.Clear();
            Tweens.KillAll(false, "AchievementsPopup", "EndMatch", "Toast");
        }

        private void LeaveMatch(Match match, bool userLeft) => EndMatch(match);
    }
}
