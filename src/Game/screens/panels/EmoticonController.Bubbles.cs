using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.Tasks;
using Vantella.Platform.UI;
using Vantella.Service.Match;
using Zentaro.Localization;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Core.UI
{
    /// <summary>
    /// The emoticons of a four-player single-player match: the user sends one from the "Emoji" panel, and
    /// from then on (or from the start, with the emoticon achievement) the computer players' signals about
    /// the cards they receive show as short bubbles at their seats.
    /// </summary>
    public partial class EmoticonController
    {
        public const float BubbleSeconds = 2f;

        public GameObject? emoticonTemplate;
        public Transform? emoticonsParent;
        public Dictionary<string, Sprite> emoticons = new();
        public List<RectTransform> emoticonSpawnSockets = new();
        public Button? emoticonToggleButton;
        private bool _emoticonPanelOpened;
        private bool _listeningToSignals;

        // The navigator is needed and resolved as the component is enabled; the match service (optional: a test may
        // start a match without one) as each match starts, since every match brings its own.
        private INavigator _navigator = null!;

        public bool ListeningToSignals => _listeningToSignals;

        protected override void OnEnable()
        {
            base.OnEnable();
            _navigator = Services.Get<INavigator>();
            MatchService.OnMatchStart += OnMatchStart;
        }

        protected override void OnDisable()
        {
            MatchService.OnMatchStart -= OnMatchStart;
            StopSignals();
            base.OnDisable();
        }

        private void OnMatchStart(Vantella.Service.Match.Match match)
        {
            var shown = match.Type == Enums.MatchType.SinglePlayer && match.NumberOfPlayers == 4;
            emoticonToggleButton?.gameObject.SetActive(shown);
            _emoticonPanelOpened = false;
            StopSignals();
            if (Services.GetIfRegistered<MatchService>()?.EmoticonAllowed == true) ListenToSignals();
        }

        private void ListenToSignals()
        {
            if (_listeningToSignals) return;
            CardLayout.OnBotCardAdded += OnBotCardAdded;
            _listeningToSignals = true;
        }

        private void StopSignals()
        {
            if (!_listeningToSignals) return;
            CardLayout.OnBotCardAdded -= OnBotCardAdded;
            _listeningToSignals = false;
        }

        private void OnBotCardAdded(int index, string emoticon)
        {
            if (!string.IsNullOrEmpty(emoticon)) ShowEmoticon(index, emoticon);
        }

        /// <summary>The localization key of an emoticon's word, as the "Emoji" panel's buttons and the bubbles say it.</summary>
        public static string WordKey(string emoticon) => "emoticon_" + emoticon.ToLowerInvariant();

        /// <summary>A bubble with the emoticon at the seat (its picture, or else its word), gone after two seconds.</summary>
        public GameObject? ShowEmoticon(int index, string emoticon)
        {
            if (emoticonTemplate == null || index < 0 || index >= emoticonSpawnSockets.Count) return null;
            var bubble = EngineObject.Instantiate(emoticonTemplate, emoticonsParent);
            bubble.SetActive(true);
            bubble.transform.position = emoticonSpawnSockets[index].position;
            bubble.transform.rotation = Quaternion.Identity;
            if (emoticons.TryGetValue(emoticon, out var sprite))
            {
                if (bubble.transform.childCount > 0 && bubble.transform.GetChild(0).GetComponent<Image>() is { } image) image.sprite = sprite;
            }
            else if (bubble.GetComponentInChildren<LocalizedText>() is { textField: { } word } localized)
            {
                // No picture for the name: the bubble says the word, in the player's language (a phrase of its
                // own, as the copy shares its template's).
                localized.phrase = new Phrase(WordKey(emoticon));
                word.text = localized.phrase.ToString();
            }
            EngineObject.Destroy(bubble, BubbleSeconds);
            return bubble;
        }

        /// <summary>A button of the "Emoji" panel.</summary>
        public void SendEmoticon(string emoticon)
        {
            ListenToSignals();
            RaiseEmoticonSelected(emoticon);
            ShowEmoticon(0, emoticon);
            _navigator.OpenAsync(SceneConst.MATCH).Forget();
            _emoticonPanelOpened = false;
        }

        /// <summary>The table's emoticon button: opens the "Emoji" panel, or closes it.</summary>
        public void ToggleEmoticonButton()
        {
            _navigator.OpenAsync(_emoticonPanelOpened ? SceneConst.MATCH : SceneConst.EMOJI).Forget();
            _emoticonPanelOpened = !_emoticonPanelOpened;
        }
    }
}
