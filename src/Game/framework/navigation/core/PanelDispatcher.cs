/*
 * Routes navigation calls to a scene's panels by ID. Calls that name a panel go through TryFind,
 * which searches a map built from the panels list in Awake, or on first use when the list was
 * assigned later. Once indexed, the list is not read again by lookups. For an unknown ID the
 * methods returning a task hand back a failed task, while GetPanel and UpdateContext throw at
 * once.
 */
using Vantella.Platform.Engine;

namespace Zentaro.Tamboro.Navigation.Core
{
    /// <summary>The one dispatcher of a panel scene: finds a panel by ID and forwards the navigator's calls.</summary>
    public class PanelDispatcher : Component, IPanelDispatcher
    {
        public List<AbstractPanel>? panels;

        private Dictionary<string, IPanel>? _panelsDict;
        /// <summary>
        /// Set only after a list has been indexed, so a dispatcher whose list was null in Awake
        /// tries again at each lookup.
        /// </summary>
        private bool _indexed;

        private Dictionary<string, IPanel> PanelsDict => _panelsDict ??= new Dictionary<string, IPanel>();

        protected override void Awake()
        {
            base.Awake();
            Index();
        }

        public virtual Task Enter(string ID, IPanelContext? context, IPanel? owner, NavigationArgs args)
        {
            if (!TryFind(ID, out var panel, out var failure)) return Task.FromException(failure);
            // Must come before Enter, because the panel registers itself with its owner there.
            // Passing null also drops an owner left from before.
            panel.Owner = owner;
            return panel.Enter(context, args);
        }

        /// <summary>
        /// Passes false because this focus is not part of an entry; Panel.Enter makes its own call
        /// with true.
        /// </summary>
        public virtual Task Focus(string ID) =>
            TryFind(ID, out var panel, out var failure) ? panel.Focus(false) : Task.FromException(failure);

        public virtual Task Unfocus(string ID) =>
            TryFind(ID, out var panel, out var failure) ? panel.Unfocus(false) : Task.FromException(failure);

        public virtual Task Exit(string ID, NavigationArgs args) =>
            TryFind(ID, out var panel, out var failure) ? panel.Exit(args) : Task.FromException(failure);

        public virtual void UpdateContext(string ID, IPanelContext? context) => GetPanel(ID).UpdateContext(context);

        public virtual IPanel GetPanel(string ID)
        {
            if (!TryFind(ID, out var panel, out var failure)) throw failure;
            return panel;
        }

        /// <summary>
        /// An iterator: the panels are read only as the caller enumerates, and each enumeration
        /// makes new descriptors. The groups are copied into an array of the descriptor's own.
        /// </summary>
        public virtual IEnumerable<PanelDescriptor> GetDescriptors(string scene)
        {
            foreach (var panel in Panels().Values)
                yield return new PanelDescriptor(panel.ID, scene, panel.Stackability, panel.ContextProvider, panel.PanelGroups.ToArray());
        }

        /// <summary>Maps each panel of the list by its ID; a later panel with the same ID replaces an earlier one.</summary>
        protected virtual void Index()
        {
            var map = PanelsDict;
            if (panels == null) return;
            foreach (var panel in panels)
            {
                // Empty slots in the list are skipped. The map is not cleared first, so running
                // this again adds or replaces entries but removes none.
                if (panel != null) map[panel.ID] = panel;
            }
            _indexed = true;
        }

        private Dictionary<string, IPanel> Panels()
        {
            // a dispatcher configured after it was created indexes its list on first use
            if (!_indexed && panels != null) Index();
            return PanelsDict;
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so that each caller chooses between a
        /// failed task and a throw. Only the out value matching the result may be used; the other
        /// is null.
        /// </summary>
        private bool TryFind(string ID, out IPanel panel, out Exception failure)
        {
            if (Panels().TryGetValue(ID, out var found))
            {
                panel = found;
                failure = null!;
                return true;
            }
            panel = null!;
            failure = new InvalidOperationException("Unknown panelID: " + ID);
            return false;
        }
    }
}
