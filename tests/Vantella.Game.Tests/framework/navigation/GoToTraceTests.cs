/*
 * Compares the exact sequence of events that one call to the navigator produces, for each relation
 * between the target panel and the panels already visible. A test declares panels, brings the
 * world to its starting state with OpenAll, which leaves an empty trace, and then runs the
 * navigation under test. Closing several panels shows up as several steps, each with its own
 * start, transition and end entries. The later tests cover owners, the refusal of overlapping
 * navigations and the release of the lock after a failure.
 */
using Zentaro.Tamboro.Navigation.Core;
using static Zentaro.Tamboro.Navigation.Core.Stackability;

namespace Vantella.Game.Tests.Framework.Navigation;

/// <summary>The eight cases of a navigation step, traced call by call.</summary>
public sealed class GoToTraceTests : IDisposable
{
    private readonly NavWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void FullScreenPanelWithNothingVisible_RaisesAllThreeStagesFromEmpty()
    {
        _w.Panel("A", "S1", groups: ["HOME"]).Start();

        _w.Run(_w.Nav.OpenAsync("A", new Ctx("a")));

        // The group change is reported after the panel has focus and before the end stage, so an
        // end listener already sees the new groups.
        Assert.Equal(new[]
        {
            "start EMPTY->A", "transition EMPTY->A", "enter A a", "focus A True", "groups []->[HOME]", "end EMPTY->A",
        }, _w.Trace);
        Assert.Equal("A", _w.Nav.CurrentPanel);
        Assert.Null(_w.Nav.LastPanel);
        Assert.Empty(_w.Nav.History);
        Assert.False(_w.Nav.IsNavigating);
    }

    /// <summary>
    /// B is closed towards A before A is closed towards X, so a full-screen target takes one step
    /// per panel it removes. A gets no focus in between, because it is about to leave as well.
    /// </summary>
    [Fact]
    public void FullScreenOverTwoPanels_ExitsTopDownAndRecordsBothInHistory()
    {
        _w.Panel("A", "S1").Panel("B", "S1", STACKABLE).Panel("X", "S2").Start();
        _w.OpenAll("A", "B");

        _w.Run(_w.Nav.OpenAsync("X"));

        Assert.Equal(new[]
        {
            "start B->A", "unfocus B True", "exit B", "transition B->A", "end B->A",
            "start A->X", "unfocus A True", "exit A", "transition A->X", "enter X -", "focus X True", "end A->X",
        }, _w.Trace);
        // Panels leave from the top down but are recorded from the bottom up, which keeps A below
        // B for a later return.
        Assert.Equal(new[] { "A", "B" }, _w.Nav.HistoryStack);
        Assert.Equal(new[] { "X" }, _w.Nav.VisibilityStack);
        Assert.Equal(new[] { "A", "B" }, _w.Nav.History);
    }

    /// <summary>
    /// With no panel to unfocus or exit, the start stage is left out; compare the full-screen case,
    /// which raises it even from EMPTY.
    /// </summary>
    [Fact]
    public void StackableWithNothingVisible_RaisesOnlyTheLastTwoStages()
    {
        _w.Panel("S", "S1", STACKABLE).Start();

        _w.Run(_w.Nav.OpenAsync("S"));

        Assert.Equal(new[] { "transition EMPTY->S", "enter S -", "focus S True", "end EMPTY->S" }, _w.Trace);
    }

    /// <summary>
    /// The popup is closed first, and S then enters over A. A is not focused when P goes, so the
    /// second step has no unfocus entry for it either.
    /// </summary>
    [Fact]
    public void StackableOverPopup_ReplacesThePopupAndIsOwnedByThePanelBelow()
    {
        _w.Panel("A", "S1").Panel("P", "S1", POPUP).Panel("S", "S2", STACKABLE).Start();
        _w.OpenAll("A", "P");

        _w.Run(_w.Nav.OpenAsync("S"));

        Assert.Equal(new[]
        {
            "start P->A", "unfocus P True", "exit P", "transition P->A", "end P->A",
            "start A->S", "transition A->S", "enter S -", "focus S True", "end A->S",
        }, _w.Trace);
        Assert.Equal(new[] { "A", "S" }, _w.Nav.VisibilityStack);
        // Ownership is linked both ways, and the closed popup must not remain on either side.
        Assert.Same(_w.Panels["A"], _w.Panels["S"].Owner);
        Assert.Same(_w.Panels["S"], _w.Panels["A"].Owned);
    }

    [Fact]
    public void StackableOverFullScreen_UnfocusesTheTopAndEntersOverIt()
    {
        _w.Panel("A", "S1").Panel("S", "S2", STACKABLE).Start();
        _w.OpenAll("A");

        _w.Run(_w.Nav.OpenAsync("S"));

        // The flag after unfocus tells whether the panel is exiting: False here, because A stays
        // visible beneath S.
        Assert.Equal(new[]
        {
            "start A->S", "unfocus A False", "transition A->S", "enter S -", "focus S True", "end A->S",
        }, _w.Trace);
        // True for a STACKABLE panel lying over another, so the query is not limited to panels
        // declared as POPUP.
        Assert.True(_w.Nav.IsPopupOpen);
        Assert.Same(_w.Panels["A"], _w.Panels["S"].Owner);
    }

    /// <summary>
    /// A reload replaces the panel object instead of closing it, so there is no start, unfocus or
    /// exit entry. The context passed by the caller is dropped, as "enter A -" shows.
    /// </summary>
    [Fact]
    public void ReloadOfAVisiblePanel_ReloadsItsSceneAndEntersANewPanelWithoutContext()
    {
        _w.Panel("A", "S1").Start();
        _w.OpenAll("A");
        var first = _w.Panels["A"];

        _w.Run(_w.Nav.OpenAsync("A", new Ctx("ignored"), null, new NavigationArgs { reloadScene = true }));

        Assert.Equal(new[] { "transition A->A", "enter A -", "focus A True", "end A->A" }, _w.Trace);
        // One build from the first opening and one from the reload.
        Assert.Equal(2, _w.Builds["S1"]);
        Assert.NotSame(first, _w.Panels["A"]);
        // The old object must be gone, so a reference to a panel held across a reload is no longer
        // usable.
        Assert.False(first.IsAlive);
        Assert.Equal(new[] { "loaded S1" }, _w.SceneTrace);
        Assert.Equal(new[] { "A" }, _w.Nav.VisibilityStack);
    }

    [Fact]
    public void ReloadOfTheTopPanelOverAnother_IsOwnedByThePanelLeftBelowItNotByItself()
    {
        // The panel on top when the step began is the reloaded panel itself; handing it over as the owner
        // would make the panel its own owner, so the owner is the entry left below it.
        _w.Panel("A", "S1").Panel("B", "S2", STACKABLE).Start();
        _w.OpenAll("A", "B");
        var first = _w.Panels["B"];

        _w.Run(_w.Nav.OpenAsync("B", null, null, new NavigationArgs { reloadScene = true }));

        Assert.NotSame(first, _w.Panels["B"]);
        Assert.Same(_w.Panels["A"], _w.Panels["B"].Owner);
        Assert.Equal(new[] { "A", "B" }, _w.Nav.VisibilityStack);
    }

    /// <summary>
    /// Unlike a reload, this sends the same panel through its exit and entry, and the context given
    /// by the caller does reach it.
    /// </summary>
    [Fact]
    public void ForcedReenter_ExitsThePanelAndEntersItAgainWithTheNewContext()
    {
        _w.Panel("A", "S1").Start();
        _w.OpenAll("A");

        _w.Run(_w.Nav.OpenAsync("A", new Ctx("again"), null, new NavigationArgs { forceReenterPanel = true }));

        Assert.Equal(new[]
        {
            "start A->A", "unfocus A True", "exit A", "transition A->A", "enter A again", "focus A True", "end A->A",
        }, _w.Trace);
        Assert.Equal(new[] { "A" }, _w.Nav.VisibilityStack);
    }

    /// <summary>
    /// B is first closed towards A and then entered as a step from B to B. Ownership has to be set
    /// up again in that second step, and from A, not from the B named as its source.
    /// </summary>
    [Fact]
    public void ForcedReenterOverAnotherPanel_IsOwnedByThePanelBelowIt()
    {
        _w.Panel("A", "S1").Panel("B", "S2", STACKABLE).Start();
        _w.OpenAll("A", "B");

        _w.Run(_w.Nav.OpenAsync("B", null, null, new NavigationArgs { forceReenterPanel = true }));

        Assert.Equal(new[]
        {
            "start B->A", "unfocus B True", "exit B", "transition B->A", "end B->A",
            "transition B->B", "enter B -", "focus B True", "end B->B",
        }, _w.Trace);
        Assert.Same(_w.Panels["A"], _w.Panels["B"].Owner);
        Assert.Same(_w.Panels["B"], _w.Panels["A"].Owned);
        Assert.Equal(new[] { "A", "B" }, _w.Nav.VisibilityStack);
    }

    /// <summary>
    /// The target is already visible, so it is not entered again and the new context goes unused.
    /// It gets "focus A False", where False marks focus regained and not gained by entering.
    /// </summary>
    [Fact]
    public void VisibleTargetBelowOthers_ExitsThePanelsAboveAndFocusesIt()
    {
        _w.Panel("A", "S1").Panel("B", "S1", STACKABLE).Panel("C", "S2", STACKABLE).Start();
        _w.OpenAll("A", "B", "C");

        _w.Run(_w.Nav.OpenAsync("A", new Ctx("not used")));

        Assert.Equal(new[]
        {
            "start C->B", "unfocus C True", "exit C", "transition C->B", "end C->B",
            "start B->A", "unfocus B True", "exit B", "transition B->A", "end B->A",
            "focus A False",
        }, _w.Trace);
        Assert.Equal("A", _w.Nav.CurrentPanel);
        Assert.Equal("C", _w.Nav.LastPanel);
        // History lists the panels passed through, while HistoryStack stays empty because no
        // full-screen panel replaced this stack. They are separate records.
        Assert.Equal(new[] { "A", "B", "C" }, _w.Nav.History);
        Assert.Empty(_w.Nav.HistoryStack);
    }

    [Fact]
    public void OpeningTheTopPanel_ChangesNothingButTheCurrentPanels()
    {
        _w.Panel("A", "S1").Start();
        _w.OpenAll("A");

        _w.Run(_w.Nav.OpenAsync("A"));

        Assert.Empty(_w.Trace);
        Assert.Empty(_w.Nav.History);
        // Both now name A: the call still moves the current panel into LastPanel although nothing
        // was opened or closed.
        Assert.Equal(_w.Nav.CurrentPanel, _w.Nav.LastPanel);
    }

    [Fact]
    public void ForcedContextUpdate_FetchesAndHandsTheContextOver()
    {
        _w.Panel("A", "S1").Start();
        _w.OpenAll("A");

        _w.Run(_w.Nav.OpenAsync("A", new Ctx("fresh"), null, new NavigationArgs { forceUpdateContext = true }));

        // The update is the whole trace, so a visible panel can take a new context without losing
        // focus or being entered again.
        Assert.Equal(new[] { "update A fresh" }, _w.Trace);
    }

    [Fact]
    public void OwnerDescriptor_OpensTheOwnerFirst()
    {
        _w.Panel("A", "S1").Panel("S", "S2", STACKABLE, owner: "A").Start();

        _w.Run(_w.Nav.OpenAsync("S"));

        Assert.Equal(new[] { "A", "S" }, _w.Nav.VisibilityStack);
        // The trace opens with the start and transition of the step to A, so index 2 is A's entry.
        // The owner is fully entered before S begins.
        Assert.Equal("enter A -", _w.Trace[2]);
        Assert.Same(_w.Panels["A"], _w.Panels["S"].Owner);
    }

    [Fact]
    public void SecondNavigationWhileOneRuns_IsRefusedAndLeavesTheRunningStepAlone()
    {
        // The five frames given to A keep its step unfinished while the next two calls arrive.
        _w.Panel("A", "S1", frames: 5).Panel("B", "S2").Start();

        var first = _w.Nav.OpenAsync("A");
        var second = _w.Nav.OpenAsync("B");
        var back = _w.Nav.BackAsync();

        Assert.True(_w.Nav.IsNavigating);
        // The result is read without stepping the host, so the refusal must already be in the
        // returned task; a refusal that needed a frame would block here.
        Assert.Equal("Another open is already in progress",
            Assert.Throws<InvalidOperationException>(() => second.GetAwaiter().GetResult()).Message);
        Assert.Equal("Another open is already in progress",
            Assert.Throws<InvalidOperationException>(() => back.GetAwaiter().GetResult()).Message);
        _w.Run(first);
        // The complete, unmixed trace shows that the refused calls did not touch the running step.
        Assert.Equal(new[] { "start EMPTY->A", "transition EMPTY->A", "enter A -", "focus A True", "end EMPTY->A" }, _w.Trace);
        Assert.False(_w.Nav.IsNavigating);
        _w.Run(_w.Nav.OpenAsync("B"));
        Assert.Equal(new[] { "B" }, _w.Nav.VisibilityStack);
    }

    [Fact]
    public void UnknownPanel_FailsWithTheArgumentError()
    {
        _w.Panel("A", "S1").Start();

        var e = Assert.Throws<ArgumentException>(() => _w.Run(_w.Nav.OpenAsync("Nope")));

        // The whole message is compared. Passing a parameter name to ArgumentException would
        // append it to the message and break this.
        Assert.Equal("Unknown panelID: Nope", e.Message);
        Assert.False(_w.Nav.IsNavigating);
    }

    [Fact]
    public void FailureInsideAStep_ReachesTheCallerAndReleasesTheLock()
    {
        _w.Panel("A", "Broken").Panel("B", "S1").Start();
        // Comes after Start so that the throwing builder is the one registered when A is opened.
        BreakScene();

        Assert.Throws<InvalidOperationException>(() => _w.Run(_w.Nav.OpenAsync("A")));

        Assert.False(_w.Nav.IsNavigating);
        // A lock still held after the failure would make this open fail as already in progress.
        _w.Run(_w.Nav.OpenAsync("B"));
        Assert.Equal(new[] { "B" }, _w.Nav.VisibilityStack);
    }

    /// <summary>
    /// Registering does not throw; the exception comes when the scene is built, which is inside the
    /// navigation step.
    /// </summary>
    private static void BreakScene() =>
        Vantella.Platform.Engine.SceneManager.RegisterScene("Broken", _ => throw new InvalidOperationException("broken scene"));
}
