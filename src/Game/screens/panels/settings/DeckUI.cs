using System.Numerics;
using Vantella.Core.UI;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;
using Vantella.Screens.UIServices;
using Zentaro.Tamboro.Service;

namespace Vantella.Core
{
    /// <summary>One deck of the settings' deck carousel: centred, a deck at hand is selected at once; one still
    /// to be downloaded shows its download button.</summary>
    public class DeckUI : SnapScrollRectElement
    {
        public const float DefaultButtonAnimTime = 0.3f;

        private bool _downloaded;
        private Enums.DeckNames _deck;

        public Text? deckNameText;
        public RectTransform? downloadButton;
        public float downloadButtonAnimTIme = DefaultButtonAnimTime;

        public bool Downloaded => _downloaded;

        public Enums.DeckNames Deck => _deck;

        // Needed, resolved as the element is made: the decks.
        private IDecksService _decks = null!;

        public override void Init(int index)
        {
            _decks = Services.Get<IDecksService>();
            base.Init(index);
            _deck = (Enums.DeckNames)index;
            _downloaded = _decks.IsDownloaded(_deck);
        }

        public override void OnEnter()
        {
            base.OnEnter();
            if (deckNameText != null) deckNameText.text = _deck.ToString();
            if (_downloaded) _decks.SetDeckGraphic(_deck);
            else downloadButton?.DoScale(1f, downloadButtonAnimTIme);
        }

        public override void OnExit()
        {
            base.OnExit();
            if (!_downloaded) downloadButton?.DoScale(0f, downloadButtonAnimTIme);
        }

        public void DownloadDeck() => _ = Download();

        private async Task Download()
        {
            await _decks.DownloadDeckGraphic(_deck);
            var toasts = Services.GetIfRegistered<IToastService>();
            if (_decks.SelectedDeckName == _deck && _decks.IsDownloaded(_deck))
            {
                // The deck is at hand from now on: the button stays hidden and the deck is selected when centred.
                _downloaded = true;
                downloadButton?.DoScale(0f, downloadButtonAnimTIme);
                toasts?.Show("toast_downloadok", 2f);
            }
            else
            {
                toasts?.Show("toast_downloaderror", 2f);
            }
        }
    }

    /// <summary>One table graphic of the settings' table carousel: centred, it becomes the stored table.</summary>
    public class TableUI : SnapScrollRectElement
    {
        public event Action? onEnterCallback;

        public override void OnEnter()
        {
            base.OnEnter();
            Services.Get<Vantella.Service.LocalData.ILocalDataService>().SetInt(Const.SELECTED_TABLE_PREF, Index);
            onEnterCallback?.Invoke();
        }
    }
}
