namespace Zentaro.Tamboro.Navigation.Core
{
    /// <summary>The navigator: opens panels by ID, goes back, reopens checkpoints and announces every step.</summary>
    public interface INavigator
    {
        /// <summary>ID of the target of the latest navigation; absent before the first.</summary>
        string? CurrentPanel { get; }
        /// <summary>The value <see cref="CurrentPanel"/> had before the latest navigation.</summary>
        string? LastPanel { get; }
        /// <summary>More than one panel is visible.</summary>
        bool IsPopupOpen { get; }
        /// <summary>Every top panel left for a different panel, oldest first.</summary>
        IEnumerable<string> History { get; }
        /// <summary>The panel IDs of the back history, oldest first.</summary>
        IEnumerable<string> HistoryStack { get; }
        IEnumerable<string> ActivePanelGroups { get; }
        /// <summary>The visible panels, bottom first.</summary>
        IEnumerable<string> VisibilityStack { get; }

        event SceneEvent? OnSceneLoaded;
        event SceneEvent? OnSceneUnloaded;
        event SceneEvent? OnSceneActivated;
        event TransitionEvent? OnStartTransition;
        event TransitionEvent? OnTransition;
        event TransitionEvent? OnEndTransition;
        event PanelGroupsChangedEvent? OnPanelGroupsChanged;

        bool IsOpen(string panelID);
        bool IsNavigating { get; }
        bool WasVisited(string panelID, int within = -1);
        /// <summary>Whether the group is active; names are compared exactly.</summary>
        bool PanelGroupIsActive(string panelGroup);

        float PreloadProgress { get; }
        Task PreloadScenes();
        string[] UnloadCachedScenes();
        void ResetNavigator();

        Task OpenAsync(string panelID, IPanelContext? context = null, IPanelContextProviderArgs? contextProviderArgs = null,
            NavigationArgs? args = null);
        Task OpenCheckpointAsync(string checkpointID, string? fallbackPanelID = null, IPanelContext? context = null,
            IPanelContextProviderArgs? contextProviderArgs = null, NavigationArgs? args = null);
        Task<T> OpenModalAsync<T>(string panelID, ModalPanelContext<T> context, NavigationArgs? args = null);
        Task BackAsync(NavigationArgs? args = null);
        Task BackFromAsync(string panelName, NavigationArgs? args = null);

        void AddPanelTransitionEvent(string panelID, TransitionType type, NavigatorService.TransitionEventHandler handler);
        void RemovePanelTransitionEvent(string panelID, TransitionType type, NavigatorService.TransitionEventHandler handler);
    }

    /// <summary>An optional loading screen the navigator shows when a navigation takes long.</summary>
    public interface ILoadingScreen
    {
        Task SetVisibleAsync(bool visible);
    }
}
