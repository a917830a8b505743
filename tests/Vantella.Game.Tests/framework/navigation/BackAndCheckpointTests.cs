/*
 * Drives the navigator through NavWorld, which declares panels, opens them by name and records the
 * navigator's calls as lines in Trace. Each test declares its panels, calls Start, opens some and
 * then runs the navigation under test. Results are read from Trace, from VisibilityStack (bottom
 * panel first) and from HistoryStack (oldest first). OpenAll leaves an empty trace, while tests
 * that open panels through Run clear it themselves when they need to.
 */
using Zentaro.Tamboro.Navigation.Core;
using static Zentaro.Tamboro.Navigation.Core.Stackability;

namespace Vantella.Game.Tests.Framework.Navigation;

/// <summary>Going back (plain, out of a group, along the history) and checkpoints, traced call by call.</summary>
public sealed class BackAndCheckpointTests : IDisposable
{
    private readonly NavWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void PlainBack_ExitsTheTopAndRefocusesThePanelBelowWithoutEnteringIt()
    {
        _w.Panel("A", "S1").Panel("B", "S2", STACKABLE).Start();
        _w.OpenAll("A", "B");
        var args = new NavigationArgs();

        _w.Run(_w.Nav.BackAsync(args));

        // A stayed visible under B, so it gets focus but no enter. The flag tells the cases apart:
        // unfocus is True for a panel that is leaving, and focus is False for one that was not
        // entered again.
        Assert.Equal(new[] { "start B->A", "unfocus B True", "exit B", "transition B->A", "end B->A", "focus A False" }, _w.Trace);
        // The caller's args object must come back without a change to this setting.
        Assert.False(args.dontTrackHistory);
        // The link between the two panels is undone on both ends.
        Assert.Null(_w.Panels["A"].Owned);
        Assert.Null(_w.Panels["B"].Owner);
    }

    [Fact]
    public void BackWithNothingToGoBackTo_DoesNothing()
    {
        _w.Panel("A", "S1").Start();
        _w.OpenAll("A");

        // With one visible panel and no history, going back is a quiet no-op and the last panel
        // stays open.
        _w.Run(_w.Nav.BackAsync());

        Assert.Empty(_w.Trace);
        Assert.Equal(new[] { "A" }, _w.Nav.VisibilityStack);
    }

    [Fact]
    public void BackAlongTheHistory_ReopensTheOwnerThenThePanelOverIt_WithTheContextsTheyKept()
    {
        // Only A keeps its context, which is why the trace below shows "enter A a" but "enter B
        // -", where the dash stands for no context.
        _w.Panel("A", "S1", cacheContext: true).Panel("B", "S1", STACKABLE).Panel("X", "S2").Start();
        _w.Run(_w.Nav.OpenAsync("A", new Ctx("a")));
        _w.Run(_w.Nav.OpenAsync("B", new Ctx("b")));
        _w.Run(_w.Nav.OpenAsync("X"));
        // Outstanding work finishes first, so that no line from the opening lands in the cleared
        // trace.
        _w.Settle();
        _w.Trace.Clear();

        _w.Run(_w.Nav.BackAsync());

        // One back call makes two navigations: X gives way to A, then B opens over it. The owner
        // has to come first, and it is unfocused with False because it stays visible under B.
        Assert.Equal(new[]
        {
            "start X->A", "unfocus X True", "exit X", "transition X->A", "enter A a", "focus A True", "end X->A",
            "start A->B", "unfocus A False", "transition A->B", "enter B -", "focus B True", "end A->B",
        }, _w.Trace);
        // X is not recorded on the way back, so going back cannot bounce between the same panels.
        Assert.Empty(_w.Nav.HistoryStack);
        Assert.Equal(new[] { "A", "B" }, _w.Nav.VisibilityStack);
        Assert.Same(_w.Panels["A"], _w.Panels["B"].Owner);
    }

    [Fact]
    public void FullScreenTargetFoundInTheHistory_CutsTheHistoryBackInsteadOfRecording()
    {
        _w.Panel("A", "S1").Panel("B", "S1").Panel("C", "S1").Start();
        _w.OpenAll("A", "B", "C");
        Assert.Equal(new[] { "A", "B" }, _w.Nav.HistoryStack);

        // A is already the oldest entry, so the history is cut from there on and ends empty
        // instead of growing to A, B, C.
        _w.Run(_w.Nav.OpenAsync("A"));

        Assert.Empty(_w.Nav.HistoryStack);
    }

    [Fact]
    public void PanelsThatDoNotTrackHistory_StopTheRecording()
    {
        // Recording runs from the bottom panel up and stops at B, so C above it is left out too,
        // although C itself tracks history.
        _w.Panel("A", "S1").Panel("B", "S1", STACKABLE, trackHistory: false).Panel("C", "S1", STACKABLE).Panel("X", "S1").Start();
        _w.OpenAll("A", "B", "C", "X");

        Assert.Equal(new[] { "A" }, _w.Nav.HistoryStack);
    }

    [Fact]
    public void BackFromGroup_LeavesEveryVisiblePanelOfTheGroup()
    {
        _w.Panel("H", "S1", groups: ["HOME"]).Panel("M", "S2", STACKABLE, ["MENU"]).Panel("N", "S2", STACKABLE, ["MENU"]).Start();
        _w.OpenAll("H", "M", "N");

        _w.Run(_w.Nav.BackAsync(new NavigationArgs { exitGroup = "MENU" }));

        Assert.Equal(new[] { "H" }, _w.Nav.VisibilityStack);
        Assert.Equal(new[] { "HOME" }, _w.Nav.ActivePanelGroups);
        // H was visible all along, so it is only refocused; the group change is reported after
        // that, as the last line.
        Assert.Equal("focus H False", _w.Trace[^2]);
        Assert.Equal("groups [HOME,MENU]->[HOME]", _w.Trace[^1]);
    }

    [Fact]
    public void BackFromGroup_TakesTheHistoryWhenEveryVisiblePanelIsInTheGroup()
    {
        // X is not stackable and replaced H, so no visible panel lies outside MENU. The way out is
        // the history, and H is entered anew.
        _w.Panel("H", "S1", groups: ["HOME"]).Panel("X", "S2", groups: ["MENU"]).Start();
        _w.OpenAll("H", "X");

        _w.Run(_w.Nav.BackAsync(new NavigationArgs { exitGroup = "MENU" }));

        Assert.Equal(new[] { "H" }, _w.Nav.VisibilityStack);
        Assert.Contains("enter H -", _w.Trace);
        Assert.Empty(_w.Nav.HistoryStack);
    }

    [Fact]
    public void BackFromGroup_WithNothingOutsideTheGroup_IsImpossible()
    {
        // X is the only panel and the history is empty. Unlike plain back, leaving a group then
        // throws.
        _w.Panel("X", "S1", groups: ["MENU"]).Start();
        _w.OpenAll("X");

        var e = Assert.Throws<InvalidOperationException>(() => _w.Run(_w.Nav.BackAsync(new NavigationArgs { exitGroup = "MENU" })));

        Assert.Equal("Cannot navigate back from group MENU: impossible", e.Message);
    }

    [Fact]
    public void BackFrom_GoesBackOnlyFromTheNamedCurrentPanel()
    {
        _w.Panel("A", "S1").Panel("B", "S1", STACKABLE).Start();
        _w.OpenAll("A", "B");

        // A is visible but covered by B, so it is not the current panel and the call changes
        // nothing.
        _w.Run(_w.Nav.BackFromAsync("A"));
        Assert.Equal(new[] { "A", "B" }, _w.Nav.VisibilityStack);

        _w.Run(_w.Nav.BackFromAsync("B"));
        Assert.Equal(new[] { "A" }, _w.Nav.VisibilityStack);
    }

    [Fact]
    public void Checkpoint_ReopensTheSavedPanelWithItsContextOnce()
    {
        _w.Panel("A", "S1", cacheContext: true).Panel("X", "S2").Panel("F", "S2").Start();
        _w.Run(_w.Nav.OpenAsync("A", new Ctx("kept")));
        // The checkpoint is saved while X opens and holds A, the panel being left, together with
        // its context.
        _w.Run(_w.Nav.OpenAsync("X", null, null, new NavigationArgs { saveCheckpoint = "cp" }));
        _w.Trace.Clear();

        _w.Run(_w.Nav.OpenCheckpointAsync("cp"));

        Assert.Contains("enter A kept", _w.Trace);
        // Opening a checkpoint uses it up, so the second call throws. With a panel name as second
        // argument, an unknown checkpoint opens that panel instead.
        var e = Assert.Throws<ArgumentException>(() => _w.Run(_w.Nav.OpenCheckpointAsync("cp")));
        Assert.Equal("Unknown checkpointID: cp", e.Message);
        _w.Run(_w.Nav.OpenCheckpointAsync("cp", "F"));
        Assert.Equal(new[] { "F" }, _w.Nav.VisibilityStack);
    }

    /// <summary>
    /// Either switch alone loses the context: dontCacheContext in the args, or a panel that does
    /// not cache. Only the first row, with both off, gets "kept" back.
    /// </summary>
    [Theory]
    [InlineData(false, false, "kept")]
    [InlineData(true, false, "-")]
    [InlineData(false, true, "-")]
    public void BaseCheckpoint_SavesTheBottomPanel_WithItsContextOnlyWhenKept(bool dontCacheContext, bool panelDropsContext, string expected)
    {
        _w.Panel("A", "S1", cacheContext: !panelDropsContext).Panel("B", "S1", STACKABLE).Panel("X", "S2").Start();
        _w.Run(_w.Nav.OpenAsync("A", new Ctx("kept")));
        _w.Run(_w.Nav.OpenAsync("B"));
        // A and B are both visible at this moment; the base checkpoint takes the bottom one, so
        // reopening it brings back A without B.
        _w.Run(_w.Nav.OpenAsync("X", null, null, new NavigationArgs { saveBaseCheckpoint = "base", dontCacheContext = dontCacheContext }));
        _w.Trace.Clear();

        _w.Run(_w.Nav.OpenCheckpointAsync("base"));

        Assert.Contains("enter A " + expected, _w.Trace);
        Assert.Equal(new[] { "A" }, _w.Nav.VisibilityStack);
    }
}
