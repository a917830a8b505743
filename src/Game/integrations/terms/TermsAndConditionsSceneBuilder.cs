/*
 * Puts together the object tree of the consent screen in code and wires it to
 * TermsAndConditionsPopup. Register ties Build to the scene name, and Build then creates the
 * canvas, the content group, the popup component with its labels and buttons, and the spinner. The
 * root stays inactive until all references are set, because the popup's Start needs its settings
 * and writes into the labels. Content and spinner are separate children of the root, so the popup
 * can swap one for the other.
 */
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
            /// <summary>
            /// Positions are centres. The panel covers heights 340 to 1580, and from the top down
            /// it holds the title (1390 to 1530), description (770 to 1370), terms link (655 to
            /// 745), policy link (545 to 635) and accept button (365 to 495), so a change to one
            /// size can make neighbours overlap.
            /// </summary>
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
            /// <summary>
            /// Degrees per second, a full turn in 1.5 seconds; the negative sign turns it
            /// clockwise.
            /// </summary>
            public const float SpinnerSpeed = -240f;
        }

        /// <summary>
        /// Alpha is 1, so the background is opaque and hides whatever lies behind it.
        /// </summary>
        private static readonly Color Dim = new(0.02f, 0.08f, 0.05f, 1f);
        private static readonly Color Paper = new(0.98f, 0.96f, 0.90f, 1f);
        private static readonly Color Ink = new(0.12f, 0.10f, 0.08f, 1f);
        private static readonly Color LinkInk = new(0.08f, 0.30f, 0.62f, 1f);
        private static readonly Color AcceptFill = new(0.13f, 0.45f, 0.22f, 1f);
        /// <summary>
        /// Fully transparent fill for the two link buttons, which leaves only their label visible.
        /// </summary>
        private static readonly Color Clear = new(0f, 0f, 0f, 0f);

        public static void Register() => SceneManager.RegisterScene(SceneName, Build);

        public static void Build(Scene scene)
        {
            var root = UiBuilder.Canvas("TermsAndConditions", Layout.CanvasOrder);
            // Inactive while components are added, so that the popup does not start with empty
            // fields.
            root.SetActive(false);
            UiBuilder.Fill("Background", root.transform, Layout.Centre, Layout.Screen, Dim);

            // Groups the panel, texts and buttons so that the popup hides them with one call
            // during the upload.
            var content = UiBuilder.Rect("Content", root.transform, Layout.Centre, Layout.Screen).gameObject;
            UiBuilder.Fill("Panel", content.transform, Layout.Centre, Layout.PanelSize, Paper).raycastTarget = false;

            // Added before the buttons, since their click handlers are methods of this instance.
            var popup = root.AddComponent<TermsAndConditionsPopup>();
            popup.settings = ConfigAssets.Load<TermsAndConditionsSettings>(SettingsAssetName);
            popup.content = content;
            popup.title = UiBuilder.Label("Title", content.transform, Layout.TitleAt, Layout.TitleSize, "", Layout.TitleFontSize, Ink, bold: true);
            popup.description = UiBuilder.Label("Description", content.transform, Layout.DescriptionAt, Layout.DescriptionSize, "",
                Layout.DescriptionFontSize, Ink, TextAnchor.UpperLeft);
            popup.terms = UiBuilder.Button("TermsLink", content.transform, Layout.TermsLinkAt, Layout.LinkSize, Clear, "",
                Layout.LinkFontSize, LinkInk, popup.Link1ButtonClicked, bold: false).label;
            popup.policy = UiBuilder.Button("PolicyLink", content.transform, Layout.PolicyLinkAt, Layout.LinkSize, Clear, "",
                Layout.LinkFontSize, LinkInk, popup.Link2ButtonClicked, bold: false).label;
            popup.accept = UiBuilder.Button("Accept", content.transform, Layout.AcceptAt, Layout.AcceptSize, AcceptFill, "",
                Layout.AcceptFontSize, Color.white, popup.AcceptButtonClicked).label;

            // A child of the root and not of the content, otherwise it would vanish together with
            // the content when the upload starts.
            var wheel = UiBuilder.Fill("Spinner", root.transform, Layout.Centre, Layout.SpinnerSize, Color.white);
            wheel.sprite = TermsSpinnerArt.DotCircle;
            wheel.raycastTarget = false;
            // Only the speed is set; the axis keeps its default (0, 0, 1), which turns the wheel
            // in the plane of the screen.
            wheel.gameObject.AddComponent<TermsAndConditionsRotate>().speed = Layout.SpinnerSpeed;
            popup.spinner = wheel.gameObject;
            popup.spinner.SetActive(false);

            root.SetActive(true);
        }
    }
}
