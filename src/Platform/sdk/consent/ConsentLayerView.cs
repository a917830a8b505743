/*
 * Builds the consent dialog in code under one root canvas and edits a dictionary of choices, keyed
 * by template id, until the user leaves it. Open creates the canvas and the first page;
 * ShowSettingsLayer swaps that page for the list of services, whose switches call Toggle.
 * AcceptAll, DenyAll and Save all end in the private Close, which settles the choices, tears the
 * canvas down and then calls the close callback, at most once per view. The parameterless Close
 * tears down without that callback, so the choices are dropped. Usercentrics opens the view,
 * stores what the callback brings and clears its reference to the view.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace Vantella.Platform.Sdk.Consent;

/// <summary>
/// The consent platform's dialog, drawn in the window: the first layer (what is asked, accept all, deny
/// all, more options) and the settings layer (every service with its template id and a switch, accept
/// all, deny all, save). Closing it hands the way it was left and the choices to the platform.
/// </summary>
public sealed class ConsentLayerView
{
    /// <summary>
    /// These three strings leave the view as the callback's first argument, and Usercentrics passes
    /// them on unchanged as userInteraction, so changing one changes what its callers receive.
    /// </summary>
    public const string AcceptAllInteraction = "ACCEPT_ALL";
    public const string DenyAllInteraction = "DENY_ALL";
    public const string SaveInteraction = "SAVE";

    public const string FirstLayerTitle = "We value your privacy";
    public const string SettingsLayerTitle = "Privacy settings";
    public const string FirstLayerText =
        "We and our partners use technologies such as device identifiers to show ads, measure them and " +
        "improve the game. You can accept all, deny all, or choose for each service under More options. " +
        "You can change your choice at any time in the game's settings.";

    /// <summary>Positions and sizes on the 1080 x 1920 reference canvas (origin bottom left).</summary>
    private static class Layout
    {
        public static readonly Vector2 Screen = new(1080, 1920);
        public static readonly Vector2 Centre = new(540, 960);
        public static readonly Vector2 FirstPanelAt = new(540, 520);
        public static readonly Vector2 FirstPanelSize = new(1020, 960);
        public static readonly Vector2 SettingsPanelSize = new(1020, 1800);
        public static readonly Vector2 ButtonSize = new(440, 120);
        public static readonly Vector2 WideButtonSize = new(900, 110);
        public static readonly Vector2 SwitchSize = new(170, 80);
        /// <summary>
        /// Distance from one row's centre to the next. Rows are drawn 10 lower than this, at 140,
        /// which leaves a gap of 10 between them.
        /// </summary>
        public const float RowHeight = 150f;
        public const float RowWidth = 920f;
        public const int TitleFont = 56;
        public const int BodyFont = 36;
        public const int ButtonFont = 42;
        public const int RowNameFont = 40;
        public const int RowIdFont = 30;
        public const int SortingOrder = 3000;
    }

    private static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    private static readonly Color Sheet = new(1f, 1f, 1f, 1f);
    private static readonly Color Ink = new(0.1f, 0.1f, 0.12f, 1f);
    private static readonly Color Grey = new(0.4f, 0.4f, 0.45f, 1f);
    private static readonly Color Primary = new(0.09f, 0.36f, 0.78f, 1f);
    private static readonly Color Secondary = new(0.88f, 0.9f, 0.94f, 1f);
    private static readonly Color SwitchOn = new(0.12f, 0.55f, 0.28f, 1f);
    private static readonly Color SwitchOff = new(0.7f, 0.7f, 0.72f, 1f);

    private readonly List<UsercentricsService> _services;
    /// <summary>
    /// Held by reference and edited in place. It needs an entry for every service before the view
    /// opens, because Toggle and Paint index it directly and a missing key would throw;
    /// Usercentrics builds it from the same service list.
    /// </summary>
    private readonly Dictionary<string, bool> _choices;
    private readonly Action<string, Dictionary<string, bool>> _onClose;
    private readonly GameObject _root;
    /// <summary>
    /// The parts Paint recolours, by template id. Empty while the first layer shows, and refilled
    /// each time the settings page is built.
    /// </summary>
    private readonly Dictionary<string, (Image fill, Text label)> _switches = new();
    /// <summary>
    /// The page on show, a child of the root beside the dim background, so it can be replaced
    /// without rebuilding the canvas.
    /// </summary>
    private GameObject? _page;
    private bool _closed;

    private ConsentLayerView(Component owner, List<UsercentricsService> services, Dictionary<string, bool> choices,
        Action<string, Dictionary<string, bool>> onClose)
    {
        _services = services;
        _choices = choices;
        _onClose = onClose;
        _root = UiBuilder.Canvas("ConsentLayer", Layout.SortingOrder, owner.transform);
        UiBuilder.Fill("Dim", _root.transform, Layout.Centre, Layout.Screen, Dim);
    }

    /// <summary>
    /// The constructor makes just the canvas and its background; going through here ensures that a
    /// caller receives a view that already has its first page.
    /// </summary>
    internal static ConsentLayerView Open(Component owner, List<UsercentricsService> services, Dictionary<string, bool> choices,
        Action<string, Dictionary<string, bool>> onClose)
    {
        var view = new ConsentLayerView(owner, services, choices, onClose);
        view.ShowFirstLayer();
        return view;
    }

    /// <summary>True while the settings layer (the list of services) is shown.</summary>
    public bool IsSettingsLayer { get; private set; }

    public bool IsOpen => !_closed;

    /// <summary>The switches as they stand now.</summary>
    public IReadOnlyDictionary<string, bool> Choices => _choices;

    /// <summary>Every text on the layer now, top to bottom.</summary>
    public IReadOnlyList<string> Texts =>
        _page == null ? Array.Empty<string>() : _page.GetComponentsInChildren<Text>().Select(t => t.text).ToList();

    public void AcceptAll() => Close(AcceptAllInteraction, true);

    public void DenyAll() => Close(DenyAllInteraction, false);

    /// <summary>
    /// Passing null leaves the choices as the switches set them, or as they were on opening if none
    /// was flipped.
    /// </summary>
    public void Save() => Close(SaveInteraction, null);

    /// <summary>Flips a service's switch on the settings layer; essential services stay on.</summary>
    public void Toggle(string templateId)
    {
        var service = _services.FirstOrDefault(s => s.templateId == templateId);
        // An unknown id is ignored, and so is an essential service: its row still has a clickable
        // switch, but pressing it changes nothing.
        if (service == null || service.essential) return;
        _choices[templateId] = !_choices[templateId];
        Paint(templateId);
    }

    public void ShowSettingsLayer()
    {
        // Once closed, the root this page would be attached to has been destroyed.
        if (_closed) return;
        IsSettingsLayer = true;
        if (_page) EngineObject.Destroy(_page);
        // The old entries point at images and texts of the destroyed page.
        _switches.Clear();
        // children are placed in the panel's own coordinates (origin at its bottom left)
        var panelTop = Layout.SettingsPanelSize.Y;
        var middle = Layout.SettingsPanelSize.X / 2;
        _page = Panel(Layout.Centre, Layout.SettingsPanelSize);
        Label("Title", _page.transform, new Vector2(middle, panelTop - 90), new Vector2(900, 90), SettingsLayerTitle, Layout.TitleFont, Ink, true);
        Label("Intro", _page.transform, new Vector2(middle, panelTop - 200), new Vector2(900, 110),
            "Choose which services may process your data. Services needed for the game to work are always on.",
            Layout.BodyFont - 4, Grey, false);
        // Row centres start at 1800 - 330 = 1470 and step down by 150. An eighth row is centred at
        // 420 and ends at 350, above the upper buttons, whose tops are at 220 + 60 = 280.
        var y = panelTop - 330f;
        foreach (var service in _services)
        {
            var row = UiBuilder.Fill("Service " + service.templateId, _page.transform, new Vector2(middle, y),
                new Vector2(Layout.RowWidth, Layout.RowHeight - 10), Secondary).gameObject;
            Label("Name", row.transform, new Vector2(340, 95), new Vector2(640, 56), service.name, Layout.RowNameFont, Ink, true, TextAnchor.MiddleLeft);
            Label("TemplateId", row.transform, new Vector2(340, 38), new Vector2(640, 44), "Template ID: " + service.templateId,
                Layout.RowIdFont, Grey, false, TextAnchor.MiddleLeft);
            var id = service.templateId;
            var (fill, label) = Switch(row.transform, new Vector2(Layout.RowWidth - 110, (Layout.RowHeight - 10) / 2), () => Toggle(id));
            // Register the parts before painting, since Paint returns early for an id it cannot
            // find and the switch would keep its blank label.
            _switches[id] = (fill, label);
            Paint(id);
            y -= Layout.RowHeight;
        }
        // With middle at 510, the pair is centred at 265 and 755; at 440 wide each, that leaves 50
        // between them.
        Button("DenyAll", _page.transform, new Vector2(middle - 245, 220), Layout.ButtonSize, "Deny all", false, DenyAll);
        Button("AcceptAll", _page.transform, new Vector2(middle + 245, 220), Layout.ButtonSize, "Accept all", true, AcceptAll);
        Button("Save", _page.transform, new Vector2(middle, 85), Layout.WideButtonSize, "Save", false, Save);
    }

    /// <summary>
    /// Closes silently, for when Usercentrics replaces the layer with a new one or is itself
    /// destroyed.
    /// </summary>
    internal void Close()
    {
        if (_closed) return;
        _closed = true;
        // The root hangs under the owner's transform, so it may already be gone when the owner is
        // being destroyed.
        if (_root) EngineObject.Destroy(_root);
    }

    /// <summary>
    /// Removes no earlier page, because Open calls it once on a fresh view.
    /// </summary>
    private void ShowFirstLayer()
    {
        IsSettingsLayer = false;
        _page = Panel(Layout.FirstPanelAt, Layout.FirstPanelSize);
        // children are placed in the panel's own coordinates (origin at its bottom left)
        var top = Layout.FirstPanelSize.Y;
        var middle = Layout.FirstPanelSize.X / 2;
        Label("Title", _page.transform, new Vector2(middle, top - 90), new Vector2(900, 90), FirstLayerTitle, Layout.TitleFont, Ink, true);
        Label("Description", _page.transform, new Vector2(middle, top - 350), new Vector2(900, 400), FirstLayerText, Layout.BodyFont, Ink, false, TextAnchor.UpperLeft);
        Button("DenyAll", _page.transform, new Vector2(middle - 245, top - 640), Layout.ButtonSize, "Deny all", false, DenyAll);
        Button("AcceptAll", _page.transform, new Vector2(middle + 245, top - 640), Layout.ButtonSize, "Accept all", true, AcceptAll);
        Button("MoreOptions", _page.transform, new Vector2(middle, top - 810), Layout.WideButtonSize, "More options", false, ShowSettingsLayer);
    }

    private void Close(string interaction, bool? all)
    {
        // Checked here as well as in Close(), which would return quietly and let a second press
        // reach the callback again.
        if (_closed) return;
        if (all is { } value)
        {
            // Essential services ignore the answer: on deny all, an essential one gets true ||
            // false = true and an optional one false || false = false.
            foreach (var service in _services) _choices[service.templateId] = service.essential || value;
        }
        // Closing comes before the callback, so code that runs in it finds this view finished and
        // cannot close it twice.
        Close();
        // Hands out a copy, so the receiver's dictionary is separate from the one this view keeps
        // exposing through Choices.
        _onClose(interaction, new Dictionary<string, bool>(_choices));
    }

    private void Paint(string templateId)
    {
        // No switch exists on the first layer, so a Toggle there changes the choice alone; the
        // settings page paints it when built.
        if (!_switches.TryGetValue(templateId, out var parts)) return;
        var on = _choices[templateId];
        parts.fill.color = on ? SwitchOn : SwitchOff;
        parts.label.text = on ? "ON" : "OFF";
    }

    private GameObject Panel(Vector2 at, Vector2 size) => UiBuilder.Fill("Panel", _root.transform, at, size, Sheet).gameObject;

    private static (Image fill, Text label) Switch(Transform parent, Vector2 at, Action onClick)
    {
        // The off colour and empty text are placeholders until Paint sets both from the current
        // choice.
        var (button, label) = UiBuilder.Button("Switch", parent, at, Layout.SwitchSize, SwitchOff, "", Layout.RowIdFont, Color.white, onClick);
        return ((Image)button.targetGraphic!, label);
    }

    private static void Button(string name, Transform parent, Vector2 at, Vector2 size, string text, bool primary, Action onClick) =>
        UiBuilder.Button(name, parent, at, size, primary ? Primary : Secondary, text, Layout.ButtonFont, primary ? Color.white : Ink, onClick);

    private static Text Label(string name, Transform parent, Vector2 at, Vector2 size, string text, int fontSize, Color color, bool bold,
        TextAnchor alignment = TextAnchor.MiddleCenter) =>
        UiBuilder.Label(name, parent, at, size, text, fontSize, color, alignment, bold);
}
