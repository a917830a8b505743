/*
 * Exercises modal panels, the transition without animation, the focus and panel group listeners,
 * and the wrapper that starts navigations without returning their tasks. Most scenarios open
 * panels in a NavWorld and step its host until a condition holds; a few call a component directly.
 * Events are collected in lists and compared whole, so an extra or misplaced event fails the test
 * as well as a missing one.
 */
using Vantella.Platform.Engine;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Navigation.Util;
using static Zentaro.Tamboro.Navigation.Core.Stackability;

namespace Vantella.Game.Tests.Framework.Navigation;

/// <summary>Modal panels and the small navigation utilities.</summary>
public sealed class ModalAndUtilityTests : IDisposable
{
    private readonly NavWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The result may be set while the panel is still entering, with the navigation under way, or
    /// long after it has settled. In both cases the modal task must first take the navigator back
    /// to A and then return 7.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ModalPanel_ReturnsItsResultOnceTheNavigatorHasGoneBackFromIt(bool answerOnEnter)
    {
        _w.Panel("A", "S1").Panel("Ask", "S2", POPUP).Start();
        _w.OpenAll("A");
        var context = new ModalPanelContext<int>(new Ctx("question"));
        // Emptied so that the wait below can be met only by a panel added after the modal was
        // opened.
        _w.Panels.Clear();
        var seenInner = new List<string>();

        var modal = _w.Nav.OpenModalAsync("Ask", context);
        Assert.True(_w.Host.RunUntil(() => _w.Panels.ContainsKey("Ask"), 5));
        // Attached after the panel is built but before it enters. The navigation is therefore
        // started without being run to its end, and seenInner proves that the handler was in time.
        _w.Panels["Ask"].OnEnter += c =>
        {
            seenInner.Add(((ModalPanelContext<int>)c!).InnerContext!.ToString()!);
            if (answerOnEnter) context.SetResult(7);
        };
        if (!answerOnEnter)
        {
            Assert.True(_w.Host.RunUntil(() => _w.Nav.IsOpen("Ask") && !_w.Nav.IsNavigating, 5));
            _w.Host.StepFrames(10);
            // An open, settled panel does not finish the task; it waits for the result.
            Assert.False(modal.IsCompleted);
            context.SetResult(7);
        }

        Assert.Equal(7, _w.Run(modal));
        Assert.Equal(new[] { "question" }, seenInner);
        Assert.Equal(new[] { "A" }, _w.Nav.VisibilityStack);
        Assert.Equal("focus A False", _w.Trace[^1]);
        // A context takes one result, so a modal needs a new context for each use.
        Assert.Throws<InvalidOperationException>(() => context.SetResult(8));
    }

    [Fact]
    public void NoTransition_ShowsTheContentOneFrameAfterTheStepBeginsAndFinishesAFrameLater()
    {
        var content = new GameObject("Content");
        content.SetActive(false);
        var transition = new GameObject("Panel").AddComponent<NoTransitionProvider>();
        transition.content = content;

        var start = Time.frameCount;
        var enter = transition.EnterTransition(new NavigationArgs());
        // The call returns before anything is shown; the content appears after the host has
        // stepped.
        Assert.False(content.activeSelf);
        Assert.True(_w.Host.RunUntil(() => content.activeSelf, 1));
        var shown = Time.frameCount;
        Assert.False(enter.IsCompleted);
        Assert.True(_w.Host.RunUntil(() => enter.IsCompleted, 1));
        Assert.True(shown > start);
        // Together with the line above this fixes the order: begin, content shown in a later
        // frame, task finished in a later frame still.
        Assert.True(Time.frameCount > shown);

        _w.Run(transition.ExitTransition(new NavigationArgs()));
        Assert.False(content.activeSelf);
        // With no content set there is nothing to show, and the task comes back already completed
        // without a frame being stepped.
        Assert.True(new GameObject("Empty").AddComponent<NoTransitionProvider>().EnterTransition(new NavigationArgs()).IsCompleted);
    }

    [Fact]
    public void FocusEventsDispatcher_SplitsEntryFocusFromRegainedFocus()
    {
        _w.Panel("A", "S1").Panel("S", "S2", STACKABLE).Start();
        _w.OpenAll("A");
        // Added once A is open, so A's own entry focus is not heard. What follows covers A with S
        // and uncovers it again, which passes False both times and must leave the entering and
        // exiting events silent.
        var splitter = _w.Panels["A"].gameObject.AddComponent<PanelFocusEventsDispatcher>();
        _w.Panels["A"].OnFocus += splitter.OnFocus;
        _w.Panels["A"].OnUnfocus += splitter.OnUnfocus;
        var events = new List<string>();
        splitter.OnFocusEntering += () => events.Add("focus entering");
        splitter.OnFocusNotEntering += () => events.Add("focus regained");
        splitter.OnUnfocusExiting += () => events.Add("unfocus exiting");
        splitter.OnUnfocusNotExiting += () => events.Add("unfocus covered");

        _w.Run(_w.Nav.OpenAsync("S"));
        _w.Run(_w.Nav.BackAsync());

        Assert.Equal(new[] { "unfocus covered", "focus regained" }, events);
    }

    /// <summary>
    /// Builds a configured group whose two events write to the shared list, so their order relative
    /// to the onAnyGroup events can be checked.
    /// </summary>
    private static PanelGroupChangedListener.PanelGroupEvent Group(string name, List<string> events)
    {
        var group = new PanelGroupChangedListener.PanelGroupEvent { panelGroup = name };
        group.onGroupEnter += () => events.Add("enter " + name);
        group.onGroupExit += () => events.Add("exit " + name);
        return group;
    }

    [Fact]
    public void GroupListener_RaisesEveryExitBeforeAnyEntry_AndNothingForUnconfiguredGroups()
    {
        var events = new List<string>();
        var lines = new List<string>();
        Application.logMessageReceived += (message, _, _) => lines.Add(message);
        var listener = new GameObject("Listener").AddComponent<PanelGroupChangedListener>();
        listener.panelGroups = [Group("home", events), Group("visible", events), Group("hidden", events)];
        listener.onAnyGroupEnter += g => events.Add("any enter " + g);
        listener.onAnyGroupExit += g => events.Add("any exit " + g);

        // The groups "other" and "new" are not configured, so they appear in the summary line but
        // raise no event and get no line of their own.
        listener.PanelGroupsChanged(new HashSet<string> { "home", "visible", "other" }, new HashSet<string> { "hidden", "new" });
        // The same group on both sides is neither an exit nor an entry; just the summary line is
        // logged.
        listener.PanelGroupsChanged(new HashSet<string> { "home" }, new HashSet<string> { "home" });

        Assert.Equal(new[]
        {
            "exit home", "any exit home", "exit visible", "any exit visible", "enter hidden", "any enter hidden",
        }, events);
        Assert.Equal(new[]
        {
            "Panel groups changed: from [home,visible,other,] to [hidden,new,]", "Panel group exit: home",
            "Panel group exit: visible", "Panel group enter: hidden", "Panel groups changed: from [home,] to [home,]",
        }, lines);
    }

    [Fact]
    public void GroupListener_HearsTheNavigatorWhileEnabled()
    {
        _w.Panel("A", "S1", groups: ["HOME"]).Panel("B", "S2", groups: ["HIDDEN"]).Start();
        var events = new List<string>();
        var listener = new GameObject("Listener").AddComponent<PanelGroupChangedListener>();
        listener.panelGroups = [Group("HOME", events), Group("HIDDEN", events)];

        _w.Run(_w.Nav.OpenAsync("A"));
        _w.Run(_w.Nav.OpenAsync("B"));
        // From here the listener must be deaf: the return to A would otherwise add an exit from
        // HIDDEN and an entry to HOME.
        listener.enabled = false;
        _w.Run(_w.Nav.OpenAsync("A"));

        Assert.Equal(new[] { "enter HOME", "exit HOME", "enter HIDDEN" }, events);
    }

    [Fact]
    public void Wrapper_StartsNavigations_AndKeepsTheirFailuresFromTheCaller()
    {
        _w.Panel("X", "S1", groups: ["MENU"]).Panel("A", "S1").Panel("S", "S2", STACKABLE, ["MENU"]).Start();
        var wrapper = new NavigatorWrapper();
        var errors = new List<string>();
        Application.logMessageReceived += (message, _, type) =>
        {
            if (type == LogType.Exception) errors.Add(message);
        };
        // The wrapper hands back no task, so completion is judged by the navigator being idle with
        // exactly these panels visible, bottom first.
        bool Settled(params string[] visible) => !_w.Nav.IsNavigating && _w.Nav.VisibilityStack.SequenceEqual(visible);

        wrapper.Open("X");
        Assert.True(_w.Host.RunUntil(() => Settled("X"), 5));
        // X belongs to MENU and nothing was open before it, so there is no panel outside the group
        // to return to. The failure shows up in the log and not at this call.
        wrapper.BackFromGroup("MENU");
        _w.Host.StepFrames(2);
        Assert.Contains(errors, e => e.Contains("Cannot navigate back from group MENU: impossible"));

        wrapper.Open("A");
        Assert.True(_w.Host.RunUntil(() => Settled("A"), 5));
        wrapper.Open("S");
        Assert.True(_w.Host.RunUntil(() => Settled("A", "S"), 5));
        // A is visible but S is on top, so going back from A changes nothing, even after several
        // frames.
        wrapper.BackFrom("A");
        _w.Host.StepFrames(5);
        Assert.True(Settled("A", "S"));
        // Now S, a member of MENU, is on top with A outside the group beneath it, so the call that
        // failed before closes S.
        wrapper.BackFromGroup("MENU");
        Assert.True(_w.Host.RunUntil(() => Settled("A"), 5));
        // A is the last visible panel, so this step reaches into the history and reopens X, which
        // A had replaced.
        wrapper.Back();
        Assert.True(_w.Host.RunUntil(() => Settled("X"), 5));
    }

    [Fact]
    public void SetPrinter_WritesACommaAfterEveryElement()
    {
        // The trailing comma is part of the expected text, and the group listener's log lines
        // above depend on the same format.
        Assert.Equal("[a,b,]", new PanelGroupChangedListener.HashSetPrinter<string>(new HashSet<string> { "a", "b" }).ToString());
        Assert.Equal("[]", new PanelGroupChangedListener.HashSetPrinter<string>(new HashSet<string>()).ToString());
    }
}
