using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace Zentaro.TaC
{
    /// <summary>Builds the terms scene: a dimmed screen with the popup (title, text, the two document links,
    /// accept) and the busy indicator shown while the acceptance is sent.</summary>
    public static class TermsAndConditionsSceneBuilder
    {
        public const string SceneName = "TermsAndConditions";
        public const string SettingsAssetName = "TermsAndConditionsSettings";

        /// <summary>Positions and sizes on the 1080 x 1920 reference canvas (origin bottom left).</summary>
        internal static class Layout
        {
            public static readonly Vector2 Screen = new(1080, 1920);
            public static readonly Vector2 Centre = new(540, 960);
            public static readonly Vector2 PanelSize = new(940, 1240);
            public static readonly Vector2 TitleAt = new(540, 1460);
            public static readonly Vector2 TitleSize = new(860, 140);
            public static readonly Vector2 DescriptionAt = new(540, 1070);
            public static readonly Vector2 DescriptionSize = new(840, 600);
            public static readonly Vector2 TermsLinkAt = new(540, 700);
            public static readonly Vector2 PolicyLinkAt = new(540, 590);
            public static readonly Vector2 LinkSize = new(760, 90);
            public static readonly Vector2 AcceptAt = new(540, 430);
            public static readonly Vector2 AcceptSize = new(520, 130);
            public static readonly Vector2 SpinnerSize = new(150, 150);
            public const int TitleFontSize = 64;
            public const int DescriptionFontSize = 38;
            public const int LinkFontSize = 42;
            public const int AcceptFontSize = 52;
            public const int CanvasOrder = 500;
            public const float SpinnerSpeed = -240f;
        }

        private static readonly Color Dim = new(0.02f, 0.08f, 0.05f, 1f);
        private static readonly Color Paper = new(0.98f, 0.96f, 0.90f, 1f);
        private static readonly Color Ink = new(0.12f, 0.10f, 0.08f, 1f);
        private static readonly Color LinkInk = new(0.08f, 0.30f, 0.62f, 1f);
        private static readonly Color AcceptFill = new(0.13f, 0.45f, 0.22f, 1f);

        public static void Register() => SceneManager.RegisterScene(SceneName, Build);

        public static void Build(Scene scene)
        {
            var root = new GameObject("TermsAndConditions");
            root.SetActive(false);
            root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>().sortingOrder = Layout.CanvasOrder;
            Rect("Background", root.transform, Layout.Centre, Layout.Screen).gameObject.AddComponent<Image>().color = Dim;

            var content = Rect("Content", root.transform, Layout.Centre, Layout.Screen).gameObject;
            var panel = Rect("Panel", content.transform, Layout.Centre, Layout.PanelSize).gameObject.AddComponent<Image>();
            panel.color = Paper;
            panel.raycastTarget = false;

            var popup = root.AddComponent<TermsAndConditionsPopup>();
            popup.settings = ConfigAssets.Load<TermsAndConditionsSettings>(SettingsAssetName);
            popup.content = content;
            popup.title = Label("Title", content.transform, Layout.TitleAt, Layout.TitleSize, Layout.TitleFontSize, Ink, TextAnchor.MiddleCenter);
            popup.title.fontStyle = FontStyle.Bold;
            popup.description = Label("Description", content.transform, Layout.DescriptionAt, Layout.DescriptionSize,
                Layout.DescriptionFontSize, Ink, TextAnchor.UpperLeft);
            popup.terms = LinkButton("TermsLink", content.transform, Layout.TermsLinkAt, popup.Link1ButtonClicked);
            popup.policy = LinkButton("PolicyLink", content.transform, Layout.PolicyLinkAt, popup.Link2ButtonClicked);

            var acceptFill = Rect("Accept", content.transform, Layout.AcceptAt, Layout.AcceptSize).gameObject.AddComponent<Image>();
            acceptFill.color = AcceptFill;
            var acceptButton = acceptFill.gameObject.AddComponent<Button>();
            acceptButton.targetGraphic = acceptFill;
            acceptButton.onClick.AddListener(popup.AcceptButtonClicked);
            popup.accept = Label("Text", acceptFill.transform, Layout.AcceptSize / 2, Layout.AcceptSize, Layout.AcceptFontSize,
                Color.white, TextAnchor.MiddleCenter);
            popup.accept.fontStyle = FontStyle.Bold;

            var spinner = Rect("Spinner", root.transform, Layout.Centre, Layout.SpinnerSize).gameObject;
            var wheel = spinner.AddComponent<Image>();
            wheel.sprite = TermsSpinnerArt.DotCircle;
            wheel.raycastTarget = false;
            var rotate = spinner.AddComponent<TermsAndConditionsRotate>();
            rotate.speed = Layout.SpinnerSpeed;
            popup.spinner = spinner;
            spinner.SetActive(false);

            root.SetActive(true);
        }

        private static Text LinkButton(string name, Transform parent, Vector2 at, Action onClick)
        {
            var area = Rect(name, parent, at, Layout.LinkSize).gameObject;
            var hit = area.AddComponent<Image>();
            hit.color = new Color(0, 0, 0, 0);
            var button = area.AddComponent<Button>();
            button.targetGraphic = hit;
            button.onClick.AddListener(onClick);
            var label = Label("Text", area.transform, Layout.LinkSize / 2, Layout.LinkSize, Layout.LinkFontSize, LinkInk, TextAnchor.MiddleCenter);
            return label;
        }

        private static Text Label(string name, Transform parent, Vector2 at, Vector2 size, int fontSize, Color color, TextAnchor alignment)
        {
            var text = Rect(name, parent, at, size).gameObject.AddComponent<Text>();
            text.fontSize = fontSize;
            text.color = color;
            text.alignment = alignment;
            text.raycastTarget = false;
            return text;
        }

        private static RectTransform Rect(string name, Transform parent, Vector2 at, Vector2 size)
        {
            var rt = new GameObject(name, parent).AddComponent<RectTransform>();
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.Zero;
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = size;
            rt.anchoredPosition = at;
            return rt;
        }
    }
}
