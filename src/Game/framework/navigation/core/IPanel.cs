namespace Zentaro.Tamboro.Navigation.Core
{
    /// <summary>A screen the navigator can enter, focus, unfocus and exit.</summary>
    public interface IPanel
    {
        /// <summary>The panel's identifier, the key of the navigator's descriptors and of the dispatcher.</summary>
        string ID { get; }
        /// <summary>Whether the navigator keeps the panel's context in the back history.</summary>
        bool CacheContext { get; }
        Stackability Stackability { get; }
        IPanelContextProvider? ContextProvider { get; }
        /// <summary>Whether the navigator records the panel in the back history when it leaves it.</summary>
        bool TrackHistory { get; }
        /// <summary>The panel over which this one was entered, or none.</summary>
        IPanel? Owner { get; set; }
        /// <summary>The panel entered over this one while that panel is shown, or none.</summary>
        IPanel? Owned { get; set; }
        IReadOnlySet<string> PanelGroups { get; }
        Task Enter(IPanelContext? context, NavigationArgs args);
        Task Focus(bool isEntering);
        Task Unfocus(bool isExiting);
        Task Exit(NavigationArgs args);
        void UpdateContext(IPanelContext? context);
    }

    /// <summary>Finds a panel of its scene by ID and forwards the navigator's calls to it.</summary>
    public interface IPanelDispatcher
    {
        Task Enter(string ID, IPanelContext? context, IPanel? owner, NavigationArgs args);
        Task Focus(string ID);
        Task Unfocus(string ID);
        Task Exit(string ID, NavigationArgs args);
        void UpdateContext(string ID, IPanelContext? context);
        IPanel GetPanel(string ID);
        IEnumerable<PanelDescriptor> GetDescriptors(string scene);
    }

    /// <summary>Produces the context of a panel opened without one.</summary>
    public interface IPanelContextProvider
    {
        Task<IPanelContext?> GetContext(IPanelContextProviderArgs? args, CancellationToken cancellationToken = default);
    }
}
