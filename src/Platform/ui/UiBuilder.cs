using System.Numerics;
using Vantella.Platform.Engine;

namespace Vantella.Platform.UI;

/// <summary>Small helpers for building UI in code, in canvas units of the parent (origin bottom left).</summary>
public static class UiBuilder
{
    /// <summary>A root canvas object with the draw order.</summary>
    public static GameObject Canvas(string name, int sortingOrder, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>A rectangle of <paramref name="size"/> centred on <paramref name="at"/> of its parent.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var rt = new GameObject(name, parent).AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = at;
        return rt;
    }

    /// <summary>
    /// A clipped scroll view of <paramref name="size"/> centred on <paramref name="at"/>, inactive until its content is
    /// set: its own rectangle is the viewport, and a clear picture over all of it takes the pointer, so that a drag or
    /// the wheel anywhere in the view moves it (over a gap between rows or a label that takes no clicks as well).
    /// </summary>
    public static ScrollRect ScrollView(string name, Transform parent, Vector2 at, Vector2 size, bool horizontal, bool vertical,
        ScrollRect.MovementType movement = ScrollRect.MovementType.Clamped)
    {
        var view = Rect(name, parent, at, size);
        view.gameObject.SetActive(false);
        view.gameObject.AddComponent<RectMask2D>();
        view.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = view;
        scroll.horizontal = horizontal;
        scroll.vertical = vertical;
        scroll.movementType = movement;
        scroll.scrollSensitivity = WheelStep;
        return scroll;
    }

    /// <summary>How far one notch of the mouse wheel moves a scroll view made here, in canvas units: a good part of a
    /// list's row, so that a few turns go down a page.</summary>
    public const float WheelStep = 120f;

    /// <summary>A plain coloured area.</summary>
    public static Image Fill(string name, Transform parent, Vector2 at, Vector2 size, Color color)
    {
        var image = Rect(name, parent, at, size).gameObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    /// <summary>A label that takes no clicks.</summary>
    public static Text Label(string name, Transform parent, Vector2 at, Vector2 size, string text, int fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var label = Rect(name, parent, at, size).gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        label.raycastTarget = false;
        if (bold) label.fontStyle = FontStyle.Bold;
        return label;
    }

    /// <summary>A filled button with a centred label; the click runs <paramref name="onClick"/> when given.</summary>
    public static (Button button, Text label) Button(string name, Transform parent, Vector2 at, Vector2 size, Color fill,
        string text, int fontSize, Color textColor, Action? onClick = null, bool bold = true)
    {
        var image = Fill(name, parent, at, size, fill);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        if (onClick != null) button.onClick.AddListener(onClick);
        var label = Label("Text", image.transform, size / 2, size, text, fontSize, textColor, TextAnchor.MiddleCenter, bold);
        return (button, label);
    }
}
