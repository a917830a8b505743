using System.Numerics;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.Tasks;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.Match
{
    /// <summary>
    /// The view of one seat: its hand views laid out over its card slots, the seated player's name,
    /// picture and points, the turn marking and, online, the seat's turn countdown.
    /// </summary>
    public class CardLayout : Component
    {
        /// <summary>Longest a seat picture download may take.</summary>
        public const int PictureTimeoutSeconds = 15;
        /// <summary>Largest seat picture accepted.</summary>
        public const long MaxPictureBytes = 2L * 1024 * 1024;

        public List<Transform> cardPositions = new();
        public SlotLayoutGroup? slotLayout;
        public GameObject? playerData;
        public Text? userName;
        public Image? userIcon;
        public Image? userIconBG;
        public Button? userIconButton;
        public Text? points;
        public TimerController? timerController;
        public UserActionsMenuController? userActionsMenuController;
        public Transform? userActionsMenuSocket;

        private List<CardController> _hand = new();
        private string _playerId = "";
        private int _picRequest;
        private Tween? _turnColour;
        private Tween? _turnScale;

        public static event Action<int, string>? OnBotCardAdded;

        public IReadOnlyList<Transform> CardPositions => cardPositions;
        public List<CardController> Hand => _hand;
        public string PlayerId => _playerId;

        // Needed, resolved as the seat is enabled: the match service of the table's scene (registered before the
        // table wakes).
        private MatchService _matchService = null!;

        protected override void Awake()
        {
            // A copied seat template must not share the hand list with its template.
            _hand = new List<CardController>();
        }

        protected override void OnEnable() => _matchService = Services.Get<MatchService>();

        public void EnablePlayerDataUI(string id, string username, string picURL)
        {
            SetName(username);
            playerData?.SetActive(true);
            _playerId = id;
            SetPic(picURL).Forget();
            // The actions menu opens only in online matches. The seat outlives its matches, so an online
            // match after a single-player one makes the picture's button work again.
            if (userIconButton != null)
                userIconButton.interactable = _matchService.CurrentMatch?.Type == Enums.MatchType.MultiPlayer;
        }

        /// <summary>The name shown at the seat; names come from other players: shown as typed, never read as tags.</summary>
        public void SetName(string username)
        {
            if (userName != null) userName.text = RichText.Escape(username);
        }

        /// <summary>
        /// Fetches the seat's picture. Only http and https addresses are fetched, with a size and time
        /// cap; a download that ends after the seat was given to another player is dropped.
        /// </summary>
        public Task SetPic(string picURL)
        {
            var request = ++_picRequest;
            var seatPlayer = _playerId;
            return PlayerPicture.Load(userIcon, picURL, () => this && request == _picRequest && seatPlayer == _playerId,
                CancellationToken.None, PictureTimeoutSeconds, MaxPictureBytes);
        }

        public void EnablePointsUI() => points?.gameObject.SetActive(true);

        public void SetPoints(int currentPoints)
        {
            if (points != null) points.text = currentPoints.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        public void EnableTurnUI(bool isMultiplayer, PlayerBase currentPlayer)
        {
            if (isMultiplayer) timerController?.SetTimer(30f, currentPlayer.OnTimerEnded);
            if (userIconBG == null) return;
            TurnTween(new Color(0, 1, 0, 1), 1.1f);
        }

        public void DisableTurnUI(bool isMultiplayer)
        {
            if (isMultiplayer) timerController?.StopTimer();
            if (userIconBG == null) return;
            TurnTween(Color.white, 1f);
        }

        private void TurnTween(Color color, float scale)
        {
            var bg = userIconBG!;
            _turnColour = bg.DoColor(color, 0.35f).SetEase(Ease.InOutQuad);
            _turnScale = bg.transform.DoScale(scale, 0.35f);
        }

        public Sequence CardAdded(int handPosition, CardController cardController)
        {
            _hand.Insert(Math.Clamp(handPosition, 0, _hand.Count), cardController);
            ShowSlot(_hand.Count - 1, true);
            var sequence = Tweens.Sequence();
            var card = cardController.Card!;
            if (card.Owner?.Type != Enums.PlayerType.Me)
                sequence.Join(cardController.transform.DoScale(0.3f, CardManager.SelectedAnimTime).SetEase(Ease.InOutQuad));
            JoinReorder(sequence);
            sequence.OnComplete(() => AnnounceCard(card));
            return sequence;
        }

        public Sequence CardRemoved(CardController cardController)
        {
            _hand.Remove(cardController);
            ShowSlot(_hand.Count, false);
            var sequence = Tweens.Sequence();
            if (cardController.Card?.Owner?.Type != Enums.PlayerType.Me)
                sequence.Join(cardController.transform.DoScale(0.6f, CardManager.SelectedAnimTime).SetEase(Ease.InOutQuad));
            JoinReorder(sequence);
            return sequence;
        }

        public void ToggleUserActionsMenu()
        {
            if (userActionsMenuController == null || userActionsMenuSocket == null) return;
            userActionsMenuController.Toggle(_playerId, userActionsMenuSocket.position);
        }

        /// <summary>
        /// Empties the seat for a new match: hides every slot and forgets the hand, hides the player's
        /// block and the points (shown again only when the new match fills the seat and asks for them)
        /// and takes the turn marking off at once. A seat the new match leaves empty shows nothing of
        /// the last one.
        /// </summary>
        public void ResetSeat()
        {
            playerData?.SetActive(false);
            points?.gameObject.SetActive(false);
            _turnColour?.Kill();
            _turnScale?.Kill();
            if (userIconBG != null)
            {
                userIconBG.color = Color.white;
                userIconBG.transform.localScale = Vector3.One;
            }
            _hand.Clear();
            for (var i = 0; i < cardPositions.Count; i++) cardPositions[i].gameObject.SetActive(false);
            slotLayout?.Rebuild();
        }

        private void ShowSlot(int index, bool visible)
        {
            if (index >= 0 && index < cardPositions.Count) cardPositions[index].gameObject.SetActive(visible);
            slotLayout?.Rebuild();
        }

        private void JoinReorder(Sequence sequence)
        {
            for (var i = 0; i < _hand.Count && i < cardPositions.Count; i++)
            {
                var p = cardPositions[i].position;
                sequence.Join(_hand[i].transform.DoMove(new Vector3(p.X, p.Y, 90f), CardManager.SelectedAnimTime).SetEase(Ease.InOutQuad));
            }
        }

        private void AnnounceCard(Card card)
        {
            var match = _matchService.CurrentMatch;
            if (match == null || card.Owner == null || card.Owner == match.Me) return;
            var trump = _matchService.Deck?.Trump;
            var word = trump == null ? "" : global::AI.CardToEmoticon(card, trump.Suit);
            OnBotCardAdded?.Invoke(card.Owner.Index, word ?? "");
        }
    }
}
