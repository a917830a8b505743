namespace Zentaro.Tamboro.Navigation.Core
{
    /// <summary>A stage of a navigation: the panel navigated from ("EMPTY" for none) and the panel navigated to.</summary>
    public delegate void TransitionEvent(string from, string to);

    /// <summary>The active panel groups changed from the first set to the second.</summary>
    public delegate void PanelGroupsChangedEvent(IReadOnlySet<string> oldGroups, IReadOnlySet<string> newGroups);

    /// <summary>A scene, by name, was loaded, unloaded or activated.</summary>
    public delegate void SceneEvent(string sceneName);
}
