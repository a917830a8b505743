/*
 * Gives a scene component the settings and owner links that the navigator reads from a panel,
 * while each subclass supplies what happens when the panel is entered, focused, unfocused, exited
 * or handed a new context.
 */
using Vantella.Platform.Engine;

namespace Zentaro.Tamboro.Navigation.Core
{
    /// <summary>The base of the scene components that are panels. The ID is the name of the panel's object.</summary>
    public abstract class AbstractPanel : Component, IPanel
    {
        public Stackability stackability = Stackability.NONE;
        public AbstractPanelContextProvider? contextProvider;
        public bool trackHistory = true;

        /// <summary>
        /// Owner is the panel below and Owned the one above; setting one does not set the other, so
        /// whoever links or unlinks two panels must write both sides, as MultiPanel does when it
        /// exits.
        /// </summary>
        private IPanel? _owner;
        private IPanel? _owned;

        public virtual string ID => gameObject.name;

        public virtual IPanel? Owner
        {
            get => _owner;
            set => _owner = value;
        }

        public virtual IPanel? Owned
        {
            get => _owned;
            set => _owned = value;
        }

        public Stackability Stackability => stackability;
        public IPanelContextProvider? ContextProvider => contextProvider;
        public bool TrackHistory => trackHistory;

        public abstract bool CacheContext { get; }
        public abstract IReadOnlySet<string> PanelGroups { get; }
        public abstract Task Enter(IPanelContext? context, NavigationArgs args);
        public abstract Task Exit(NavigationArgs args);
        public abstract Task Focus(bool isEntering);
        public abstract Task Unfocus(bool isExiting);
        public abstract void UpdateContext(IPanelContext? context);
    }
}
