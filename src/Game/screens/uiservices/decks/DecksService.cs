using Vantella.Service.LocalData;
using Vantella.Core;
using Vantella.Platform.Assets;
using Vantella.Platform.Tasks;
using Zentaro.Analytics;
using Zentaro.Analytics.Events;
using Zentaro.Tamboro.Service;

namespace Vantella.Screens.UIServices
{
    /// <summary>
    /// The card-deck graphics: the decks at hand (class-wide), the selected one, and the download of a
    /// further deck. The decks at hand are stored under "DECKS" and checked again at every start; the
    /// selection is stored under "DECK". Only the selected deck's pictures are kept in memory: a deck is
    /// made when it is selected and dropped when another one is.
    /// </summary>
    public class DecksService : LazyScriptableService<IDecksService>, IDecksService
    {
        private static readonly List<KeyValuePair<Enums.DeckNames, DeckGraphics>> DownloadedDecks = new();
        private static readonly List<Enums.DeckNames> AtHand = new();
        private static readonly HashSet<Enums.DeckNames> Loading = new();

        /// <summary>The deck present from the first start (set in the asset).</summary>
        public Enums.DeckNames initialDeck { get; set; } = Enums.DeckNames.Napoletane;

        private Enums.DeckNames _selectedName;

        public static event Action<Enums.DeckNames>? OnDeckDownloaded;

        /// <summary>Completes when the stored decks are loaded and the selection applied.</summary>
        public Task Initialization { get; private set; } = Task.CompletedTask;

        // The asset outlives the registrations of the preferences (a test registers its own), so each operation
        // resolves them as it starts (setting up, selecting a deck, storing the decks at hand): they are needed.

        protected override IDecksService CreateInstance()
        {
            _selectedName = initialDeck;
            Initialization = Initialize();
            Initialization.Forget();
            return this;
        }

        /// <summary>
        /// The selected deck's graphics. A selected deck that failed to load or is still loading gives
        /// the built-in initial deck instead, painted on the spot when it is not loaded yet either.
        /// </summary>
        public DeckGraphics SelectedGraphic
        {
            get
            {
                var selected = Find(_selectedName) ?? Find(initialDeck);
                if (selected != null) return selected;
                var painted = DeckAssets.Paint(DeckStyle.For(initialDeck.ToString()));
                Add(initialDeck, painted);
                return painted;
            }
        }

        public Enums.DeckNames SelectedDeckName => _selectedName;

        public void SetDeckGraphic(Enums.DeckNames deckNames)
        {
            _selectedName = deckNames;
            Services.Get<ILocalDataService>().SetString(Const.SELECTED_DECK_PREF, deckNames.ToString());
            if (Find(deckNames) != null) DropAllBut(deckNames);
            else if (AtHand.Contains(deckNames)) LoadSelected().Forget();
        }

        /// <summary>The decks whose pictures are in memory now.</summary>
        public static IReadOnlyList<Enums.DeckNames> LoadedDecks => DownloadedDecks.Select(d => d.Key).ToList();

        /// <summary>Makes the selected deck when it is not in memory yet; on success the others are dropped.</summary>
        private async Task LoadSelected()
        {
            var deck = _selectedName;
            if (Find(deck) != null || !Loading.Add(deck)) return;
            bool loaded;
            try { loaded = await LoadDeck(deck); }
            finally { Loading.Remove(deck); }
            if (!loaded) return;
            if (_selectedName == deck) DropAllBut(deck);
            else if (Find(_selectedName) != null) DropAllBut(_selectedName);
            else Drop(deck);
        }

        private static void DropAllBut(Enums.DeckNames keep) => DownloadedDecks.RemoveAll(d => d.Key != keep);

        private static void Drop(Enums.DeckNames deck) => DownloadedDecks.RemoveAll(d => d.Key == deck);

        /// <summary>Downloads a deck and selects it; a deck already at hand is left as it is.</summary>
        public async Task DownloadDeckGraphic(Enums.DeckNames deckNames)
        {
            if (IsDownloaded(deckNames)) return;
            if (!await LoadDeck(deckNames)) return;
            SetDeckGraphic(deckNames);
            StoreDecks();
            OnDeckDownloaded?.Invoke(deckNames);
            Services.GetIfRegistered<IAnalyticsSender>()?.SendEvent(GlobalChoosedeck.GetWith(deckNames.ToString()));
        }

        public bool IsDownloaded(Enums.DeckNames deckNames) => AtHand.Contains(deckNames);

        private async Task Initialize()
        {
            var preferences = Services.Get<ILocalDataService>();
            CheckStoredDecks(preferences);
            var stored = preferences.GetString(Const.SELECTED_DECK_PREF, initialDeck.ToString());
            if (Enum.TryParse<Enums.DeckNames>(stored, out var parsed) && Enum.IsDefined(parsed)) _selectedName = parsed;
            preferences.SetString(Const.SELECTED_DECK_PREF, _selectedName.ToString());
            // A selected deck that is not at hand shows the initial deck: that one is made instead.
            var shown = AtHand.Contains(_selectedName) ? _selectedName : initialDeck;
            if (Find(shown) == null && AtHand.Contains(shown)) await LoadDeck(shown);
            if (Find(shown) != null) DropAllBut(shown);
            Logger.Log("Decks service initialized", false);
        }

        /// <summary>Takes the stored decks that can still be made as the decks at hand, without making them.</summary>
        private void CheckStoredDecks(ILocalDataService preferences)
        {
            var stored = preferences.GetString(Const.DECKS_PREF, initialDeck + ";");
            if (string.IsNullOrEmpty(stored))
            {
                Logger.LogError("No deck saved in the decks pref! Should have at least the initial one!", true);
                return;
            }
            foreach (var part in stored.Split(';'))
            {
                if (part.Length == 0) continue;
                if (!Enum.TryParse<Enums.DeckNames>(part, out var deck) || !Enum.IsDefined(deck)) continue;
                if (AtHand.Contains(deck)) continue;
                if (DeckAssets.CanMake(deck.ToString())) AtHand.Add(deck);
                else Logger.LogError(deck + " deck can't be loaded!", true);
            }
        }

        /// <summary>Loads one deck by its address; true when it was added to the map.</summary>
        internal static async Task<bool> LoadDeck(Enums.DeckNames deck)
        {
            var name = deck.ToString();
            var op = AssetLoader.LoadAssetAsync<DeckGraphics>(DeckAssets.AddressPrefix + name);
            await FrameTask.WaitUntil(() => op.IsDone || !op.IsValid());
            if (op.Status == AssetLoadStatus.Succeeded && op.Result != null)
            {
                if (Find(deck) == null) Add(deck, op.Result);
                if (!AtHand.Contains(deck)) AtHand.Add(deck);
                Logger.Log(name + " deck loaded!", false);
                return true;
            }
            Logger.LogError(name + " deck can't be loaded!" + op.Status, true);
            AtHand.Remove(deck);
            return false;
        }

        private static void StoreDecks()
        {
            var text = string.Concat(AtHand.Select(d => d + ";"));
            Services.Get<ILocalDataService>().SetString(Const.DECKS_PREF, text);
        }

        private static DeckGraphics? Find(Enums.DeckNames deck)
        {
            foreach (var d in DownloadedDecks)
                if (d.Key == deck) return d.Value;
            return null;
        }

        private static void Add(Enums.DeckNames deck, DeckGraphics graphics)
        {
            DownloadedDecks.Add(new(deck, graphics));
            if (!AtHand.Contains(deck)) AtHand.Add(deck);
        }

        /// <summary>Forgets every loaded deck (tests).</summary>
        internal static void ClearLoadedDecks()
        {
            DownloadedDecks.Clear();
            AtHand.Clear();
        }
    }
}
