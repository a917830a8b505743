/*
 * Checks which object receives a pointer event, and in what order events arrive, when canvases,
 * siblings, groups, masks and drags compete for it. Each test creates a HeadlessHost and
 * overlapping or neighbouring UI objects, then sends presses, moves and releases through
 * PointerInput at offsets from the canvas centre. Results are gathered by ClickBoard, by counters
 * in onClick listeners or by EventRecorder components. Because sizes and offsets decide what is
 * hit, changing one usually means working out the other again.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace Vantella.Platform.Tests.Ui;

public class PointerEventTests
{
    [Fact]
    public void ClickRunsTheListenersOfTheButtonUnderThePointer()
    {
        using var host = new HeadlessHost();
        var clicks = ClickBoard.LeftAndRight().Clicks;

        PointerInput.Click(UiFixture.AtCentre(-200, 0));
        PointerInput.Click(UiFixture.AtCentre(250, 40));
        PointerInput.Click(UiFixture.AtCentre(0, 0)); // between the two

        Assert.Equal(new[] { "left", "right" }, clicks);
    }

    [Fact]
    public void ReleaseAwayFromThePressedButtonIsNoClick()
    {
        using var host = new HeadlessHost();
        var clicks = ClickBoard.OneButton("b").Clicks;

        PointerInput.Down(UiFixture.AtCentre());
        // A click needs the press and the release on the same button. This release is 300 above
        // the press.
        PointerInput.Up(UiFixture.AtCentre(0, 300));
        Assert.Empty(clicks);
    }

    [Fact]
    public void TopCanvasCatchesThePointerBeforeLowerOnes()
    {
        using var host = new HeadlessHost();
        var low = UiFixture.NewCanvas("low", 0);
        var board = new ClickBoard(low);
        var high = UiFixture.NewCanvas("high", 10);
        // This button is created after the higher canvas, so creation order can't explain the
        // result: sortingOrder decides.
        board.Add("under", Vector2.Zero, new Vector2(300, 300));
        board.Add("over", Vector2.Zero, new Vector2(100, 100), high.transform);
        var clicks = board.Clicks;

        PointerInput.Click(UiFixture.AtCentre());
        // At 120 the pointer is outside "over", which reaches 50 from the centre, but inside
        // "under", which reaches 150.
        PointerInput.Click(UiFixture.AtCentre(120, 0));
        // Raising the lower canvas puts its button on top.
        low.sortingOrder = 20;
        PointerInput.Click(UiFixture.AtCentre());

        Assert.Equal(new[] { "over", "under", "under" }, clicks);
    }

    [Fact]
    public void LaterSiblingIsOnTopWithinACanvas()
    {
        using var host = new HeadlessHost();
        var board = new ClickBoard();
        board.Add("first", Vector2.Zero, new Vector2(200, 200));
        var second = board.Add("second", Vector2.Zero, new Vector2(200, 200));
        var clicks = board.Clicks;

        PointerInput.Click(UiFixture.AtCentre());
        // The first sibling lies at the bottom, so "first" now covers the button that was on top.
        second.transform.SetAsFirstSibling();
        PointerInput.Click(UiFixture.AtCentre());

        Assert.Equal(new[] { "second", "first" }, clicks);
    }

    /// <summary>
    /// A group that isn't interactable still blocks the pointer, so neither button is clicked.
    /// Turning off blocksRaycasts, or the whole panel, takes the front button out of the hit test
    /// and lets the click reach the one behind.
    /// </summary>
    [Theory]
    [InlineData("blocks", true, true, true, "front")]
    [InlineData("passes through", true, false, true, "back")]
    [InlineData("not interactable", false, true, true, "")]
    [InlineData("inactive", true, true, false, "back")]
    public void CanvasGroupAndActiveStateDecideWhoGetsTheClick(string _, bool interactable, bool blocksRaycasts, bool active, string expected)
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var back = UiFixture.NewButton("back", canvas.transform, Vector2.Zero, new Vector2(400, 400));
        var panel = UiFixture.NewRect("panel", canvas.transform, Vector2.Zero, new Vector2(400, 400));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.interactable = interactable;
        group.blocksRaycasts = blocksRaycasts;
        // The button sits inside the panel, so it is the parent's CanvasGroup that governs it.
        var front = UiFixture.NewButton("front", panel, Vector2.Zero, new Vector2(200, 200));
        panel.gameObject.SetActive(active);
        string clicked = "";
        back.onClick.AddListener(() => clicked += "back");
        front.onClick.AddListener(() => clicked += "front");

        PointerInput.Click(UiFixture.AtCentre());
        Assert.Equal(expected, clicked);
    }

    [Fact]
    public void DisabledButtonIgnoresClicksAndLooksDisabled()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var button = UiFixture.NewButton("b", canvas.transform, Vector2.Zero, new Vector2(200, 100));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        button.interactable = false;
        PointerInput.Click(UiFixture.AtCentre());
        Assert.Equal(0, clicks);
        Assert.Equal(ColorBlock.defaultColorBlock.disabledColor.a, button.targetGraphic!.stateTint.a);

        // Enabling the button doesn't bring back the ignored click: the count reaches 1 from the
        // next click alone.
        button.interactable = true;
        PointerInput.Click(UiFixture.AtCentre());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void DragBeginsPastTheThresholdAndEndsWithTheRelease()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var card = UiFixture.NewImage("card", canvas.transform, Vector2.Zero, new Vector2(200, 300));
        var recorder = card.gameObject.AddComponent<EventRecorder>();
        var target = UiFixture.NewImage("target", canvas.transform, new Vector2(0, 600), new Vector2(300, 300));
        // Both objects record, so the test can tell the events of the dragged card from the drop
        // on the target.
        var drop = target.gameObject.AddComponent<EventRecorder>();

        PointerInput.Down(UiFixture.AtCentre());
        PointerInput.Move(UiFixture.AtCentre(0, 5)); // under the threshold: no drag yet
        Assert.Equal(new[] { "down" }, recorder.Events);
        // The dragged card is moved with the pointer; the drop lands on the target under it.
        card.transform.SetAsFirstSibling();
        PointerInput.Move(UiFixture.AtCentre(0, 300));
        PointerInput.Move(UiFixture.AtCentre(0, 600));
        PointerInput.Up(UiFixture.AtCentre(0, 600));

        // The first move past the threshold raises both "begin" and "drag", and the second just
        // "drag". On release, "up" comes before "end".
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "end" }, recorder.Events);
        Assert.Equal(UiFixture.AtCentre(0, 600), recorder.Positions[^1]);
        Assert.Equal(new[] { "drop" }, drop.Events);
    }

    [Fact]
    public void PressOnAChildOfADraggedParentIsNoClickOnceTheDragBegins()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var scroller = UiFixture.NewImage("scroller", canvas.transform, Vector2.Zero, new Vector2(600, 600));
        var drag = scroller.gameObject.AddComponent<EventRecorder>();
        var button = UiFixture.NewButton("item", scroller.transform, Vector2.Zero, new Vector2(200, 100));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // The press lands on the button, but the drag goes to the parent that handles drags. The
        // release 40 higher is still within the button, which reaches 50 from its centre, so it is
        // the drag itself that cancels the click.
        PointerInput.Drag(UiFixture.AtCentre(), UiFixture.AtCentre(0, 40), steps: 4);
        Assert.Equal(0, clicks);
        Assert.Equal("begin", drag.Events[0]);
        Assert.Equal("end", drag.Events[^1]);

        // A plain click afterwards must work, which shows that the drag left no state behind.
        PointerInput.Click(UiFixture.AtCentre());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void HitTestFollowsRotationAndMasks()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        // The mask reaches 100 from the centre each way, while the button below reaches 400
        // sideways and just 20 up or down.
        var viewport = UiFixture.NewRect("viewport", canvas.transform, Vector2.Zero, new Vector2(200, 200));
        viewport.gameObject.AddComponent<RectMask2D>();
        var wide = UiFixture.NewButton("wide", viewport, Vector2.Zero, new Vector2(800, 40));
        int clicks = 0;
        wide.onClick.AddListener(() => clicks++);

        PointerInput.Click(UiFixture.AtCentre(300, 0)); // on the button but outside the mask
        Assert.Equal(0, clicks);
        PointerInput.Click(UiFixture.AtCentre(90, 0));
        Assert.Equal(1, clicks);

        // After a quarter turn the button reaches 20 sideways and 400 up and down. The point (90,
        // 0), hit before, now misses, and (0, 90) hits while still inside the mask.
        wide.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        PointerInput.Click(UiFixture.AtCentre(90, 0));
        Assert.Equal(1, clicks);
        PointerInput.Click(UiFixture.AtCentre(0, 90));
        Assert.Equal(2, clicks);
    }
}
