/*
 * Checks panels, the dispatcher, multi-panels, the caching context provider and the descriptors
 * directly, without a navigator. Tests call a method that returns a task and let the headless host
 * run it to its end, or inspect the task at once when no frame should be needed. MakePanel and
 * MakeMultiPanel hook listeners that write to the shared _trace, as do the transitions, so an
 * expected array fixes the order across listeners, animations and focus changes. Errors reported
 * through the static Logger arrive in _crashLog, and Dispose disconnects it again.
 */
using System.Text.Json;
using Vantella.Game.Tests.Framework.Services;
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Zentaro.Tamboro.Navigation.Core;

namespace Vantella.Game.Tests.Framework.Navigation;

/// <summary>Panels, the dispatcher, multi-panels, the caching context provider and the descriptor record.</summary>
public sealed class PanelTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so both lists start empty.
    /// </summary>
    private readonly List<string> _trace = new();
    private readonly List<string> _crashLog = new();

    public PanelTests()
    {
        Logger.CrashReporterLog = _crashLog.Add;
        Logger.FirebaseInitialized = true;
    }

    public void Dispose()
    {
        Logger.CrashReporterLog = null;
        Logger.FirebaseInitialized = false;
        _host.Dispose();
    }

    /// <summary>
    /// The ID is given only as the name of the game object, and the dispatcher tests look the panel
    /// up by it. Without a transition the panel enters without waiting for frames; with one, its
    /// animations are traced too.
    /// </summary>
    private Panel MakePanel(string id, bool withTransition = true, GameObject? parent = null)
    {
        var go = new GameObject(id, parent?.transform);
        if (withTransition) go.AddComponent<FramesTransition>().trace = _trace;
        var panel = go.AddComponent<Panel>();
        panel.OnEnter += c => _trace.Add($"enter {id} {c?.ToString() ?? "-"}");
        panel.OnFocus += e => _trace.Add($"focus {id} {e}");
        panel.OnUnfocus += e => _trace.Add($"unfocus {id} {e}");
        panel.OnExit += () => _trace.Add($"exit {id}");
        return panel;
    }

    [Fact]
    public void EnterAndExit_RunListenersAnimationAndFocusInOrder_AndTieOwnerToOwned()
    {
        var owner = MakePanel("Owner", withTransition: false);
        var panel = MakePanel("P");
        panel.Owner = owner;

        _host.Run(panel.Enter(new Ctx("c"), new NavigationArgs()));
        // The link has to be checked between Enter and Exit, because Exit clears it on both sides.
        Assert.Same(panel, owner.Owned);
        _host.Run(panel.Exit(new NavigationArgs()));

        // Focus comes only after the enter animation, and unfocus comes before the exit animation,
        // so the panel has no focus while it animates. Its exit listeners run last.
        Assert.Equal(new[] { "enter P c", "anim-in P", "focus P True", "unfocus P True", "anim-out P", "exit P" }, _trace);
        Assert.Null(owner.Owned);
        Assert.Null(panel.Owner);
    }

    [Fact]
    public void PanelWithoutTransition_LogsTheErrorAndEntersAndFocusesInTheSameFrame()
    {
        var panel = MakePanel("Bare", withTransition: false);

        // The task is not handed to the host, so no frame passes before the checks; it must
        // already be complete when Enter returns.
        var enter = panel.Enter(null, new NavigationArgs());

        Assert.True(enter.IsCompletedSuccessfully);
        Assert.Equal(new[] { "enter Bare -", "focus Bare True" }, _trace);
        Assert.Contains("AbstractTransitionProvider is null for Panel Bare", _crashLog);
    }

    [Fact]
    public void PanelWithoutAnAssignedTransition_UsesTheOneOnItsObject_AlsoWhenAddedAfterIt()
    {
        var panel = MakePanel("Late", withTransition: false);
        // The transition is added after the panel, so a lookup made only while the panel was being
        // added would miss it.
        panel.gameObject.AddComponent<FramesTransition>().trace = _trace;

        _host.Run(panel.Enter(null, new NavigationArgs()));
        _host.Run(panel.Exit(new NavigationArgs()));

        Assert.Equal(new[] { "enter Late -", "anim-in Late", "focus Late True", "unfocus Late True", "anim-out Late", "exit Late" },
            _trace);
        Assert.DoesNotContain("AbstractTransitionProvider is null for Panel Late", _crashLog);
    }

    [Fact]
    public void FailingEnterListener_IsLoggedOnce_AndTheAnimationAndFocusStillRun()
    {
        var panel = MakePanel("P");
        // This listener is added after the tracing one from MakePanel. Delegates run in the order
        // they were added, so "enter P -" is written before the exception is thrown.
        panel.OnEnter += _ => throw new InvalidOperationException("filler broke");

        _host.Run(panel.Enter(null, new NavigationArgs()));

        Assert.Equal(new[] { "enter P -", "anim-in P", "focus P True" }, _trace);
        // Fails on a second matching entry as well as on none, which is what proves the single log
        // entry.
        Assert.Single(_crashLog, l => l == "filler broke");
    }

    [Fact]
    public void Dispatcher_PassesFalseForFocusAndUnfocus_ReachesTheLaterOfTwoEqualIDs_AndRefusesUnknownIDs()
    {
        var root = new GameObject("Root");
        var first = MakePanel("P", parent: root);
        var second = MakePanel("P", parent: root);
        var dispatcher = root.AddComponent<PanelDispatcher>();
        // The order of this list decides which of the two panels named P is reached: the later one
        // wins.
        dispatcher.panels = new List<AbstractPanel> { first, second };

        _host.Run(dispatcher.Unfocus("P"));
        _host.Run(dispatcher.Focus("P"));

        Assert.Same(second, dispatcher.GetPanel("P"));
        // Both panels would write the same text, so the trace shows that just one of them reacted,
        // and GetPanel above shows which one is found.
        Assert.Equal(new[] { "unfocus P False", "focus P False" }, _trace);
        // Exit reports an unknown ID through a faulted task, while GetPanel throws directly, so
        // the two are checked in different ways.
        var unknown = dispatcher.Exit("Q", new NavigationArgs());
        Assert.True(unknown.IsFaulted);
        Assert.Equal("Unknown panelID: Q", unknown.Exception!.InnerException!.Message);
        Assert.Throws<InvalidOperationException>(() => dispatcher.GetPanel("Q"));
        // The two panels share an ID and give a single descriptor, whose owner ID is an empty
        // string and not null.
        var descriptor = Assert.Single(dispatcher.GetDescriptors("Scene"));
        Assert.Equal(("P", "Scene", ""), (descriptor.ID, descriptor.Scene, descriptor.OwnerID));
    }

    [Fact]
    public void Dispatcher_EnterSetsTheOwnerBeforeEntering()
    {
        var root = new GameObject("Root");
        var owner = MakePanel("O", withTransition: false, parent: root);
        var panel = MakePanel("P", withTransition: false, parent: root);
        var dispatcher = root.AddComponent<PanelDispatcher>();
        dispatcher.panels = new List<AbstractPanel> { owner, panel };

        _host.Run(dispatcher.Enter("P", null, owner, new NavigationArgs()));

        // Ownership is stored at both ends, so both references are checked.
        Assert.Same(owner, panel.Owner);
        Assert.Same(panel, owner.Owned);
    }

    [Fact]
    public void PanelGroups_OfAPanelWithoutGroups_IsEmpty()
    {
        // MakePanel leaves panelGroups unset, and the property must still give an empty collection
        // that callers can enumerate.
        Assert.Empty(MakePanel("P").PanelGroups);
    }

    /// <summary>
    /// Builds a multi-panel with one hosted panel, selected by the ID "Inner". Both write to
    /// _trace, the outer one with the prefix "multi", so their relative order can be compared. The
    /// hosted panel has no transition, which keeps animation entries out of the lists.
    /// </summary>
    private MultiPanel MakeMultiPanel(out Panel hosted)
    {
        var go = new GameObject("Multi");
        var multi = go.AddComponent<MultiPanel>();
        hosted = MakePanel("Inner", withTransition: false, parent: go);
        hosted.panelGroups = ["INNER"];
        multi.managedPanels = [hosted];
        multi.OnEnter += c => _trace.Add("multi enter");
        multi.OnFocus += e => _trace.Add($"multi focus {e}");
        multi.OnUnfocus += e => _trace.Add($"multi unfocus {e}");
        multi.OnExit += () => _trace.Add("multi exit");
        return multi;
    }

    [Fact]
    public void MultiPanel_ShowsTheSelectedPanel_FocusReachesItsListenersFirstAndUnfocusLast()
    {
        var multi = MakeMultiPanel(out _);

        // The context wraps two things: the ID of the panel to show and the context passed on to
        // it, which appears as "enter Inner inner".
        _host.Run(multi.Enter(new MultiPanelContext("Inner", new Ctx("inner")), new NavigationArgs()));
        Assert.Equal(new[] { "INNER" }, multi.PanelGroups);
        _host.Run(multi.Unfocus(false));
        _host.Run(multi.Focus(false));
        _host.Run(multi.Exit(new NavigationArgs()));

        // The first row comes from Enter, the second from Unfocus(false) and Focus(false), the
        // third from Exit. The order differs by route: in Enter the hosted panel gains focus
        // before the multi-panel's listeners hear of it, while a separate Focus call tells those
        // listeners first. Unfocus is mirrored, with the hosted panel first in the separate call
        // and last in Exit.
        Assert.Equal(new[]
        {
            "multi enter", "enter Inner inner", "focus Inner True", "multi focus True",
            "unfocus Inner False", "multi unfocus False", "multi focus False", "focus Inner False",
            "multi unfocus True", "unfocus Inner True", "exit Inner", "multi exit",
        }, _trace);
        Assert.Same(MultiPanel.EmptySet, multi.PanelGroups);
    }

    [Fact]
    public void MultiPanel_RefusesPlainAndUnknownSelections_AndStaysClosed()
    {
        var multi = MakeMultiPanel(out _);

        var plain = Assert.Throws<ArgumentException>(() => _host.Run(multi.Enter(new Ctx("plain"), new NavigationArgs())));
        var unknown = Assert.Throws<InvalidOperationException>(() =>
            _host.Run(multi.Enter(new MultiPanelContext("Other"), new NavigationArgs())));

        Assert.Equal("Panel context is not MultiPanelContext", plain.Message);
        Assert.Equal("MultiPanel attempting to enter an unknown panel", unknown.Message);
        Assert.Same(MultiPanel.EmptySet, multi.PanelGroups);
        // Exit throws because neither refused Enter left a panel selected.
        Assert.Throws<InvalidOperationException>(() => _host.Run(multi.Exit(new NavigationArgs())));
    }

    [Fact]
    public void MultiPanel_UpdateSelectingAnotherPanel_OnlyLogs()
    {
        var multi = MakeMultiPanel(out var hosted);
        // MakePanel does not trace context updates, so they are collected separately here.
        var updates = new List<string>();
        hosted.OnContextUpdated += c => updates.Add(c?.ToString() ?? "-");
        _host.Run(multi.Enter(new MultiPanelContext("Inner"), new NavigationArgs()));

        // "Other" is not the panel being shown, so this update is logged and dropped without an
        // exception. The next one names "Inner" and reaches the hosted panel with y alone.
        multi.UpdateContext(new MultiPanelContext("Other", new Ctx("x")));
        multi.UpdateContext(new MultiPanelContext("Inner", new Ctx("y")));

        Assert.Equal(new[] { "y" }, updates);
        Assert.Contains(_crashLog, l => l.StartsWith("MultiPanel attempting to update context of a different panel"));
    }

    /// <summary>
    /// Puts the number of the fetch into the context's name, so a result shows which fetch produced
    /// it.
    /// </summary>
    private sealed class CountingProvider : CachingPanelContextProvider<Ctx, ProviderArgs>
    {
        public int fetches;
        public bool fail;

        protected override async Task<Ctx?> DoGetContext(ProviderArgs? args, CancellationToken cancellationToken)
        {
            // Counted before the wait and the possible failure, so a failed fetch uses up a number
            // too.
            fetches++;
            await FrameTask.DelayFrame(3);
            // The flag is read after the three frames, so its value at the end of the wait decides
            // the outcome.
            if (fail) throw new InvalidOperationException("fetch failed");
            return new Ctx("fetched " + fetches);
        }
    }

    [Fact]
    public void CachingProvider_SharesOneFetchBetweenCallers_AndKeepsItsContextUntilInvalidated()
    {
        var provider = new CountingProvider();

        // The first fetch is still waiting for its frames when the second request arrives, so the
        // second joins it even though one passes null and the other an arguments object.
        var a = provider.GetContext(null);
        var b = provider.GetContext(new ProviderArgs());
        Assert.Same(_host.Run(a), _host.Run(b));
        Assert.Equal(1, provider.fetches);
        Assert.Equal("fetched 1", _host.Run(provider.GetContext(null))!.ToString());

        provider.InvalidateCachedContext();
        Assert.Equal("fetched 2", _host.Run(provider.GetContext(null))!.ToString());
    }

    [Fact]
    public void CachingProvider_ForgetsAFailedFetch_SoTheNextRequestFetchesAgain()
    {
        var provider = new CountingProvider { fail = true };

        Assert.Throws<InvalidOperationException>(() => _host.Run(provider.GetContext(null)));
        provider.fail = false;

        // The failed attempt was number 1, so "fetched 2" proves that a new fetch ran.
        Assert.Equal("fetched 2", _host.Run(provider.GetContext(null))!.ToString());
    }

    [Fact]
    public void CachingProvider_RefusesArgumentsOfAnotherType()
    {
        Assert.Throws<InvalidCastException>(() => _host.Run(new CountingProvider().GetContext(new NoArgs())));
    }

    [Fact]
    public void Descriptors_AreEqualByIDAlone_AndReadFromTheConfigurationFile()
    {
        var a = new PanelDescriptor("Home", "S1", Stackability.NONE, null, ["HOME"]);
        // Differs from the first descriptor in scene, stackability, provider, groups and owner;
        // only the ID is the same.
        var b = new PanelDescriptor("Home", "S2", Stackability.POPUP, new SlowProvider(), null, "Owner");
        Assert.True(a == b);
        Assert.True(a.Equals((object)b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a == null);
        Assert.NotNull(b.ContextProvider);

        // Stackability is given once by name and once as a number, where 1 must read as STACKABLE.
        // The first entry leaves out ownerID and the second panelGroups, to check the defaults.
        const string json = """
            { "initialPanel": "Home", "sceneCacheSize": 3, "preloadChain": ["Menus"],
              "panelDescriptors": [ { "id": "Home", "scene": "Menus", "stackability": "POPUP", "panelGroups": ["HOME"] },
                                    { "id": "Settings", "scene": "Menus", "stackability": 1, "ownerID": "Home" } ] }
            """;
        // The serializer skips public fields and matches names by exact case by default; both
        // options loosen that for this file format.
        var config = JsonSerializer.Deserialize<NavigatorConfiguration>(json,
            new JsonSerializerOptions { PropertyNameCaseInsensitive = true, IncludeFields = true })!;

        Assert.Equal("Home", config.InitialPanel);
        Assert.Equal(3, config.SceneCacheSize);
        var descriptors = config.PanelDescriptors.ToArray();
        Assert.Equal(("Home", "Menus", Stackability.POPUP, "", "HOME"),
            (descriptors[0].ID, descriptors[0].Scene, descriptors[0].Stackability, descriptors[0].OwnerID, descriptors[0].PanelGroups.Single()));
        Assert.Equal((Stackability.STACKABLE, "Home"), (descriptors[1].Stackability, descriptors[1].OwnerID));
        Assert.Empty(descriptors[1].PanelGroups);
    }
}
