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
