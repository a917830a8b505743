/*
 * Lets one panel stand in for several, passing the navigator's calls on to the hosted panel that
 * the context selects. Enter checks the context, picks the panel by ID and keeps it in a field
 * that every later call relies on, until Exit clears it. So Enter comes first, and a second Enter
 * is refused until Exit has finished. Around each forwarded call the container raises its own
 * events, whose handlers cannot break the navigation by throwing.
 */
namespace Zentaro.Tamboro.Navigation.Core
{
    /// <summary>Selects the hosted panel a <see cref="MultiPanel"/> shows, and the context handed to it.</summary>
    public class MultiPanelContext : IPanelContext
    {
        public MultiPanelContext(string selectedPanel, IPanelContext? context = null)
        {
            SelectedPanel = selectedPanel;
            Context = context;
        }

        public string SelectedPanel { get; }
        public IPanelContext? Context { get; }
    }

    /// <summary>A panel that hosts several panels and shows exactly one of them, chosen by the context it is
    /// entered with. The hosted panels animate themselves.</summary>
    public class MultiPanel : AbstractPanel
    {
        public static readonly IReadOnlySet<string> EmptySet = new HashSet<string>();

        public AbstractPanel[] managedPanels = Array.Empty<AbstractPanel>();

        /// <summary>
        /// Null means that nothing is hosted; Enter refuses to start unless it is null, while
        /// focus, unfocus and exit refuse to run when it is.
        /// </summary>
        private AbstractPanel? _currentPanel;

        public event Action<IPanelContext?>? OnEnter;
        public event Action? OnExit;
        public event Action<bool>? OnFocus;
        public event Action<bool>? OnUnfocus;
        public event Action<IPanelContext?>? OnContextUpdated;

        /// <summary>
        /// History entries and checkpoints therefore hold no context for this panel, so reopening
        /// it from them needs a MultiPanelContext from the caller or from the context provider, or
        /// Enter throws.
        /// </summary>
        public override bool CacheContext => false;

        /// <summary>
        /// The groups follow the hosted panel, so they are right only after Enter has chosen one;
        /// before that and after Exit the set is empty.
        /// </summary>
        public override IReadOnlySet<string> PanelGroups => _currentPanel?.PanelGroups ?? EmptySet;

        public override async Task Enter(IPanelContext? context, NavigationArgs args)
        {
            if (context is not MultiPanelContext multiContext)
            {
                Logger.LogErrorFormat("Panel context is not MultiPanelContext: {0}", [context?.GetType().ToString() ?? ""], true);
                throw new ArgumentException("Panel context is not MultiPanelContext");
            }
            if (_currentPanel != null)
            {
                Logger.LogErrorFormat("Entering MultiPanel which is already managing an open panel ({0})", [_currentPanel.ID], true);
                throw new InvalidOperationException("MultiPanel is already managing an open panel");
            }
            // A null array or null entries count as no match, and when two hosted panels have the
            // same ID the first in the array wins.
            _currentPanel = (managedPanels ?? Array.Empty<AbstractPanel>())
                .FirstOrDefault(p => p != null && p.ID == multiContext.SelectedPanel);
            if (_currentPanel == null)
            {
                Logger.LogErrorFormat("Unknown panel: {0}", [multiContext.SelectedPanel], true);
                throw new InvalidOperationException("MultiPanel attempting to enter an unknown panel");
            }
            Logger.LogFormat("Enter {0}", [ID], false);
            // Only the owner's side of the link is written here, so Owner must already be set when
            // Enter is called.
            if (Owner != null) Owner.Owned = this;
            Raise(() => OnEnter?.Invoke(multiContext));
            Logger.LogFormat("MultiPanel enter {0}", [multiContext.SelectedPanel], false);
            await _currentPanel.Enter(multiContext.Context, args);
            Logger.Log("MultiPanel invoke focus after managed panel enter", false);
            // Entering implies focus: no separate Focus call is made here, so listeners are told
            // with true, once the hosted panel has finished entering.
            Raise(() => OnFocus?.Invoke(true));
        }

        public override async Task Exit(NavigationArgs args)
        {
            var current = RequireCurrent("Exiting MultiPanel which is not managing any open panel");
            Logger.Log("MultiPanel invoke unfocus before managed panel exit", false);
            // The mirror image of Enter: the unfocus event precedes the hosted panel's exit and
            // the exit event follows it.
            Raise(() => OnUnfocus?.Invoke(true));
            Logger.LogFormat("MultiPanel exit {0}", [current.ID], false);
            await current.Exit(args);
            Logger.LogFormat("Exit {0}", [ID], false);
            Raise(() => OnExit?.Invoke());
            if (Owner != null)
            {
                Owner.Owned = null;
                Owner = null;
            }
            // Cleared last, so OnExit handlers can still read the hosted panel's groups.
            _currentPanel = null;
        }

        public override async Task Focus(bool isEntering)
        {
            var current = RequireCurrent("Focusing MultiPanel which is not managing any open panel");
            Logger.LogFormat("Focus {0}, entering: {1}", [ID, isEntering], false);
            // The container announces focus before the hosted panel gets it; Unfocus does the
            // reverse, so the hosted panel loses focus before the container announces it.
            Raise(() => OnFocus?.Invoke(isEntering));
            Logger.LogFormat("MultiPanel focus {0}", [current.ID], false);
            await current.Focus(isEntering);
        }

        public override async Task Unfocus(bool isExiting)
        {
            var current = RequireCurrent("Unfocusing MultiPanel which is not managing any open panel");
            Logger.LogFormat("Multipanel unfocus {0}", [current.ID], false);
            await current.Unfocus(isExiting);
            Logger.LogFormat("Unfocus {0}, exiting: {1}", [ID, isExiting], false);
            Raise(() => OnUnfocus?.Invoke(isExiting));
        }

        public override void UpdateContext(IPanelContext? context)
        {
            // Unlike the other calls, a wrong update is logged and dropped rather than thrown,
            // which leaves the hosted panel with the context it has.
            var current = _currentPanel;
            if (current == null)
            {
                Logger.LogError("Updating context of MultiPanel which is not managing any open panel", true);
                return;
            }
            if (context is not MultiPanelContext multiContext)
            {
                Logger.LogError("Panel context is not MultiPanelContext", true);
                return;
            }
            // An update cannot switch panels: while "A" is hosted, a context that selects "B" is
            // dropped, and showing "B" takes an Exit and a new Enter.
            if (multiContext.SelectedPanel != current.ID)
            {
                Logger.LogErrorFormat(
                    "MultiPanel attempting to update context of a different panel than the one currently managing (selected: {0}, managed: {1})",
                    [multiContext.SelectedPanel, current.ID], true);
                return;
            }
            Logger.LogFormat("UpdateContext {0}", [ID], false);
            Raise(() => OnContextUpdated?.Invoke(multiContext));
            Logger.LogFormat("MultiPanel update context {0}", [current.ID], false);
            current.UpdateContext(multiContext.Context);
        }

        private AbstractPanel RequireCurrent(string errorLine)
        {
            if (_currentPanel != null) return _currentPanel;
            Logger.LogError(errorLine, true);
            throw new InvalidOperationException("MultiPanel is not managing any open panel");
        }

        /// <summary>
        /// An exception from a handler is logged and ends that one event, so the enter, exit or
        /// focus around it still runs to its end.
        /// </summary>
        private static void Raise(Action raise)
        {
            try
            {
                raise();
            }
            catch (Exception e)
            {
                Logger.LogException(e, true);
            }
        }
    }
}
