namespace Zentaro.Tamboro.Navigation.Core
{
    /// <summary>The per-call options of a navigation. A new instance has every flag false, every text absent
    /// and a navigation timeout of 5 seconds.</summary>
    public class NavigationArgs
    {
        /// <summary>Do not append the visible panels to the back history. Every back navigation sets it.</summary>
        public bool dontTrackHistory;
        /// <summary>Handed to the panels, which may skip their animations.</summary>
        public bool skipTransitionAnimation;
        /// <summary>Empty the back history at the start of the navigation.</summary>
        public bool clearHistory;
        /// <summary>Load the target's scene anew even when it is loaded.</summary>
        public bool reloadScene;
        /// <summary>Save the top visible panel, the one being left, as a checkpoint under this name.</summary>
        public string? saveCheckpoint;
        /// <summary>Save the bottom visible panel under this name; used only when <see cref="saveCheckpoint"/> is empty.</summary>
        public string? saveBaseCheckpoint;
        /// <summary>No loading screen for this navigation.</summary>
        public bool hideLoadingScreen;
        /// <summary>After the navigation, unload the scene of the panel that was current before it.</summary>
        public bool unloadCurrentScene;
        /// <summary>After the navigation, unload this scene.</summary>
        public string? unloadScene;
        /// <summary>History entries and checkpoints made by this navigation keep no context.</summary>
        public bool dontCacheContext;
        /// <summary>When the target is already visible, fetch its context again and hand it over as an update.</summary>
        public bool forceUpdateContext;
        /// <summary>Seconds the context fetch may still run once the target's scene is active.</summary>
        public float navigationTimeout = 5f;
        /// <summary>After the navigation, unload every scene of the scene cache.</summary>
        public bool unloadCachedScenes;
        /// <summary>Wait only for the target's own scene when it belongs to the preload chain.</summary>
        public bool dontWaitForPreload;
        /// <summary>When the target is already visible, exit it with everything above it and enter it again.</summary>
        public bool forceReenterPanel;
        /// <summary>Back navigation only: back out of this panel group.</summary>
        public string? exitGroup;

        /// <summary>A copy with the same option values.</summary>
        public NavigationArgs Clone() => (NavigationArgs)MemberwiseClone();
    }
}
