using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace Vantella.Platform.Tests.Ui;

/// <summary>Small builders for UI trees in tests.</summary>
internal static class UiFixture
{
    public static Canvas NewCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A child rectangle anchored at its parent's centre.</summary>
    public static RectTransform NewRect(string name, Transform parent, Vector2 anchoredPosition, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition;
        return rt;
    }

    public static Image NewImage(string name, Transform parent, Vector2 anchoredPosition, Vector2 size)
    {
        var rt = NewRect(name, parent, anchoredPosition, size);
        return rt.gameObject.AddComponent<Image>();
    }

    public static Button NewButton(string name, Transform parent, Vector2 anchoredPosition, Vector2 size)
    {
        var image = NewImage(name, parent, anchoredPosition, size);
        return image.gameObject.AddComponent<Button>();
    }

    /// <summary>The canvas-space point at an offset from the reference area's centre.</summary>
    public static Vector2 AtCentre(float dx = 0, float dy = 0) => new(540 + dx, 960 + dy);
}

/// <summary>Buttons on one canvas that each write their name to <see cref="Clicks"/> when clicked.</summary>
internal sealed class ClickBoard
{
    public readonly Canvas Canvas;
    public readonly List<string> Clicks = new();

    public ClickBoard(Canvas? canvas = null) => Canvas = canvas ?? UiFixture.NewCanvas();

    /// <summary>A button under <paramref name="parent"/> (the canvas by default), anchored at its centre.</summary>
    public Button Add(string name, Vector2 anchoredPosition, Vector2 size, Transform? parent = null)
    {
        var button = UiFixture.NewButton(name, parent ?? Canvas.transform, anchoredPosition, size);
        button.onClick.AddListener(() => Clicks.Add(name));
        return button;
    }

    /// <summary>One 200 x 100 button at the centre.</summary>
    public static ClickBoard OneButton(string name)
    {
        var board = new ClickBoard();
        board.Add(name, Vector2.Zero, new Vector2(200, 100));
        return board;
    }

    /// <summary>Two 200 x 100 buttons, "left" and "right", 200 units either side of the centre.</summary>
    public static ClickBoard LeftAndRight()
    {
        var board = new ClickBoard();
        board.Add("left", new Vector2(-200, 0), new Vector2(200, 100));
        board.Add("right", new Vector2(200, 0), new Vector2(200, 100));
        return board;
    }
}

/// <summary>Records the pointer events an object receives.</summary>
internal sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public readonly List<string> Events = new();
    public readonly List<Vector2> Positions = new();

    private void Add(string name, PointerEventData e)
    {
        Events.Add(name);
        Positions.Add(e.position);
    }

    public void OnPointerDown(PointerEventData e) => Add("down", e);
    public void OnPointerUp(PointerEventData e) => Add("up", e);
    public void OnPointerClick(PointerEventData e) => Add("click", e);
    public void OnBeginDrag(PointerEventData e) => Add("begin", e);
    public void OnDrag(PointerEventData e) => Add("drag", e);
    public void OnEndDrag(PointerEventData e) => Add("end", e);
    public void OnDrop(PointerEventData e) => Add("drop", e);
}
