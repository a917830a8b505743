/*
 * Drives a recycling scroll list through a headless frame loop and checks its geometry, cell
 * reuse, looping, jumps, snapping and reloads. List builds a small scene, hands the scroller a
 * NumberRows delegate and steps the host once so that the first cells exist before a test looks at
 * them. The scroller asks the delegate for sizes and cells; the delegate takes a cell object back
 * from the scroller and writes the row number into it. Tests then set the scroll position or
 * velocity, step the host, and read the outcome through Live, the counters and the scroller's own
 * position queries.
 */
using System.Numerics;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;

namespace Vantella.Game.Tests.Screens.Widgets.Recycler;

/// <summary>One row of the test list: it remembers the row it shows.</summary>
public sealed class NumberCell : BaseScrollViewCell
{
    /// <summary>
    /// Starts at -1, which is no row index, so a cell that was never given data cannot pass for row
    /// 0.
    /// </summary>
    public int Shown = -1;
    public override void SetData(BaseScrollData data) => Shown = ((NumberRow)data).Number;
}

public sealed class NumberRow : BaseScrollData
{
    public int Number;
}

/// <summary>A delegate over a number of rows of fixed or given sizes, counting the cells it is asked for.</summary>
public sealed class NumberRows : IRecyclerScrollerDelegate
{
    private readonly NumberCell _template;
    public List<float> Sizes = new();
    /// <summary>
    /// Counts requests, not objects: a reused cell raises it just as a new one does, which lets a
    /// test tell reuse from repeated asking.
    /// </summary>
    public int CellRequests;

    public NumberRows(NumberCell template) => _template = template;

    public int GetNumberOfCells(RecyclerScroller scroller) => Sizes.Count;

    /// <summary>
    /// The bare row size; the scroller adds spacing itself, so CellSize can be larger than what is
    /// returned here.
    /// </summary>
    public float GetCellViewSize(RecyclerScroller scroller, int dataIndex) => Sizes[dataIndex];

    public RecyclerScrollerCellView GetCellView(RecyclerScroller scroller, int dataIndex, int cellIndex)
    {
        CellRequests++;
        // The scroller chooses between a recycled object and a new one made from the template, so
        // the cell may still hold the number of an earlier row until SetData overwrites it.
        var cell = (NumberCell)scroller.GetCellView(_template);
        cell.SetData(new NumberRow { Number = dataIndex });
        return cell;
    }
}

public sealed class RecyclerScrollerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share a host.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns the scroller with its first cells laid out. The configure callback runs before the
    /// delegate is set, so it can set fields but has no rows to work with.
    /// </summary>
    private (RecyclerScroller scroller, NumberRows rows, ScrollRect scroll) List(float viewport, Action<RecyclerScroller> configure,
        IEnumerable<float> sizes)
    {
        var root = new GameObject("Root");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var holder = new GameObject("Templates", root.transform);
        holder.AddComponent<RectTransform>();
        // The template sits under an inactive holder, so it is not itself a live row in the scene.
        holder.SetActive(false);
        var templateObject = new GameObject("Row", holder.transform);
        templateObject.AddComponent<RectTransform>().sizeDelta = new Vector2(400, 50);
        var template = templateObject.AddComponent<NumberCell>();
        template.cellIdentifier = "row";

        var view = new GameObject("View", root.transform);
        // The view stays inactive while its components are added and configured, so the scroller
        // first becomes active with its settings already in place.
        view.SetActive(false);
        var rect = view.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(400, viewport);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.viewport = rect;
        var scroller = view.AddComponent<RecyclerScroller>();
        configure(scroller);
        view.SetActive(true);

        var rows = new NumberRows(template) { Sizes = sizes.ToList() };
        scroller.Delegate = rows;
        _host.Step();
        return (scroller, rows, scroll);
    }

    /// <summary>
    /// Reads the active cells in list order; index 0 is the first live cell, not data row 0.
    /// </summary>
    private static List<NumberCell> Live(RecyclerScroller scroller) =>
        Enumerable.Range(0, scroller.ActiveCellCount).Select(i => (NumberCell)scroller.ActiveCell(i)).ToList();

    [Fact]
    public void SizesOffsetsAndEdgesFollowTheSpacingAndPadding()
    {
        // Spacing counts as part of each row after the first, giving sizes 100, 110, 110 and far
        // edges 100, 210, 320. The container adds the paddings: 320 + 5 + 7 = 332, which leaves
        // 332 - 300 = 32 to scroll.
        var (scroller, _, _) = List(300, s => { s.spacing = 10; s.padding = new RectOffset(0, 0, 5, 7); }, new[] { 100f, 100f, 100f });

        Assert.Equal(new[] { 100f, 110f, 110f }, Enumerable.Range(0, 3).Select(scroller.CellSize));
        Assert.Equal(new[] { 100f, 210f, 320f }, Enumerable.Range(0, 3).Select(scroller.CellOffset));
        Assert.Equal(332f, scroller.Container!.rect.height, 3);
        // Top padding 5, plus row 0's far edge at 100, plus the spacing of 10 gives 115, the point
        // where row 1's own content begins.
        Assert.Equal(115f, scroller.GetScrollPositionForCellViewIndex(1, RecyclerScroller.CellViewPositionEnum.Before));
        Assert.Equal(0f, scroller.GetScrollPositionForCellViewIndex(0, RecyclerScroller.CellViewPositionEnum.Before));
        Assert.Equal(1, scroller.GetCellViewIndexAtPosition(150));
        Assert.Equal(32f, scroller.ScrollSize, 3);
        Assert.Equal(new[] { 0, 1, 2 }, Live(scroller).Select(c => c.Shown));
    }

    [Fact]
    public void NoRowsMeansNoCellsAndAContainerOfItsPaddings()
    {
        var (scroller, rows, _) = List(300, s => s.padding = new RectOffset(0, 0, 5, 7), Array.Empty<float>());

        Assert.Equal(0, scroller.ActiveCellCount);
        Assert.Equal(0, rows.CellRequests);
        Assert.Equal(12f, scroller.Container!.rect.height, 3);
        Assert.Equal(0, scroller.StartDataIndex);
    }

    [Fact]
    public void AThousandRowsScrollWithABoundedNumberOfCellObjects()
    {
        var (scroller, rows, _) = List(300, s => s.spacing = 0, Enumerable.Repeat(50f, 1000));
        // Compared by reference, so the set counts distinct cell objects however often each is
        // reused.
        var cells = new HashSet<RecyclerScrollerCellView>(ReferenceEqualityComparer.Instance);

        // The step of 37 is shorter than a row, so no row is passed over unseen; the request count
        // checked at the end depends on that. 49700 is the largest position, 50000 less the
        // viewport.
        for (var position = 0f; position <= 50000 - 300; position += 37)
        {
            scroller.ScrollPosition = position;
            _host.Step();
            var live = Live(scroller);
            foreach (var cell in live) cells.Add(cell);
            // A position on a row's far edge still belongs to that row.
            var first = Math.Max(0, (int)Math.Ceiling(position / 50) - 1);
            // Example: at position 74, 74 / 50 rounds up to 2, so row 1 comes first; at exactly 50
            // it is still row 0.
            Assert.Equal(first, live[0].dataIndex);
            Assert.All(live, c => Assert.Equal(c.dataIndex, c.Shown));
            Assert.Equal(Enumerable.Range(live[0].cellIndex, live.Count), live.Select(c => c.cellIndex));
        }
        scroller.ScrollPosition = 50000;
        _host.Step();

        Assert.Equal(999, Live(scroller)[^1].Shown);
        // Six rows fill the viewport and a seventh shows when the position falls inside a row; the
        // upper limit leaves room for two spare objects.
        Assert.InRange(cells.Count, 7, 9);
        Assert.InRange(scroller.ActiveCellCount + scroller.RecycledCellCount, 7, 9);
        // Scrolling one way, every row was asked for once.
        Assert.Equal(1000, rows.CellRequests);
        // The two extra children are the padders at either end; recycled cells are not kept under
        // the container.
        Assert.Equal(scroller.ActiveCellCount + 2, scroller.Container!.childCount);
    }

    [Fact]
    public void APaddersStandForTheRowsOutsideTheViewport()
    {
        var (scroller, _, _) = List(300, s => { }, Enumerable.Repeat(50f, 100));
        // 1000 is exactly the far edge of row 19, so that row is still live and the first padder
        // covers the 19 rows before it: 19 * 50 = 950.
        scroller.ScrollPosition = 1000;
        _host.Step();

        var container = scroller.Container!;
        var first = container.GetChild(0).GetComponent<LayoutElement>()!;
        var last = container.GetChild(container.childCount - 1).GetComponent<LayoutElement>()!;
        Assert.Equal(950f, first.minHeight);
        Assert.Equal(19, Live(scroller)[0].cellIndex);
        // The last padder takes up whatever follows the last live row, so padders and live rows
        // together keep the container at its full 5000.
        Assert.Equal(5000f - 50 * (Live(scroller)[^1].cellIndex + 1), last.minHeight);
        Assert.Equal(5000f, container.rect.height, 3);
    }

    [Fact]
    public void ALoopOfShortRowsIsRepeatedThenTripledAndJumpsByOneCopy()
    {
        var (scroller, _, scroll) = List(300, s => s.loop = true, new[] { 50f, 50f });

        // Two rows of 50 are too short for the viewport, so they are repeated to 8 cells, or 400
        // units, and that copy is tripled to 24. The list starts at the middle copy, at 400.
        Assert.Equal(24, scroller.CellTableLength);
        Assert.Equal(scroller.LoopFirstScrollPosition, scroller.ScrollPosition);
        Assert.Equal(400f, scroller.LoopFirstScrollPosition);

        scroller.ScrollPosition = scroller.LoopFirstJumpTrigger - 20;
        scroll.velocity = new Vector2(0, -300);
        _host.Step();
        // Jumped by one copy; the fling goes on from there at nearly its speed.
        Assert.InRange(scroller.ScrollPosition, scroller.LoopLastScrollPosition - 30, scroller.LoopLastScrollPosition - 20);
        Assert.InRange(scroll.velocity.Y, -300f, -250f);

        scroll.velocity = Vector2.Zero;
        scroller.ScrollPosition = scroller.LoopLastJumpTrigger + 30;
        _host.Step();
        // With the velocity at zero nothing but the jump moves the list, so the distance past the
        // trigger must carry over exactly.
        Assert.Equal(scroller.LoopFirstScrollPosition + 30, scroller.ScrollPosition, 2);
        // The cell table repeats rows 0 and 1, so an even cell index shows row 0 and an odd one
        // row 1.
        Assert.All(Live(scroller), c => Assert.Equal(c.cellIndex % 2, c.dataIndex));
    }

    [Fact]
    public void AJumpWhenEveryRowIsShownOnlyCompletes()
    {
        var (scroller, _, _) = List(300, s => { }, new[] { 50f, 50f, 50f });
        var completed = 0;

        // The rows total 150 in a viewport of 300, so there is nowhere to scroll: the callback
        // comes before the call returns, and no tween starts despite the time given.
        scroller.JumpToDataIndex(2, tweenType: Ease.Linear, tweenTime: 1, jumpComplete: () => completed++);

        Assert.Equal(1, completed);
        Assert.False(scroller.IsTweening);
        Assert.Equal(0f, scroller.ScrollPosition);
    }

    [Fact]
    public void AnEasedJumpReachesTheRowOverItsTime()
    {
        var (scroller, _, _) = List(300, s => s.spacing = 10, Enumerable.Repeat(50f, 100));
        var completed = 0;

        scroller.JumpToDataIndex(40, tweenType: Ease.Linear, tweenTime: 0.5f, jumpComplete: () => completed++);
        Assert.True(scroller.IsTweening);
        _host.StepSeconds(0.25f);
        // Halfway through a linear tween towards 2390 the position is near 1195; the wide range
        // tolerates frame rounding.
        Assert.InRange(scroller.ScrollPosition, 600, 1800);
        _host.StepSeconds(0.5f);

        Assert.Equal(1, completed);
        Assert.False(scroller.IsTweening);
        // The jump stops at the start of the spacing before row 40, at 2390, while the query gives
        // the row's content at 2400.
        Assert.Equal(scroller.GetScrollPositionForDataIndex(40, RecyclerScroller.CellViewPositionEnum.Before) - 10, scroller.ScrollPosition);
        // 2390 is also the far edge of row 39, which therefore may still be live, so the search
        // skips to the first index from 40 on.
        Assert.Equal(40, Live(scroller).Select(c => c.dataIndex).First(i => i >= 40));
    }

    [Fact]
    public void ASlowFlingSnapsToTheRowUnderTheWatchPointAndRestoresInertia()
    {
        var snapped = new List<(int cell, int data, RecyclerScrollerCellView? view)>();
        var (scroller, _, scroll) = List(300, s =>
        {
            s.snapping = true;
            s.snapVelocityThreshold = 200;
            s.snapWatchOffset = 0.5f;
            s.snapJumpToOffset = 0.5f;
            s.snapCellCenterOffset = 0.5f;
            s.snapTweenType = Ease.OutQuad;
            s.snapTweenTime = 0.2f;
        }, Enumerable.Repeat(100f, 50));
        scroller.scrollerSnapped = (_, cell, data, view) => snapped.Add((cell, data, view));
        scroller.ScrollPosition = 1030;
        _host.Step();
        // Inertia is still on here, so its being off after the slow fling is the work of the snap.
        Assert.True(scroll.inertia);

        // 150 is below the threshold of 200, so the snap starts. The watch point is half the
        // viewport down: 1030 + 150 = 1180, inside row 11, whose centre at 1150 should end at the
        // viewport's centre.
        scroll.velocity = new Vector2(0, 150);
        _host.Step();
        Assert.False(scroll.inertia);
        _host.StepSeconds(0.5f);

        var (cellIndex, dataIndex, view) = Assert.Single(snapped);
        Assert.Equal(dataIndex, cellIndex);
        var watched = scroller.GetCellViewIndexAtPosition(scroller.ScrollPosition + 150);
        Assert.Equal(dataIndex, watched);
        Assert.NotNull(view);
        Assert.Equal(dataIndex, view!.dataIndex);
        Assert.True(scroll.inertia);
        // The row's centre sits at the viewport's centre.
        var rowCentre = scroller.GetScrollPositionForCellViewIndex(dataIndex, RecyclerScroller.CellViewPositionEnum.Before) + 50;
        Assert.Equal(rowCentre, scroller.ScrollPosition + 150, 0);
    }

    [Fact]
    public void AReloadRecyclesEveryCellAndAsksForTheNewRows()
    {
        var (scroller, rows, _) = List(300, s => { }, Enumerable.Repeat(50f, 20));
        // At position 0 the viewport ends at 300, the far edge of row 5, so rows 0 to 5 are live
        // and row 6 is not.
        Assert.Equal(6, scroller.ActiveCellCount);

        rows.Sizes = Enumerable.Repeat(100f, 2).ToList();
        // No frame is stepped afterwards, so the reload must finish within the call. Of the six
        // cell objects two are reused for the new rows and four wait in the pool.
        scroller.ReloadData();

        Assert.Equal(2, scroller.ActiveCellCount);
        Assert.Equal(4, scroller.RecycledCellCount);
        Assert.Equal(new[] { 0, 1 }, Live(scroller).Select(c => c.Shown));
    }
}
