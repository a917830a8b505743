/*
 * Tests three separate interface helpers: the snapping carousel, the group toggle button and the
 * banner height. Carousel builds a working scroll view in code and records its selection changes,
 * and Drag feeds it a swipe without a real pointer. Scale changes are animated, so those tests
 * step the host before reading them, while the banner test only replaces the screen values. These
 * replacements are static and are removed in Dispose.
 */
using System.Numerics;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace Vantella.Game.Tests.Screens.Widgets;

public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose()
    {
        NativeUtils.ScreenDpiOverride = null;
        NativeUtils.ScreenWidthOverride = null;
        _host.Dispose();
    }

    /// <summary>
    /// Builds a row of elements, each 400 wide like the view, and returns the recorded changes as
    /// pairs of old and new index. The root is activated only after everything is connected, so the
    /// components start with their references and the full element list.
    /// </summary>
    private (SnapScrollRect snap, List<(int, int)> changes, List<SnapScrollRectElement> items) Carousel(int count)
    {
        var root = new GameObject("Carousel");
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var view = new GameObject("View", root.transform).AddComponent<RectTransform>();
        view.sizeDelta = new Vector2(400, 200);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = new GameObject("Content", view.transform).AddComponent<RectTransform>();
        content.sizeDelta = new Vector2(400 * count, 200);
        scroll.content = content;
        scroll.viewport = view;
        var snap = view.gameObject.AddComponent<SnapScrollRect>();
        snap.scrollRect = scroll;
        snap.subscribeToElementChangedEvent = true;
        var items = new List<SnapScrollRectElement>();
        for (var i = 0; i < count; i++)
        {
            var e = new GameObject("E" + i, content.transform).AddComponent<RectTransform>();
            e.sizeDelta = new Vector2(400, 200);
            // Centres the row on the content: with 3 elements the positions are -400, 0 and 400.
            e.anchoredPosition = new Vector2(-200 * (count - 1) + 400 * i, 0);
            items.Add(e.gameObject.AddComponent<SnapScrollRectElement>());
            snap.elements.Add(e);
        }
        root.SetActive(true);
        var changes = new List<(int, int)>();
        snap.OnSelectedElementChanged += (a, b) => changes.Add((a, b));
        return (snap, changes, items);
    }

    /// <summary>
    /// Sends only the start and the end of a drag, so the direction comes from those two x values:
    /// an end further left goes forward, one further right goes back.
    /// </summary>
    private static void Drag(SnapScrollRect snap, float fromX, float toX)
    {
        var data = new PointerEventData { position = new Vector2(fromX, 0) };
        snap.OnBeginDrag(data);
        snap.OnEndDrag(new PointerEventData { position = new Vector2(toX, 0) });
    }

    [Fact]
    public void EveryDragMovesByOneElementAtMostAndStopsAtTheEnds()
    {
        var (snap, changes, items) = Carousel(3);
        snap.InitSnapScroll(2, true);
        _host.StepFrames(3);
        // The first selection is reported with -1 as the old index, meaning that nothing was
        // selected before.
        Assert.Equal(new[] { (-1, 2) }, changes);
        _host.StepSeconds(0.5f);
        // Compared to one decimal, so the animation need not land exactly on its end value. The
        // selected element grows to 1.2 and the others shrink to 0.8.
        Assert.Equal(1.2f, items[2].transform.localScale.X, 1);
        Assert.Equal(0.8f, items[0].transform.localScale.X, 1);
        Drag(snap, 500, 100);                 // to the left: clamped at the last element
        Assert.Equal(2, snap.CurrentElementIndex);
        // A drag stopped at the end raises no event, so the initial change is still the only one.
        Assert.Single(changes);
        Drag(snap, 100, 900);                 // to the right: one back
        Assert.Equal((2, 1), changes[^1]);
        Drag(snap, 300, 300);                 // no horizontal movement counts as forward
        Assert.Equal((1, 2), changes[^1]);
        _host.StepSeconds(0.5f);
        Assert.Equal(0.8f, items[1].transform.localScale.X, 1);
    }

    [Fact]
    public void GroupToggleButtonRaisesOnlyWhenSwitchedOn()
    {
        var button = new GameObject("G").AddComponent<GroupToggleButton>();
        var raised = new List<bool>();
        button.toggleAction += raised.Add;
        // Switching off must leave the list empty; the single true below comes from the second
        // call.
        button.OnValueChanged(false);
        button.OnValueChanged(true);
        _host.StepSeconds(0.4f);
        Assert.Equal(new[] { true }, raised);
        Assert.Equal(1.15f, button.transform.localScale.X, 2);
    }

    /// <summary>
    /// Pixels are the height times dpi / 160, and a dpi of 0 counts as a scale of 1. At 480 dpi the
    /// scale is 3, so 50 becomes 150; at 320 it is 2, so 90 becomes 180. The height is chosen by
    /// the scaled width: 1080 / 3 = 360 gives 50, while an unscaled 1000 gives 90. The rows place
    /// the switch above 700 and no higher than 1000.
    /// </summary>
    [Theory]
    [InlineData(480f, 1080, 50f, 150f)]
    [InlineData(320f, 2560, 90f, 180f)]
    [InlineData(0f, 700, 50f, 50f)]
    [InlineData(0f, 1000, 90f, 90f)]
    public void BannerHeightFollowsTheScreenDensity(float dpi, int width, float dp, float pixels)
    {
        NativeUtils.ScreenDpiOverride = () => dpi;
        NativeUtils.ScreenWidthOverride = () => width;
        Assert.Equal(dp, NativeUtils.SmartBannerHeight);
        Assert.Equal(pixels, NativeUtils.SmartBannerHeightInPixels, 3);
    }
}
