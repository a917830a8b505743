/*
 * Keeps the navigator's shared state and life cycle: the visible panels, the histories, the loaded
 * scenes and the transition handlers. Awake takes up a configuration if one is present; Start then
 * hooks the engine's active-scene event and launches StartUp, which waits for the configuration,
 * starts the preload if wanted and opens the initial panel. The configuration reaches its waiters
 * through a task that completes once, so work asked for earlier simply waits. Scene loading and
 * unloading share the scene table, the cache and the _loading flag, and GetPanel finds a panel
 * only after its scene has been registered in that table.
 */
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Zentaro.Tamboro.Service;

namespace Zentaro.Tamboro.Navigation.Core
{
    /// <summary>The navigator: keeps the visible panels, the back history, the checkpoints and the active panel
    /// groups, loads the panels' scenes additively and announces every navigation step. It is its own
    /// registry provider of <see cref="INavigator"/>.</summary>
    public partial class NavigatorService : Component, INavigator, IServiceProvider<INavigator>
    {
        /// <summary>A handler for one kind of transition of one panel.</summary>
        public delegate void TransitionEventHandler(string from, string to, TransitionType type);

        /// <summary>An element of the visibility stack, the back history and the checkpoints.</summary>
        public readonly record struct HistoryEntry(PanelDescriptor panel, IPanelContext? context, HashSet<string> panelGroups);

        /// <summary>A scene loaded by the navigator, with the dispatcher found on its root objects.</summary>
        public readonly record struct SceneData(Scene scene, IPanelDispatcher? dispatcher, bool canUnload);

        private const string Empty = "EMPTY";
        /// <summary>
        /// Length of each panel's handler array. TransitionType values are cast straight to an
        /// index, so they must stay within 0 to 5, and a new kind needs a larger count.
        /// </summary>
        private const int TransitionTypeCount = 6;

        public NavigatorConfiguration? configuration;
        private bool _preloadOnStart;

        private readonly Dictionary<string, PanelDescriptor> _panels = new(StringComparer.Ordinal);
        private readonly List<HistoryEntry> _historyStack = new();
        private readonly List<HistoryEntry> _visibilityStack = new();
        /// <summary>
        /// Grows at the end: WasVisited treats the last entries as the most recent ones.
        /// </summary>
        private readonly List<string> _absoluteHistory = new();
        private readonly Dictionary<string, HistoryEntry> _checkpoints = new(StringComparer.Ordinal);
        private readonly Dictionary<string, SceneData> _loadedScenes = new(StringComparer.Ordinal);
        /// <summary>
        /// Holds scenes loaded with canUnload set, and surplus scenes are taken from the front. A
        /// load with canUnload false does not enter its scene here.
        /// </summary>
        private readonly LinkedList<string> _sceneCache = new();
        private HashSet<string> _activePanelGroups = new();
        private readonly Dictionary<string, TransitionEventHandler?[]> _transitionEvents = new(StringComparer.Ordinal);
        private bool _locked;
        /// <summary>
        /// Held by either a navigation load or an unload batch; the other waits frame by frame
        /// until it is cleared. No await lies between seeing it false and setting it, so two
        /// waiters on the main thread cannot both take it. The preload starts its loads without
        /// taking it.
        /// </summary>
        private bool _loading;
        private bool _preloaded;
        /// <summary>
        /// Written by StartTransition and read by EndTransition. There is one value for the whole
        /// navigator, so it times one transition at a time.
        /// </summary>
        private DateTime _currentTime;
        /// <summary>
        /// Continuations run asynchronously so that SetResult does not execute the waiting
        /// navigations inside LoadConfiguration, and so inside the Configuration setter or Awake.
        /// </summary>
        private readonly TaskCompletionSource<NavigatorConfiguration> _loadedConfiguration =
            new(TaskCreationOptions.RunContinuationsAsynchronously);
        private bool _subscribedToActiveScene;

        private SceneEvent? onSceneLoaded;
        private SceneEvent? onSceneUnloaded;
        private SceneEvent? onSceneActivated;
        private TransitionEvent? onStartTransition;
        private TransitionEvent? onTransition;
        private TransitionEvent? onEndTransition;

        public event SceneEvent? OnSceneLoaded { add => onSceneLoaded += value; remove => onSceneLoaded -= value; }
        public event SceneEvent? OnSceneUnloaded { add => onSceneUnloaded += value; remove => onSceneUnloaded -= value; }
        public event SceneEvent? OnSceneActivated { add => onSceneActivated += value; remove => onSceneActivated -= value; }
        public event TransitionEvent? OnStartTransition { add => onStartTransition += value; remove => onStartTransition -= value; }
        public event TransitionEvent? OnTransition { add => onTransition += value; remove => onTransition -= value; }
        public event TransitionEvent? OnEndTransition { add => onEndTransition += value; remove => onEndTransition -= value; }
        public event PanelGroupsChangedEvent? OnPanelGroupsChanged;

        /// <summary>Preload the chain when the component starts.</summary>
        public bool PreloadOnStart
        {
            get => _preloadOnStart;
            set => _preloadOnStart = value;
        }

        /// <summary>The configuration. Setting it on a navigator created without one makes it available to
        /// the navigations waiting for it.</summary>
        public NavigatorConfiguration? Configuration
        {
            get => configuration;
            set
            {
                // The field must be set first, because LoadConfiguration reads it and not the
                // value.
                configuration = value;
                LoadConfiguration();
            }
        }

        /// <summary>The configuration once it is available; a configuration set in the field after the
        /// component was created is taken up here.</summary>
        private Task<NavigatorConfiguration> LoadedConfiguration
        {
            get
            {
                LoadConfiguration();
                return _loadedConfiguration.Task;
            }
        }

        public string? CurrentPanel { get; private set; }
        public string? LastPanel { get; private set; }
        /// <summary>
        /// The first visible entry counts as the base panel: one entry gives false, two or more
        /// give true.
        /// </summary>
        public bool IsPopupOpen => _visibilityStack.Count > 1;
        /// <summary>
        /// A copy, so a caller can go on enumerating it while a navigation changes the list.
        /// ActivePanelGroups hands out the set itself instead.
        /// </summary>
        public IEnumerable<string> History => _absoluteHistory.ToArray();
        public IEnumerable<string> HistoryStack => _historyStack.Select(e => e.panel.ID).ToArray();
        public IEnumerable<string> ActivePanelGroups => _activePanelGroups;
        public IEnumerable<string> VisibilityStack => _visibilityStack.Select(e => e.panel.ID).ToArray();
        public bool IsNavigating => _locked;

        public bool IsOpen(string panelID) => _visibilityStack.Any(e => e.panel.ID == panelID);

        /// <summary>
        /// With the history A, B, C and within 2, the search starts at index 1 and sees only B and
        /// C. Zero or a negative value searches everything, and a value above the count is clamped
        /// to the whole list.
        /// </summary>
        public bool WasVisited(string panelID, int within = -1)
        {
            if (within <= 0) return _absoluteHistory.Contains(panelID);
            var start = Math.Max(0, _absoluteHistory.Count - within);
            for (var i = start; i < _absoluteHistory.Count; i++)
            {
                if (_absoluteHistory[i] == panelID) return true;
            }
            return false;
        }

        public bool PanelGroupIsActive(string panelGroup) => _activePanelGroups.Contains(panelGroup);

        public void ResetNavigator()
        {
            _historyStack.Clear();
            // Must come before UnloadCachedScenes, which spares scenes that hold a visible panel;
            // with the stack still filled, those scenes would stay loaded.
            _visibilityStack.Clear();
            _absoluteHistory.Clear();
            _checkpoints.Clear();
            UnloadCachedScenes();
            // Lets PreloadScenes run again; it skips the chain's scenes that are still in the
            // scene table.
            _preloaded = false;
        }

        /// <summary>
        /// The ID is not checked against the panel table, so handlers can be added before the
        /// configuration arrives. Adding the same handler twice makes it run twice.
        /// </summary>
        public void AddPanelTransitionEvent(string panelID, TransitionType type, TransitionEventHandler handler)
        {
            if (!_transitionEvents.TryGetValue(panelID, out var slots))
            {
                slots = new TransitionEventHandler?[TransitionTypeCount];
                _transitionEvents[panelID] = slots;
            }
            slots[(int)type] += handler;
        }

        public void RemovePanelTransitionEvent(string panelID, TransitionType type, TransitionEventHandler handler)
        {
            // a panel that never had a handler has nothing to remove
            if (!_transitionEvents.TryGetValue(panelID, out var slots)) return;
            // Takes away one registration. When the last one goes, the slot becomes null, which
            // InvokeTransitionEvent skips; the array itself stays.
            slots[(int)type] -= handler;
        }

        // --- registry provider ---

        public Type ServiceType => typeof(INavigator);
        public INavigator Get() => this;
        public bool CanGet() => true;
        public bool Exists() => IsAlive;
        public void TearDown() => ResetNavigator();

        // --- life cycle ---

        protected override void Awake()
        {
            base.Awake();
            // Without a configuration this does nothing, and the setter or the next read of
            // LoadedConfiguration tries again.
            LoadConfiguration();
        }

        protected override void Start()
        {
            base.Start();
            SceneManager.activeSceneChanged += ActiveSceneChanged;
            _subscribedToActiveScene = true;
            StartUp().Forget();
        }

        protected override void OnDisable()
        {
            // A coroutine stopped by deactivation does not get to clear _loading itself. Only a
            // running batch is released, so a flag held by a navigation load stays untouched.
            ReleaseStoppedBatch();
            base.OnDisable();
        }

        protected override void OnDestroy()
        {
            // The event belongs to SceneManager and outlives this component, so a subscription
            // left behind would keep the navigator referenced and called. The flag covers a
            // component destroyed before its Start ran.
            if (_subscribedToActiveScene) SceneManager.activeSceneChanged -= ActiveSceneChanged;
            _subscribedToActiveScene = false;
            base.OnDestroy();
        }

        private async Task StartUp()
        {
            try
            {
                var config = await LoadedConfiguration;
                // Not awaited, so the initial panel is requested while the chain may still be
                // loading.
                if (_preloadOnStart) PreloadScenes().Forget();
                if (!string.IsNullOrEmpty(config.InitialPanel))
                {
                    await OpenAsync(config.InitialPanel, null, null,
                        new NavigationArgs { skipTransitionAnimation = true, dontWaitForPreload = true });
                }
            }
            catch (Exception e)
            {
                // Start forgets the task, so a failure has to be logged here; no caller would
                // observe it.
                Logger.LogException(e, true);
            }
        }

        private void LoadConfiguration()
        {
            // Makes repeated calls harmless: the first configuration that is not null builds the
            // panel table, and later calls leave table and task as they are.
            if (configuration == null || _loadedConfiguration.Task.IsCompleted) return;
            var config = configuration;
            foreach (var descriptor in config.PanelDescriptors)
            {
                // two descriptors with one ID make the table impossible to build
                _panels.Add(descriptor.ID, descriptor);
            }
            // Completed only after the table is filled, so code resuming from the wait finds every
            // panel.
            _loadedConfiguration.SetResult(config);
        }

        private void ActiveSceneChanged(Scene previous, Scene next)
        {
            onSceneActivated?.Invoke(next.name);
        }

        // --- transition events ---

        internal void StartTransition(PanelDescriptor? from, PanelDescriptor to)
        {
            // A throwing handler is logged and does not reach the navigation, but the handlers
            // after it in this announcement are skipped. Transition and EndTransition behave
            // alike.
            try
            {
                _currentTime = DateTime.Now;
                var fromText = from?.ID ?? Empty;
                Logger.LogFormat("Start transition: {0} -> {1}", [fromText, to.ID], true);
                onStartTransition?.Invoke(fromText, to.ID);
                InvokeTransitionEvent(to.ID, TransitionType.StartTransitionTo, fromText);
                // Without a source panel, as on a first open, there is nobody to notify here, and
                // the other handlers receive EMPTY as the source.
                if (from != null) InvokeTransitionEvent(from.ID, TransitionType.StartTransitionFrom, to.ID);
            }
            catch (Exception e)
            {
                Logger.LogErrorFormat("Exception in start transition event from {0} to {1}", [from?.ID ?? Empty, to.ID], true);
                Logger.LogException(e, true);
            }
        }

        internal void Transition(PanelDescriptor? from, PanelDescriptor to)
        {
            // Leaves _currentTime alone, so the duration logged at the end still counts from
            // StartTransition.
            try
            {
                var fromText = from?.ID ?? Empty;
                Logger.LogFormat("Transition: {0} -> {1}", [fromText, to.ID], true);
                onTransition?.Invoke(fromText, to.ID);
                InvokeTransitionEvent(to.ID, TransitionType.TransitionTo, fromText);
                if (from != null) InvokeTransitionEvent(from.ID, TransitionType.TransitionFrom, to.ID);
            }
            catch (Exception e)
            {
                Logger.LogErrorFormat("Exception in transition event from {0} to {1}", [from?.ID ?? Empty, to.ID], true);
                Logger.LogException(e, true);
            }
        }

        internal void EndTransition(PanelDescriptor? from, PanelDescriptor to)
        {
            try
            {
                var fromText = from?.ID ?? Empty;
                // Includes the time spent in the start and middle handlers, but not in the end
                // handlers, which run afterwards.
                var elapsed = (DateTime.Now - _currentTime).TotalMilliseconds;
                Logger.LogFormat("End transition: {0} -> {1} ({2}ms)", [fromText, to.ID, elapsed], true);
                onEndTransition?.Invoke(fromText, to.ID);
                InvokeTransitionEvent(to.ID, TransitionType.EndTransitionTo, fromText);
                if (from != null) InvokeTransitionEvent(from.ID, TransitionType.EndTransitionFrom, to.ID);
            }
            catch (Exception e)
            {
                Logger.LogErrorFormat("Exception in end start transition event from {0} to {1}", [from?.ID ?? Empty, to.ID], true);
                Logger.LogException(e, true);
            }
        }

        private void InvokeTransitionEvent(string panelID, TransitionType type, string otherPanel)
        {
            if (!_transitionEvents.TryGetValue(panelID, out var slots)) return;
            var handler = slots[(int)type];
            if (handler == null) return;
            // Relies on the enum order: the kinds up to EndTransitionTo concern the target panel,
            // the later ones the source. Going from A to B, B's handler is looked up with A as the
            // other panel and A's with B, yet both are called with (A, B).
            if (type <= TransitionType.EndTransitionTo) handler(otherPanel, panelID, type);
            else handler(panelID, otherPanel, type);
        }

        /// <summary>The panel object with the descriptor's ID, from the dispatcher of its loaded scene.</summary>
        internal IPanel GetPanel(PanelDescriptor descriptor) => GetDispatcher(descriptor).GetPanel(descriptor.ID);

        private IPanelDispatcher GetDispatcher(PanelDescriptor descriptor)
        {
            if (!_loadedScenes.TryGetValue(descriptor.Scene, out var data))
                throw new InvalidOperationException("Scene " + descriptor.Scene + " of panel " + descriptor.ID + " is not loaded");
            // The dispatcher was looked up once, when the scene was registered, and is null if no
            // root object carried one. A forced reload replaces the entry.
            return data.dispatcher
                   ?? throw new InvalidOperationException("Scene " + descriptor.Scene + " has no panel dispatcher");
        }
    }
}
