/*
 * Keeps a chosen index into a list of options, mirrors it in an optional caption text and image,
 * and builds a pop-up list of rows for picking another. Changes to the index through the
 * properties pass through Set, which limits it to the options, refreshes the caption and then
 * notifies. Show creates the pop-up objects anew at each opening, and Hide destroys them, so edits
 * to options or colours while it is open appear only at the next opening. Code that edits the
 * options list directly must call RefreshShownValue itself.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;

namespace Vantella.Platform.UI;

/// <summary>
/// A choice among options. Clicking it opens a list of the options over everything else; clicking an
/// option selects it and closes the list, clicking outside closes it. <see cref="captionText"/> shows
/// the chosen option.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public OptionData() { }
        public OptionData(string text) { this.text = text; }
        public OptionData(string text, Sprite? image) { this.text = text; this.image = image; }
        public string text { get; set; } = "";
        public Sprite? image { get; set; }
    }

    private int _value;
    private GameObject? _list;

    public List<OptionData> options { get; } = new();
    public UIEvent<int> onValueChanged { get; } = new();
    public Text? captionText { get; set; }
    public Image? captionImage { get; set; }

    /// <summary>Height of one option row in the open list, in canvas units.</summary>
    public float itemHeight { get; set; } = 90f;
    public int itemFontSize { get; set; } = 40;

    /// <summary>Most option rows the open list shows at once (0: as many as fit on the screen); more scroll.</summary>
    public int maxVisibleItems { get; set; }
    public Color listColor { get; set; } = new(1f, 1f, 1f, 1f);
    public Color itemTextColor { get; set; } = new(0.1f, 0.1f, 0.1f, 1f);
    public Color selectedItemColor { get; set; } = new(0.85f, 0.9f, 1f, 1f);

    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>
    /// The alive test matters because the list hangs under the root canvas and can be destroyed
    /// without Hide being called.
    /// </summary>
    public bool isExpanded => _list is { IsAlive: true };

    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// The chosen index stays as it was; the refresh is needed because that index may only now have
    /// an option, as when the first one is added at 0.
    /// </summary>
    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> data)
    {
        options.AddRange(data);
        RefreshShownValue();
    }

    /// <summary>
    /// Goes back to index 0 without raising onValueChanged.
    /// </summary>
    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // The index can lie past the end, since callers may shrink the public list directly; the
        // caption is then blanked.
        var option = _value >= 0 && _value < options.Count ? options[_value] : null;
        if (captionText is { } t && t) t.text = option?.text ?? "";
        if (captionImage is { } i && i)
        {
            i.sprite = option?.image;
            i.enabled = option?.image is not null;
        }
    }

    private void Set(int v, bool notify)
    {
        // An empty list is handled apart because Math.Clamp throws when its maximum, here -1, is
        // below its minimum. With 5 options, 9 becomes 4.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        // Setting the same index raises no event but still refreshes the caption, whose option may
        // have been edited.
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(_value);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !IsActive() || !IsInteractable()) return;
        if (isExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list under the dropdown, on a canvas above all others.</summary>
    public void Show()
    {
        if (isExpanded || options.Count == 0 || transform is not RectTransform own) return;
        var root = gameObject.GetComponentInParent<Canvas>()?.rootCanvas;
        if (root is null) return;

        // Parented to the root canvas so that the stretched anchors cover all of it, not just the
        // dropdown's own area.
        _list = new GameObject("Dropdown List", root.transform);
        var listRect = _list.AddComponent<RectTransform>();
        listRect.anchorMin = Vector2.Zero;
        listRect.anchorMax = Vector2.One;
        listRect.sizeDelta = Vector2.Zero;
        var canvas = _list.AddComponent<Canvas>();
        // Without this the nested canvas would count as part of its root, and its sorting order
        // would have no effect.
        canvas.overrideSorting = true;
        canvas.sortingOrder = 30000;

        // A see-through blocker over the whole screen closes the list when clicked.
        var blocker = _list.AddComponent<Image>();
        blocker.color = Color.clear;
        _list.AddComponent<Button>().onClick.AddListener(Hide);

        var corners = new Vector3[4];
        own.GetWorldCorners(corners);
        float width = corners[2].X - corners[0].X;
        float below = corners[0].Y, above = ScreenViewport.ReferenceHeight - corners[1].Y;
        // The casts drop fractions, so only whole rows count.
        int fitBelow = (int)(below / itemHeight), fitAbove = (int)(above / itemHeight);
        int limit = maxVisibleItems > 0 ? maxVisibleItems : options.Count;
        // Opens downwards if all wanted rows fit there or that side holds at least as many. With
        // 12 options, rows of 90, and 500 units below against 1320 above, 5 and 14 rows fit: no
        // limit opens 12 upwards, a limit of 5 opens 5 downwards.
        bool down = fitBelow >= Math.Min(limit, options.Count) || fitBelow >= fitAbove;
        int shown = Math.Max(1, Math.Min(Math.Min(limit, options.Count), down ? fitBelow : fitAbove));
        var panel = new GameObject("Options", _list.transform).AddComponent<RectTransform>();
        panel.anchorMin = panel.anchorMax = Vector2.Zero;
        panel.pivot = new Vector2(0, 1);
        panel.sizeDelta = new Vector2(width, itemHeight * shown);
        // The pivot is the panel's top left corner, so opening upwards adds the panel's height to
        // bring its bottom edge onto the dropdown's top.
        panel.anchoredPosition = new Vector2(corners[0].X, down ? corners[0].Y : corners[1].Y + itemHeight * shown);
        panel.gameObject.AddComponent<Image>().color = listColor;

        // The rows sit on a content strip; when they do not all fit, the strip scrolls inside the list.
        var content = new GameObject("Content", panel).AddComponent<RectTransform>();
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, itemHeight * options.Count);
        content.anchoredPosition = Vector2.Zero;
        // Scrolling starts with the chosen row at the bottom where possible: for index 7 of 12
        // with 5 shown, the strip moves up 3 rows and shows 3 to 7.
        if (shown < options.Count)
        {
            panel.gameObject.AddComponent<RectMask2D>();
            var scroll = panel.gameObject.AddComponent<ScrollRect>();
            scroll.content = content;
            scroll.viewport = panel;
            scroll.horizontal = false;
            scroll.movementType = ScrollRect.MovementType.Clamped;
            // The chosen option in view.
            content.anchoredPosition = new Vector2(0, Math.Clamp((_value - shown + 1) * itemHeight, 0, (options.Count - shown) * itemHeight));
        }

        for (int i = 0; i < options.Count; i++)
        {
            // Each row's handler needs its own copy; a captured loop variable would equal the
            // option count by the time of a click.
            int index = i;
            var item = new GameObject("Item " + i + ": " + options[i].text, content).AddComponent<RectTransform>();
            item.anchorMin = new Vector2(0, 1);
            item.anchorMax = new Vector2(1, 1);
            item.pivot = new Vector2(0.5f, 1);
            item.sizeDelta = new Vector2(0, itemHeight);
            item.anchoredPosition = new Vector2(0, -itemHeight * i);
            var background = item.gameObject.AddComponent<Image>();
            background.color = i == _value ? selectedItemColor : listColor;
            item.gameObject.AddComponent<Button>().onClick.AddListener(() =>
            {
                // Listeners run while the list is still open; if one disables the dropdown, the
                // Hide that follows finds nothing left to close.
                value = index;
                Hide();
            });
            var label = new GameObject("Label", item).AddComponent<RectTransform>();
            label.anchorMin = Vector2.Zero;
            label.anchorMax = Vector2.One;
            label.offsetMin = new Vector2(24, 0);
            label.offsetMax = new Vector2(-24, 0);
            var text = label.gameObject.AddComponent<Text>();
            text.text = options[i].text;
            text.fontSize = itemFontSize;
            text.color = itemTextColor;
            text.alignment = TextAnchor.MiddleLeft;
            text.raycastTarget = false;
        }
    }

    public void Hide()
    {
        if (_list is { IsAlive: true } list)
        {
            // Deactivating first makes the list's canvas invisible at once, whenever the
            // destruction takes effect.
            list.SetActive(false);
            Destroy(list);
        }
        _list = null;
    }

    /// <summary>
    /// The list is not a child of the dropdown, so it has to be closed explicitly here.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }
}
