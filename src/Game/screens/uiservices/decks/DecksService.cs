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
    /// The card-deck graphics: the decks loaded in this run (class-wide), the selected one, and the
    /// download of a further deck. The loaded decks are stored under "DECKS" and loaded again at every
    /// start; the selection is stored under "DECK".
    /// </summary>
    public class DecksService : LazyScriptableService<IDecksService>, IDecksService
    {
        private static readonly List<KeyValuePair<Enums.DeckNames, DeckGraphics>> DownloadedDecks = new();

        /// <summary>The deck present from the first start (set in the asset).</summary>
        public Enums.DeckNames initialDeck { get; set; } = Enums.DeckNames.Napoletane;

        private Enums.DeckNames _selectedName;

        public static event Action<Enums.DeckNames>? OnDeckDownloaded;

        /// <summary>Completes when the stored decks are loaded and the selection applied.</summary>
        public Task Initialization { get; private set; } = Task.CompletedTask;

        private static ILocalDataService LocalDataService => Services.Get<ILocalDataService>();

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
            LocalDataService.SetString(Const.SELECTED_DECK_PREF, deckNames.ToString());
        }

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

        public bool IsDownloaded(Enums.DeckNames deckNames) => Find(deckNames) != null;

        private async Task Initialize()
        {
            await LoadStoredDecks();
            var stored = LocalDataService.GetString(Const.SELECTED_DECK_PREF, initialDeck.ToString());
            if (Enum.TryParse<Enums.DeckNames>(stored, out var parsed) && Enum.IsDefined(parsed)) _selectedName = parsed;
            SetDeckGraphic(_selectedName);
            Logger.Log("Decks service initialized", false);
        }

        private async Task LoadStoredDecks()
        {
            var stored = LocalDataService.GetString(Const.DECKS_PREF, initialDeck + ";");
            if (string.IsNullOrEmpty(stored))
            {
                Logger.LogError("No deck saved in the decks pref! Should have at least the initial one!", true);
                return;
            }
            var loads = new List<Task<bool>>();
            foreach (var part in stored.Split(';'))
            {
                if (part.Length == 0) continue;
                if (!Enum.TryParse<Enums.DeckNames>(part, out var deck) || !Enum.IsDefined(deck)) continue;
                if (IsDownloaded(deck)) continue;
                loads.Add(LoadDeck(deck));
            }
            await Task.WhenAll(loads);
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
                Logger.Log(name + " deck loaded!", false);
                return true;
            }
            Logger.LogError(name + " deck can't be loaded!" + op.Status, true);
            return false;
        }

        private static void StoreDecks()
        {
            var text = string.Concat(DownloadedDecks.Select(d => d.Key + ";"));
            LocalDataService.SetString(Const.DECKS_PREF, text);
        }

        private static DeckGraphics? Find(Enums.DeckNames deck)
        {
            foreach (var d in DownloadedDecks)
                if (d.Key == deck) return d.Value;
            return null;
        }

        private static void Add(Enums.DeckNames deck, DeckGraphics graphics) => DownloadedDecks.Add(new(deck, graphics));

        /// <summary>Forgets every loaded deck (tests).</summary>
        internal static void ClearLoadedDecks() => DownloadedDecks.Clear();
    }
}
