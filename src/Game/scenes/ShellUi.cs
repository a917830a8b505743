using System.Numerics;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;
using Vantella.Service.Match;
using Zentaro.Localization;
using Zentaro.Tamboro.Navigation.Core;

namespace Vantella.Scenes
{
    /// <summary>The menus' widgets built in code, in canvas units of the 1080 x 1920 reference (origin bottom-left).</summary>
    internal static class ShellUi
    {
        public static readonly Color Ink = new(0.12f, 0.12f, 0.14f, 1f);
        public static readonly Color Paper = new(0.98f, 0.96f, 0.90f, 1f);
        public static readonly Color Gold = new(0.98f, 0.86f, 0.45f, 1f);
        public static readonly Color Wine = new(0.55f, 0.13f, 0.18f, 1f);
        public static readonly Color Leaf = new(0.16f, 0.45f, 0.26f, 1f);
        public static readonly Color Night = new(0.07f, 0.20f, 0.13f, 0.96f);
        public static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
        public static readonly Color Facebook = new(0.23f, 0.35f, 0.6f, 1f);

        /// <summary>A full-reference rectangle (the whole 1080 x 1920 area) under <paramref name="parent"/>.</summary>
        public static RectTransform Stage(string name, Transform parent)
        {
            var go = new GameObject(name, parent);
            var rt = go.AddComponent<RectTransform>();
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.sizeDelta = Vector2.Zero;
            rt.anchoredPosition = Vector2.Zero;
            return rt;
        }

        /// <summary>A rectangle whose rest position is anchored position (0, 0): its anchor sits at
        /// <paramref name="centre"/> of a full-reference parent, so vertical slides are moves of y from 0.</summary>
        public static RectTransform Anchored(string name, Transform parent, Vector2 centre, Vector2 size)
        {
            var rt = UiBuild.Rect(name, parent, Vector2.Zero, size);
            var at = new Vector2(centre.X / ScreenViewport.ReferenceWidth, centre.Y / ScreenViewport.ReferenceHeight);
            rt.anchorMin = at;
            rt.anchorMax = at;
            rt.anchoredPosition = Vector2.Zero;
            return rt;
        }

        public static Image Card(RectTransform rt, Color color)
        {
            var image = rt.gameObject.AddComponent<Image>();
            image.sprite = ShellArt.Rounded;
            image.type = Image.Type.Sliced;
            image.color = color;
            return image;
        }

        public static Image Panel(string name, Transform parent, Vector2 at, Vector2 size, Color color) =>
            Card(UiBuild.Rect(name, parent, at, size), color);

        /// <summary>A label whose text follows the localization of <paramref name="key"/>.</summary>
        public static Text Label(string name, Transform parent, Vector2 at, Vector2 size, string key, int fontSize, Color color)
        {
            var text = UiBuild.Text(name, parent, at, size, key, fontSize, color);
            var localized = text.gameObject.AddComponent<LocalizedText>();
            localized.textField = text;
            localized.phrase.key = key;
            return text;
        }

        /// <summary>A rounded button with a localized label across it.</summary>
        public static Button Button(string name, Transform parent, Vector2 at, Vector2 size, string key, Color color, int fontSize = 48)
        {
            var button = PlainButton(name, parent, at, size, key, color, fontSize);
            var label = button.transform.GetChild(0).GetComponent<Text>()!;
            var localized = label.gameObject.AddComponent<LocalizedText>();
            localized.textField = label;
            localized.phrase.key = key;
            return button;
        }

        /// <summary>A rounded button whose label is set by code.</summary>
        public static Button PlainButton(string name, Transform parent, Vector2 at, Vector2 size, string text, Color color, int fontSize = 48)
        {
            var image = Panel(name, parent, at, size, color);
            var button = image.gameObject.AddComponent<Button>();
            button.targetGraphic = image;
            UiBuild.Text("Label", image.transform, size / 2f, size - new Vector2(24, 8), text, fontSize, Color.white);
            return button;
        }

        /// <summary>One toggle of a group, lit when on; its label is localized.</summary>
        public static Toggle GroupToggle(string name, Transform parent, Vector2 at, Vector2 size, string key, ToggleGroup group)
        {
            // the group look tints the paper: bright when on, dimmed when off
            var image = Panel(name, parent, at, size, Color.white);
            var toggle = image.gameObject.AddComponent<Toggle>();
            toggle.targetGraphic = image;
            toggle.transition = Selectable.Transition.None;
            toggle.group = group;
            var look = image.gameObject.AddComponent<GroupToggleButton>();
            look.buttonImage = image;
            toggle.onValueChanged.AddListener(look.OnValueChanged);
            // one line, kept clear of the edges: a longer name ("Al meglio di 5") is set smaller
            var label = Label("Label", image.transform, size / 2f, size - ShellLayout.GroupToggleLabel.Padding, key, ShellLayout.GroupToggleLabel.FontSize, Ink);
            label.horizontalOverflow = HorizontalWrapMode.Overflow;
            label.resizeTextForBestFit = true;
            label.resizeTextMinSize = ShellLayout.GroupToggleLabel.MinFontSize;
            label.resizeTextMaxSize = ShellLayout.GroupToggleLabel.FontSize;
            return toggle;
        }

        /// <summary>A switch that shows ON or OFF.</summary>
        public static Toggle Switch(string name, Transform parent, Vector2 at, Vector2 size, string key)
        {
            var row = UiBuild.Rect(name, parent, at, size);
            Label("Label", row, new Vector2(size.X * 0.3f, size.Y / 2f), new Vector2(size.X * 0.6f, size.Y), key, 44, Color.white);
            var box = Panel("Box", row, new Vector2(size.X * 0.8f, size.Y / 2f), new Vector2(size.X * 0.35f, size.Y * 0.8f), Leaf);
            var toggle = box.gameObject.AddComponent<Toggle>();
            toggle.targetGraphic = box;
            var state = UiBuild.Text("State", box.transform, new Vector2(size.X * 0.175f, size.Y * 0.4f), new Vector2(size.X * 0.3f, size.Y * 0.7f), "ON", 40, Color.white);
            var look = box.gameObject.AddComponent<TextToggleButton>();
            look.text = state;
            void Show(bool on) { look.OnValueChanged(on); box.color = on ? Leaf : new Color(0.35f, 0.35f, 0.35f, 1f); }
            toggle.onValueChanged.AddListener(Show);
            // The look starts as the toggle's state, so a switch set to its starting value shows it too, and
            // follows a state set without notice (a panel showing the stored value without acting on it).
            Show(toggle.isOn);
            var follow = box.gameObject.AddComponent<SwitchLook>();
            (follow.toggle, follow.show, follow.shown) = (toggle, Show, toggle.isOn);
            return toggle;
        }

        /// <summary>A panel object with its transition and the standard panel component.</summary>
        public static Panel PanelObject(string id, Transform parent, AbstractTransitionProvider transitionOn)
        {
            var go = new GameObject(id, parent);
            var panel = go.AddComponent<Panel>();
            panel.transitionAnimator = transitionOn;
            panel.panelGroups = PanelGroups.Of(id);
            return panel;
        }

        /// <summary>The start of a popup: its root with its canvas above the menus, the dimmed content and the paper box in
        /// the middle. A popup of its own scene (no <paramref name="host"/>) starts inactive: fill the box, then call
        /// <see cref="FinishPopup"/>. A popup inside another scene's root is woken with its host: fill the box, make its
        /// panel with <see cref="PopupPanel"/> and list it in the host's dispatcher.</summary>
        public static (GameObject root, RectTransform content, Transform box) PopupBox(string id, Transform? host = null)
        {
            var root = new GameObject(id + "Root", host);
            if (host == null) root.SetActive(false);
            var canvas = UiBuild.Canvas(id + "Canvas", ShellLayout.PopupCanvasOrder, root.transform);
            var content = Stage("Content", canvas.transform);
            Dimmer(content);
            var box = Panel("Box", content, ShellLayout.Popup.Box.at, ShellLayout.Popup.Box.size, Paper);
            return (root, content, box.transform);
        }

        /// <summary>Hides the popup's content and adds its at-once transition and the popup panel of that id.</summary>
        public static Panel PopupPanel(string id, GameObject root, RectTransform content, Action<IPanelContext?>? onEnter = null)
        {
            content.gameObject.SetActive(false);
            var transition = root.AddComponent<QuickNoTransition>();
            transition.content = content;
            var panel = PanelObject(id, root.transform, transition);
            panel.stackability = Stackability.POPUP;
            if (onEnter != null) panel.OnEnter += onEnter;
            return panel;
        }

        /// <summary>The popup's panel (<see cref="PopupPanel"/>) and its dispatcher; wakes the root.</summary>
        public static Panel FinishPopup(string id, GameObject root, RectTransform content, Action<IPanelContext?>? onEnter = null)
        {
            var panel = PopupPanel(id, root, content, onEnter);
            root.AddComponent<PanelDispatcher>().panels = new List<AbstractPanel> { panel };
            root.SetActive(true);
            return panel;
        }

        /// <summary>A popup's question across the top of its box and its two buttons below, the first on the left.</summary>
        public static (Button first, Button second) PopupQuestion(Transform box, string questionKey, int fontSize,
            (string name, string key, Color color) first, (string name, string key, Color color) second, float[] buttonsX)
        {
            var size = ShellLayout.Popup.Box.size;
            Label("Question", box, new Vector2(size.X / 2, ShellLayout.Popup.TextY), ShellLayout.Popup.TextSize, questionKey, fontSize, Ink);
            Button Make((string name, string key, Color color) b, float x) =>
                Button(b.name, box, new Vector2(size.X * x, ShellLayout.Popup.ButtonsY), ShellLayout.Popup.ButtonSize, b.key, b.color);
            return (Make(first, buttonsX[0]), Make(second, buttonsX[1]));
        }

        /// <summary>
        /// The scaffold of a menu page: an inactive root with its canvas, the page card dropping in from above
        /// (hidden until the panel's transition shows it) and the panel of that id. Fill the page, then call
        /// <see cref="MenuPage.Finish"/>.
        /// </summary>
        public static MenuPage Page(string id)
        {
            var root = new GameObject(id + "Root");
            root.SetActive(false);
            var canvas = UiBuild.Canvas(id + "Canvas", ShellLayout.MenuCanvasOrder, root.transform);
            var content = Stage("Content", canvas.transform);
            var page = Anchored("Page", content, ShellLayout.Home.ModeFrame.at, ShellLayout.Home.ModeFrame.size);
            Card(page, Night);
            return new MenuPage(id, root, canvas.transform, content, page);
        }

        /// <summary>A snapping carousel of <paramref name="count"/> elements made by <paramref name="fill"/>; with <paramref name="growCentred"/>
        /// the carousel tells its elements which one is centred (they grow and light up), otherwise it only moves them.</summary>
        public static SnapScrollRect Carousel(string name, Transform page, Vector2 at, Vector2 viewSize, Vector2 elementSize, int count,
            Action<RectTransform, int> fill, bool growCentred = true)
        {
            var scroll = UiBuilder.ScrollView(name, page, at, viewSize, horizontal: true, vertical: false, ScrollRect.MovementType.Unrestricted);
            // the wheel steps the carousel by whole elements (its own handler), it does not slide the view
            scroll.scrollSensitivity = 0;
            var view = scroll.viewport!;
            var contentRect = new GameObject("Content", view).AddComponent<RectTransform>();
            // Wide enough that the first and last elements can sit in the middle.
            contentRect.sizeDelta = new Vector2(elementSize.X * count + viewSize.X - elementSize.X, viewSize.Y);
            scroll.content = contentRect;
            var snap = view.gameObject.AddComponent<SnapScrollRect>();
            snap.scrollRect = scroll;
            snap.subscribeToElementChangedEvent = growCentred;
            for (var i = 0; i < count; i++)
            {
                var element = new GameObject(name + i, contentRect).AddComponent<RectTransform>();
                element.sizeDelta = elementSize;
                element.anchoredPosition = new Vector2(-elementSize.X * (count - 1) / 2f + elementSize.X * i, 0);
                snap.elements.Add(element);
                fill(element, i);
            }
            view.gameObject.SetActive(true);
            return snap;
        }

        /// <summary>A clipped vertical scroll view at the place; its content, returned, stacks its children from the top
        /// and grows with them.</summary>
        public static RectTransform ScrollColumn(string name, Transform parent, Vector2 at, Vector2 size, string contentName, float spacing)
        {
            var scroll = UiBuilder.ScrollView(name, parent, at, size, horizontal: false, vertical: true);
            var view = scroll.viewport!;
            var content = new GameObject(contentName, view).AddComponent<RectTransform>();
            content.anchorMin = new Vector2(0, 1);
            content.anchorMax = new Vector2(1, 1);
            content.pivot = new Vector2(0.5f, 1);
            content.sizeDelta = Vector2.Zero;
            Stack(content, spacing);
            content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
            scroll.content = content;
            view.gameObject.SetActive(true);
            return content;
        }

        /// <summary>Stacks the rectangle's children from the top, centred, each at its own width and preferred height.</summary>
        public static VerticalLayoutGroup Stack(RectTransform rect, float spacing)
        {
            var layout = rect.gameObject.AddComponent<VerticalLayoutGroup>();
            layout.spacing = spacing;
            layout.childAlignment = TextAnchor.UpperCenter;
            layout.childControlWidth = false;
            layout.childForceExpandWidth = false;
            layout.childForceExpandHeight = false;
            return layout;
        }

        /// <summary>A screen-wide dark layer that takes the clicks behind a popup.</summary>
        public static Image Dimmer(Transform parent)
        {
            var rt = Stage("Dimmer", parent);
            var image = rt.gameObject.AddComponent<Image>();
            image.color = Dim;
            return image;
        }
    }

    /// <summary>A menu page being built: its root, canvas, content and page card.</summary>
    internal sealed class MenuPage(string id, GameObject root, Transform canvas, RectTransform content, RectTransform page)
    {
        public string Id { get; } = id;
        public GameObject Root { get; } = root;
        public Transform Canvas { get; } = canvas;
        public RectTransform Content { get; } = content;
        public RectTransform Page { get; } = page;

        /// <summary>Hides the content, adds the drop-in transition, the panel and its dispatcher, and wakes the root.</summary>
        public Panel Finish(Action<Panel>? configure = null)
        {
            Content.gameObject.SetActive(false);
            var transition = Root.AddComponent<TopDownPanelTransition>();
            transition.pageContent = Content.gameObject;
            transition.page = Page;
            var panel = ShellUi.PanelObject(Id, Root.transform, transition);
            configure?.Invoke(panel);
            Root.AddComponent<PanelDispatcher>().panels = new List<AbstractPanel> { panel };
            Root.SetActive(true);
            return panel;
        }
    }

    /// <summary>Keeps a switch's look on its toggle's state, however the state was set.</summary>
    internal sealed class SwitchLook : Component
    {
        public Toggle? toggle;
        public Action<bool>? show;
        public bool shown;

        protected override void LateUpdate()
        {
            if (toggle == null || toggle.isOn == shown) return;
            shown = toggle.isOn;
            show?.Invoke(shown);
        }
    }
}
