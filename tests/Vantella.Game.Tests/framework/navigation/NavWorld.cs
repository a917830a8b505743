/*
 * Builds a small navigation setup in code and records what happens in it as strings that tests can
 * compare. A test adjusts Config, adds panels with Panel and then calls Start, which registers a
 * builder for each distinct scene, creates the navigator and hooks its events; until then Nav
 * throws. When a registered scene loads, BuildScene creates its dispatcher and panels and hooks
 * their listeners to the same Trace as the navigator's transition events, so that one list gives
 * the order across both. Run and Settle advance the headless host, and Dispose takes back the
 * global registrations.
 */
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Framework.Navigation;

using Services = Zentaro.Tamboro.Service.Services;

/// <summary>A context record that traces by its name.</summary>
public sealed record Ctx(string Name) : IPanelContext
{
    public override string ToString() => Name;
}

/// <summary>A transition that takes a few frames and records what it was handed.</summary>
public sealed class FramesTransition : AbstractTransitionProvider
{
    public int frames = 1;
    /// <summary>
    /// Null keeps the animations out of any trace; the frames still pass.
    /// </summary>
    public List<string>? trace;
    public readonly List<bool> skipFlags = new();

    public override async Task EnterTransition(NavigationArgs args)
    {
        // Only entering records the flag, so the list grows by one for each enter animation and
        // exits leave no entry.
        skipFlags.Add(args.skipTransitionAnimation);
        trace?.Add("anim-in " + gameObject.name);
        await FrameTask.DelayFrame(frames);
    }

    public override async Task ExitTransition(NavigationArgs args)
    {
        trace?.Add("anim-out " + gameObject.name);
        await FrameTask.DelayFrame(frames);
    }
}

/// <summary>One panel of a test world.</summary>
public sealed class PanelSetup
{
    public required string ID;
    public required string Scene;
    public Stackability Stackability = Stackability.NONE;
    public string[]? Groups;
    public bool CacheContext;
    public bool TrackHistory = true;
    public string? OwnerID;
    public IPanelContextProvider? Provider;
    public int TransitionFrames = 1;
    public bool TraceAnimations;
}

/// <summary>Small panel scenes built in code, a navigator over them, and a trace of every panel call,
/// transition event, panel-group change and scene event.</summary>
public sealed class NavWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly List<string> Trace = new();
    public readonly List<string> SceneTrace = new();
    public readonly List<string> CrashLog = new();
    public readonly NavigatorConfiguration Config = new();
    /// <summary>
    /// Counts how often each scene was built. A scene that is unloaded and loaded again reaches 2,
    /// while one served from the cache stays at 1.
    /// </summary>
    public readonly Dictionary<string, int> Builds = new();
    /// <summary>
    /// Holds the latest instance for each panel ID. A rebuilt scene replaces its entries, so a
    /// reference taken before a reload points at the old panel.
    /// </summary>
    public readonly Dictionary<string, Panel> Panels = new();
    public readonly Dictionary<string, FramesTransition> Transitions = new();
    private readonly List<PanelSetup> _panelSetups = new();
    private NavigatorService? _nav;

    public NavWorld()
    {
        // Both members are static and outlive this instance, so Dispose has to reset them.
        Logger.CrashReporterLog = CrashLog.Add;
        Logger.FirebaseInitialized = true;
    }

    public NavigatorService Nav => _nav ?? throw new InvalidOperationException("Start the world first");

    public NavWorld Panel(string id, string scene, Stackability stackability = Stackability.NONE, string[]? groups = null,
        bool cacheContext = false, bool trackHistory = true, string? owner = null, IPanelContextProvider? provider = null,
        int frames = 1)
    {
        // Only notes the setup; objects are made when the scene loads. Panels given the same scene
        // name end up under one dispatcher.
        _panelSetups.Add(new PanelSetup
        {
            ID = id, Scene = scene, Stackability = stackability, Groups = groups, CacheContext = cacheContext,
            TrackHistory = trackHistory, OwnerID = owner, Provider = provider, TransitionFrames = frames,
        });
        return this;
    }

    /// <summary>Registers the scenes, makes and registers the navigator, and preloads (an empty chain unless
    /// configured), so navigations do not wait.</summary>
    public NavWorld Start(bool preload = true)
    {
        // Several panels may share a scene, and Distinct keeps it to one registration: panels in
        // S1, S1 and S2 register two scenes.
        foreach (var scene in _panelSetups.Select(s => s.Scene).Distinct())
        {
            var name = scene;
            SceneManager.RegisterScene(name, _ => BuildScene(name));
        }
        Config.panelDescriptors = _panelSetups
            .Select(s => new PanelDescriptor(s.ID, s.Scene, s.Stackability, s.Provider, s.Groups, s.OwnerID))
            .ToArray();

        var go = new GameObject("Navigator");
        _nav = go.AddComponent<NavigatorService>();
        _nav.Configuration = Config;
        Services.Register<INavigator>(_nav);
        // The events are hooked before the first host step and the preload, so scenes loaded by
        // the preload also show up in SceneTrace.
        _nav.OnStartTransition += (f, t) => Trace.Add($"start {f}->{t}");
        _nav.OnTransition += (f, t) => Trace.Add($"transition {f}->{t}");
        _nav.OnEndTransition += (f, t) => Trace.Add($"end {f}->{t}");
        _nav.OnPanelGroupsChanged += (o, n) => Trace.Add($"groups [{string.Join(",", o)}]->[{string.Join(",", n)}]");
        _nav.OnSceneLoaded += s => SceneTrace.Add("loaded " + s);
        _nav.OnSceneUnloaded += s => SceneTrace.Add("unloaded " + s);
        Host.Step();
        // The preload runs to its end here, so the preload chain must be in Config before Start.
        // Passing false leaves the test to drive preloading itself.
        if (preload) Run(_nav.PreloadScenes());
        return this;
    }

    private void BuildScene(string scene)
    {
        // A missing entry counts as 0, so the first build stores 1 and a reload stores 2.
        Builds[scene] = Builds.GetValueOrDefault(scene) + 1;
        var root = new GameObject("Dispatcher");
        var dispatcher = root.AddComponent<PanelDispatcher>();
        dispatcher.panels = new List<AbstractPanel>();
        foreach (var panelSetup in _panelSetups.Where(s => s.Scene == scene))
        {
            var go = new GameObject(panelSetup.ID, root.transform);
            var transition = go.AddComponent<FramesTransition>();
            transition.frames = panelSetup.TransitionFrames;
            if (panelSetup.TraceAnimations) transition.trace = Trace;
            var panel = go.AddComponent<Panel>();
            panel.stackability = panelSetup.Stackability;
            panel.panelGroups = panelSetup.Groups;
            panel.cacheContext = panelSetup.CacheContext;
            panel.trackHistory = panelSetup.TrackHistory;
            var id = panelSetup.ID;
            // A null context is written as "-", so a panel entered without one gives "enter A -".
            panel.OnEnter += c => Trace.Add($"enter {id} {c?.ToString() ?? "-"}");
            panel.OnFocus += e => Trace.Add($"focus {id} {e}");
            panel.OnUnfocus += e => Trace.Add($"unfocus {id} {e}");
            panel.OnExit += () => Trace.Add($"exit {id}");
            panel.OnContextUpdated += c => Trace.Add($"update {id} {c?.ToString() ?? "-"}");
            dispatcher.panels.Add(panel);
            Panels[id] = panel;
            Transitions[id] = transition;
        }
    }

    public void Run(Task task, float maxSeconds = 30f) => Host.Run(task, maxSeconds);

    public T Run<T>(Task<T> task, float maxSeconds = 30f) => Host.Run(task, maxSeconds);

    /// <summary>Opens the panels one after the other and forgets the trace so far.</summary>
    public void OpenAll(params string[] ids)
    {
        // Each open finishes before the next begins, and Settle lets their unloads end before the
        // traces are cleared; otherwise a late "unloaded" entry would land in the part under test.
        // Builds and CrashLog are kept.
        foreach (var id in ids) Run(Nav.OpenAsync(id));
        Settle();
        Trace.Clear();
        SceneTrace.Clear();
    }

    /// <summary>Lets the unload batches started by the latest steps finish.</summary>
    public void Settle() => Host.StepFrames(10);

    public bool IsLoaded(string scene) => SceneManager.GetSceneByName(scene).isLoaded;

    public void Dispose()
    {
        // Without a call to Start there is no navigator to remove.
        if (_nav != null) Services.Remove<INavigator>(_nav, tearDown: false);
        Logger.CrashReporterLog = null;
        Logger.FirebaseInitialized = false;
        Host.Dispose();
    }
}
