/*
 * Checks layout groups, scrolling, text fields and dropdowns through the geometry and text they
 * produce. Layout tests build rectangles on a canvas, call UiTree.Refresh and compare corners or
 * sizes. The other tests send pointer, key or text input through the fixtures, then read the
 * control and its child objects. Positions are in canvas units, with the centre at (540, 960) and
 * y growing upwards, so a click's offset can be worked out from the sizes set up in the test.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace Vantella.Platform.Tests.Ui;

public class LayoutAndScrollTests
{
    /// <summary>
    /// GetWorldCorners puts the bottom-left corner at index 0 and the top-right at 2, which is
    /// enough to describe a rectangle that isn't rotated.
    /// </summary>
    private static (Vector2 min, Vector2 max) Corners(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    [Fact]
    public void VerticalGroupStacksChildrenFromTheTopWithSpacingAndPadding()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var list = UiFixture.NewRect("list", canvas.transform, Vector2.Zero, new Vector2(400, 1000));
        var group = list.gameObject.AddComponent<VerticalLayoutGroup>();
        // The arguments are left, right, top and bottom. The first row therefore starts 20 below
        // the list's top, at 1440, and spans 350 to 730 in width.
        group.padding = new RectOffset(10, 10, 20, 0);
        group.spacing = 5;
        group.childForceExpandHeight = false;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            // The row's own 10x10 size doesn't survive the layout: its width is stretched to the
            // padded 380 and its height comes from preferredHeight.
            var row = UiFixture.NewRect("row" + i, list, Vector2.Zero, new Vector2(10, 10));
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 100;
            rows.Add(row);
        }
        // An inactive child takes up neither height nor spacing, so the third row must follow the
        // first directly.
        rows[1].gameObject.SetActive(false);

        UiTree.Refresh(canvas);
        // The list spans 340..740 x 460..1460.
        Assert.Equal((new Vector2(350, 1340), new Vector2(730, 1440)), Corners(rows[0]));
        // The first row ends at 1340. Less the spacing of 5, this row's top is 1335, and its 100
        // of height puts the bottom at 1235.
        Assert.Equal((new Vector2(350, 1235), new Vector2(730, 1335)), Corners(rows[2]));
    }

    [Fact]
    public void ContentSizeFitterGrowsTheContentToItsChildren()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var content = UiFixture.NewRect("content", canvas.transform, Vector2.Zero, new Vector2(300, 10));
        content.gameObject.AddComponent<HorizontalLayoutGroup>().spacing = 10;
        content.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 4; i++)
            UiFixture.NewRect("cell" + i, content, Vector2.Zero, Vector2.One).gameObject.AddComponent<LayoutElement>().preferredWidth = 100;

        UiTree.Refresh(canvas);
        // Four cells of 100 and three gaps of 10 make 430, replacing the initial width of 300.
        Assert.Equal(430f, content.rect.width);
    }

    [Fact]
    public void GridFillsRowsThenWrapsToTheNext()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var grid = UiFixture.NewRect("grid", canvas.transform, Vector2.Zero, new Vector2(350, 600)).gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 10);
        // The cells are created one unit in size, since the grid gives them its cellSize.
        var cells = Enumerable.Range(0, 5).Select(i => UiFixture.NewRect("c" + i, grid.transform, Vector2.Zero, Vector2.One)).ToList();

        UiTree.Refresh(canvas);
        // Three columns fit in 350; the grid's top-left is (365, 1260).
        Assert.Equal(new Vector2(365, 1210), Corners(cells[0]).min);
        // Three columns need 3 * 100 + 2 * 10 = 320, and a fourth would need 430. The third column
        // starts at 365 + 2 * 110 = 585.
        Assert.Equal(new Vector2(585, 1210), Corners(cells[2]).min);
        // Index 4 is the second cell of the second row: x is 365 + 110 = 475, and the bottom is
        // 1260 - 60 - 50 = 1150.
        Assert.Equal(new Vector2(475, 1150), Corners(cells[4]).min);
    }

    /// <summary>
    /// Builds a 400-high masked view over content 1200 high, which leaves 800 to scroll. The
    /// content hangs from the view's top edge by its own top, so anchoredPosition.Y is 0 at the top
    /// and 800 at the bottom, while the normalised position runs from 1 down to 0.
    /// </summary>
    private static ScrollRect NewScroll(Canvas canvas, out RectTransform content)
    {
        var view = UiFixture.NewImage("view", canvas.transform, Vector2.Zero, new Vector2(400, 400));
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        content = new GameObject("content", view.transform).AddComponent<RectTransform>();
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 1200);
        scroll.content = content;
        scroll.horizontal = false;
        return scroll;
    }

    [Fact]
    public void DraggingScrollsTheContentAndNormalisedPositionFollows()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var scroll = NewScroll(canvas, out var content);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        // Dragging up by 400 moves the content by the same amount, half of the 800 range, so the
        // normalised position is 1 - 400 / 800 = 0.5.
        PointerInput.Drag(UiFixture.AtCentre(0, -100), UiFixture.AtCentre(0, 300), steps: 10);
        Assert.Equal(400f, content.anchoredPosition.Y, 1);
        Assert.Equal(0.5f, scroll.verticalNormalizedPosition, 3);

        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(800f, content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void ScrollbarFollowsTheContentAndMovesIt()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var scroll = NewScroll(canvas, out var content);
        var bar = UiFixture.NewImage("bar", canvas.transform, new Vector2(300, 0), new Vector2(40, 400)).gameObject.AddComponent<Scrollbar>();
        bar.direction = Scrollbar.Direction.BottomToTop;
        var handle = new GameObject("handle", bar.transform).AddComponent<RectTransform>();
        handle.sizeDelta = Vector2.Zero;
        bar.handleRect = handle;
        // Linking the bar sets its size and value from the scroll at once, as the asserts below
        // read them without a step. The size is the visible share of the content, 400 / 1200.
        scroll.verticalScrollbar = bar;

        Assert.Equal(400f / 1200f, bar.size, 3);
        Assert.Equal(1f, bar.value, 3);
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(0.5f, bar.value, 3);
        // The link works the other way too: writing the bar's value scrolls the content to its
        // end, and the handle then covers the lowest third of the bar.
        bar.value = 0f;
        Assert.Equal(800f, content.anchoredPosition.Y, 1);
        Assert.Equal(0f, handle.anchorMin.Y, 3);
        Assert.Equal(400f / 1200f, handle.anchorMax.Y, 3);
    }

    [Fact]
    public void ElasticContentSpringsBackAfterAnOverscroll()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var scroll = NewScroll(canvas, out var content);
        // Without inertia, the spring alone moves the content after the release.
        scroll.inertia = false;

        // Pulls down by 300 while the content is already at its top. Undamped, that would put it
        // at -300.
        PointerInput.Drag(UiFixture.AtCentre(0, 100), UiFixture.AtCentre(0, -200), steps: 6);
        float pulled = content.anchoredPosition.Y;
        Assert.True(pulled < 0 && pulled > -300, $"overscroll should be damped, got {pulled}");
        host.StepSeconds(2f);
        Assert.Equal(0f, content.anchoredPosition.Y, 1);
    }

    /// <summary>A field in the middle of a new canvas, with its text label.</summary>
    private static (InputField field, Text label) NewInputField()
    {
        var canvas = UiFixture.NewCanvas();
        var box = UiFixture.NewImage("field", canvas.transform, Vector2.Zero, new Vector2(500, 100));
        var field = box.gameObject.AddComponent<InputField>();
        var label = UiFixture.NewRect("label", box.transform, Vector2.Zero, new Vector2(480, 90)).gameObject.AddComponent<Text>();
        field.textComponent = label;
        return (field, label);
    }

    [Fact]
    public void InputFieldTakesTypedTextWhileFocused()
    {
        using var host = new HeadlessHost();
        var (field, label) = NewInputField();
        field.characterLimit = 8;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);

        // The field has no focus yet, so this text is dropped.
        TextInput.Type("ignored");
        Assert.Equal("", field.text);
        PointerInput.Click(UiFixture.AtCentre());
        // The two backspaces cut "Marco" to "Mar", and the rest makes "Mario Rossi", of which the
        // limit of 8 keeps "Mario Ro".
        TextInput.Type("Marco\b\bio Rossi");
        Assert.Equal("Mario Ro", field.text);
        // While focused, the label draws the caret as a bar, which isn't part of field.text.
        Assert.Equal("Mario Ro|", label.text);
        // A carriage return ends the edit: focus goes and onEndEdit is raised once with the final
        // text.
        TextInput.Type("\r");
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Mario Ro" }, ended);
    }

    [Fact]
    public void InputFieldEditsAtItsCaret()
    {
        using var host = new HeadlessHost();
        var (field, label) = NewInputField();
        field.text = "Mrio";
        // Focusing by click puts the caret after the last character, at 4.
        PointerInput.Click(UiFixture.AtCentre());
        Assert.Equal(4, field.caretPosition);
        // The step after each tap gives the field a frame in which to see the key before the next
        // one is sent.
        void Tap(Vantella.Platform.Device.KeyCode key)
        {
            Vantella.Platform.Device.Input.TapKey(key);
            host.Step();
        }
        // Home moves the caret to 0 and the right arrow to 1, so the "a" goes in after the "M".
        Tap(Vantella.Platform.Device.KeyCode.Home);
        Tap(Vantella.Platform.Device.KeyCode.RightArrow);
        TextInput.Type("a");
        Assert.Equal("Mario", field.text);
        Assert.Equal("Ma|rio", label.text);
        // Backspace removes the "a" before the caret, which moves back to 1. Delete then removes
        // the "r" after it, leaving the caret where it is.
        TextInput.Type("\b");
        Assert.Equal(("Mrio", 1), (field.text, field.caretPosition));
        Tap(Vantella.Platform.Device.KeyCode.Delete);
        Assert.Equal("Mio", field.text);
        Tap(Vantella.Platform.Device.KeyCode.End);
        TextInput.Type("!");
        Assert.Equal("Mio!|", label.text);
    }

    [Fact]
    public void DropdownOpensAListAndTheChosenOptionBecomesTheValue()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var box = UiFixture.NewImage("dropdown", canvas.transform, Vector2.Zero, new Vector2(400, 90));
        var dropdown = box.gameObject.AddComponent<Dropdown>();
        dropdown.captionText = UiFixture.NewRect("caption", box.transform, Vector2.Zero, new Vector2(380, 80)).gameObject.AddComponent<Text>();
        dropdown.AddOptions(new[] { "Easy", "Medium", "Hard" });
        var picked = new List<int>();
        dropdown.onValueChanged.AddListener(picked.Add);
        Assert.Equal("Easy", dropdown.captionText.text);

        PointerInput.Click(UiFixture.AtCentre());
        Assert.True(dropdown.isExpanded);
        // Options hang below the dropdown, one row of 90 each: the third is centred 225 below its bottom edge.
        PointerInput.Click(UiFixture.AtCentre(0, -45 - 225));
        Assert.False(dropdown.isExpanded);
        // The click is 2.5 rows below the list's top edge, in the middle of the row with index 2.
        Assert.Equal(2, dropdown.value);
        Assert.Equal("Hard", dropdown.captionText.text);

        PointerInput.Click(UiFixture.AtCentre());
        PointerInput.Click(UiFixture.AtCentre(0, 700)); // outside the list
        Assert.False(dropdown.isExpanded);
        // Closing the list by a click outside picks nothing, so just the first choice was
        // reported.
        Assert.Equal(new[] { 2 }, picked);
    }

    [Fact]
    public void ALongDropdownListShowsSomeRowsAndScrollsToTheRest()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var box = UiFixture.NewImage("dropdown", canvas.transform, Vector2.Zero, new Vector2(400, 90));
        var dropdown = box.gameObject.AddComponent<Dropdown>();
        dropdown.AddOptions(Enumerable.Range(0, 30).Select(i => "Person " + i));
        dropdown.maxVisibleItems = 5;
        // Set before opening, because the list scrolls to the chosen option as it opens.
        dropdown.value = 20;

        PointerInput.Click(UiFixture.AtCentre());
        var panel = (RectTransform)GameObject.Find("Options")!.transform;
        // All 30 rows would need 2700, but the panel is held to five rows, 450.
        Assert.Equal(5 * 90f, panel.sizeDelta.Y);
        Assert.NotNull(panel.GetComponent<RectMask2D>());
        // The chosen option is in view, at the list's last row: a click there keeps it.
        PointerInput.Click(UiFixture.AtCentre(0, -45 - 4 * 90 - 45));
        Assert.False(dropdown.isExpanded);
        // Option 20 in the last of five rows means that rows 16 to 20 are showing.
        Assert.Equal(20, dropdown.value);

        // Scrolled to the top, the first row is the first option.
        PointerInput.Click(UiFixture.AtCentre());
        // The list is scrolled down by 16 * 90 = 1440, so dragging 2000 is more than enough to
        // reach the top.
        PointerInput.Drag(UiFixture.AtCentre(0, -45 - 45), UiFixture.AtCentre(0, -45 - 45 - 2000));
        // Gives the list time to settle after the drag has pulled it past its top.
        host.StepFrames(30);
        PointerInput.Click(UiFixture.AtCentre(0, -45 - 45));
        Assert.Equal(0, dropdown.value);
    }

    [Fact]
    public void AShortDropdownListNeitherClipsNorScrolls()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var box = UiFixture.NewImage("dropdown", canvas.transform, Vector2.Zero, new Vector2(400, 90));
        var dropdown = box.gameObject.AddComponent<Dropdown>();
        // Two rows fit without scrolling, so the panel gets neither a mask nor a ScrollRect.
        dropdown.AddOptions(new[] { "a", "b" });
        PointerInput.Click(UiFixture.AtCentre());
        var panel = GameObject.Find("Options")!;
        Assert.Null(panel.GetComponent<RectMask2D>());
        Assert.Null(panel.GetComponent<ScrollRect>());
    }
}
