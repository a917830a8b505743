using Vantella.Platform.Tasks;
using Zentaro.Tamboro.Navigation.Core;

namespace Vantella.Game.Tests.Framework.Navigation;

/// <summary>
/// Records the panels the match opens. A navigation completes one frame later; while <see cref="BusyFrames"/>
/// is above zero another navigation counts as running and a new one is refused as the real navigator does
/// ("Another open is already in progress").
/// </summary>
public sealed class NavigatorDouble : INavigator
{
    public readonly List<(string panel, IPanelContext? context)> Opened = new();
    public readonly List<string> Refused = new();
    public readonly List<NavigationArgs?> Backs = new();
    /// <summary>When set, the current panel reported instead of the last one opened.</summary>
    public string? CurrentOverride;
    public int BusyFrames;
    public bool ReportBusy = true;
    public Action<string, IPanelContext?>? AfterOpen;

    /// <summary>While busy, each look (the match polls once per frame) uses up one busy frame.</summary>
    public bool IsNavigating
    {
        get
        {
            if (!ReportBusy || BusyFrames <= 0) return false;
            BusyFrames--;
            return true;
        }
    }

    public async Task OpenAsync(string panelID, IPanelContext? context = null, IPanelContextProviderArgs? contextProviderArgs = null,
        NavigationArgs? args = null)
    {
        if (BusyFrames > 0)
        {
            BusyFrames--;
            Refused.Add(panelID);
            throw new InvalidOperationException("Another open is already in progress");
        }
        await FrameTask.NextFrame();
        Opened.Add((panelID, context));
        AfterOpen?.Invoke(panelID, context);
    }

    public string? CurrentPanel => CurrentOverride ?? (Opened.Count > 0 ? Opened[^1].panel : null);
    public string? LastPanel => Opened.Count > 1 ? Opened[^2].panel : null;
    public bool IsPopupOpen => false;
    public IEnumerable<string> History => Opened.Select(o => o.panel);
    public IEnumerable<string> HistoryStack => Array.Empty<string>();
    public IEnumerable<string> ActivePanelGroups => Array.Empty<string>();
    public IEnumerable<string> VisibilityStack => Array.Empty<string>();
#pragma warning disable CS0067 // events no test raises
    public event SceneEvent? OnSceneLoaded;
    public event SceneEvent? OnSceneUnloaded;
    public event SceneEvent? OnSceneActivated;
    public event TransitionEvent? OnStartTransition;
    public event TransitionEvent? OnTransition;
    public event TransitionEvent? OnEndTransition;
    public event PanelGroupsChangedEvent? OnPanelGroupsChanged;
#pragma warning restore CS0067
    public bool IsOpen(string panelID) => CurrentPanel == panelID;
    public bool WasVisited(string panelID, int within = -1) => Opened.Any(o => o.panel == panelID);
    /// <summary>The panel groups that count as active.</summary>
    public readonly HashSet<string> ActiveGroups = new();
    public bool PanelGroupIsActive(string panelGroup) => ActiveGroups.Contains(panelGroup);
    public float PreloadProgress => 1f;
    public Task PreloadScenes() => Task.CompletedTask;
    public string[] UnloadCachedScenes() => Array.Empty<string>();
    public void ResetNavigator() => Opened.Clear();
    public Task OpenCheckpointAsync(string checkpointID, string? fallbackPanelID = null, IPanelContext? context = null,
        IPanelContextProviderArgs? contextProviderArgs = null, NavigationArgs? args = null) => throw new NotSupportedException();
    public Task<T> OpenModalAsync<T>(string panelID, ModalPanelContext<T> context, NavigationArgs? args = null) => throw new NotSupportedException();
    public Task BackAsync(NavigationArgs? args = null)
    {
        Backs.Add(args);
        return Task.CompletedTask;
    }

    /// <summary>Announces a navigation step as the navigator does: start, transition, end.</summary>
    public void Step(string from, string to)
    {
        OnStartTransition?.Invoke(from, to);
        OnTransition?.Invoke(from, to);
        OnEndTransition?.Invoke(from, to);
    }
    public Task BackFromAsync(string panelName, NavigationArgs? args = null) => throw new NotSupportedException();
    public void AddPanelTransitionEvent(string panelID, TransitionType type, NavigatorService.TransitionEventHandler handler) { }
    public void RemovePanelTransitionEvent(string panelID, TransitionType type, NavigatorService.TransitionEventHandler handler) { }
}
