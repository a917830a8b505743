/*
 * Creates the start-up scene for the tracking permission and connects its parts. Register must
 * come first, because it stores the next scene's name that Build later copies into the flow's
 * settings. Build makes the popup, the overlay, the outcome handler and the bootstrap on one
 * inactive root, and activates it at the end; the bootstrap's Start then calls ATT.Show with the
 * finished settings.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Core;
using Zentaro.AppTrackingTransparency.Adapter;

namespace Zentaro.AppTrackingTransparency
{
    /// <summary>
    /// Builds the tracking-permission start-up scene: the bootstrap that runs the flow, the handler that
    /// records the outcome, and the explanation popup (shown only where the system requires a request).
    /// The tracking-authorization service must be registered before the scene starts.
    /// </summary>
    public static class ATTSceneBuilder
    {
        public const string SceneName = "ATT";
        public const string TranslationsAssetName = "ATT";

        /// <summary>Positions and sizes on the 1080 x 1920 reference canvas (origin bottom left).</summary>
        internal static class Layout
        {
            public static readonly Vector2 Screen = new(1080, 1920);
            public static readonly Vector2 Centre = new(540, 960);
            public static readonly Vector2 PanelSize = new(940, 1200);
            public static readonly Vector2 TextSize = new(840, 150);
            public static readonly Vector2 ButtonSize = new(380, 120);
            /// <summary>
            /// Centre heights of the five texts from top to bottom; Build makes one label per entry
            /// and needs at least five.
            /// </summary>
            public static readonly float[] TextRows = { 1440, 1290, 1080, 860, 740 };
            public const float ButtonRow = 480;
            /// <summary>
            /// Both buttons lie evenly about the middle at 540: with a width of 380 they cover 120
            /// to 500 and 580 to 960, which leaves a gap of 80 and a margin of 50 to the panel's
            /// edges.
            /// </summary>
            public const float LeftButton = 310;
            public const float RightButton = 770;
            public const int FontSize = 38;
            public const int ButtonFontSize = 44;
            public const int CanvasOrder = 600;
        }

        private static readonly Color Dim = new(0f, 0f, 0f, 0.65f);
        private static readonly Color Paper = new(0.98f, 0.96f, 0.9f, 1f);
        private static readonly Color Ink = new(0.12f, 0.1f, 0.08f, 1f);
        private static readonly Color Accept = new(0.13f, 0.45f, 0.22f, 1f);
        private static readonly Color Later = new(0.55f, 0.55f, 0.55f, 1f);

        /// <summary>
        /// Read when the scene is built, not when it is registered, so the latest Register call
        /// decides the target.
        /// </summary>
        private static string _nextScene = string.Empty;

        /// <summary>Registers the scene; the flow goes on to <paramref name="nextScene"/>.</summary>
        public static void Register(string nextScene)
        {
            _nextScene = nextScene;
            SceneManager.RegisterScene(SceneName, Build);
        }

        /// <summary>The shipped explanation texts ("ATT.json").</summary>
        public class Translations : ConfigAsset
        {
            public List<ATT.Language> translations = new();
        }

        private static void Build(Scene scene)
        {
            var root = UiBuilder.Canvas("ATT", Layout.CanvasOrder);
            // Held inactive so that the bootstrap cannot start the flow before its settings are
            // assigned below.
            root.SetActive(false);

            // The dimmed backdrop is the parent of the panel, texts and buttons, so hiding this
            // one object hides the whole explanation.
            var popupObject = UiBuilder.Fill("Popup", root.transform, Layout.Centre, Layout.Screen, Dim).gameObject;
            UiBuilder.Fill("Panel", popupObject.transform, Layout.Centre, Layout.PanelSize, Paper);
            var popup = root.AddComponent<ATTExplainPopup>();
            popup.popup = popupObject;
            // The order follows TextRows and decides which text lands in which row: index 0 is the
            // top label, description1a, and index 4 the lowest, the "don't track" prompt.
            var texts = new Text[Layout.TextRows.Length];
            for (var i = 0; i < texts.Length; i++)
            {
                texts[i] = UiBuilder.Label("Text" + i, popupObject.transform, new Vector2(540, Layout.TextRows[i]), Layout.TextSize, "",
                    Layout.FontSize, Ink);
            }
            (popup.textDescription1a, popup.textDescription1b, popup.textDescription2, popup.textPromptTrack, popup.textPrompDontTrack) =
                (texts[0], texts[1], texts[2], texts[3], texts[4]);
            (popup.buttonLater, popup.textLater) = UiBuilder.Button("Later", popupObject.transform, new Vector2(Layout.LeftButton, Layout.ButtonRow),
                Layout.ButtonSize, Later, "", Layout.ButtonFontSize, Color.white);
            (popup.buttonOk, popup.textAccept) = UiBuilder.Button("Ok", popupObject.transform, new Vector2(Layout.RightButton, Layout.ButtonRow),
                Layout.ButtonSize, Accept, "", Layout.ButtonFontSize, Color.white);
            // A child of the root beside the popup, not inside it, so the two are switched
            // separately; it starts hidden and is raised when a button is pressed.
            var overlay = UiBuilder.Fill("Overlay", root.transform, Layout.Centre, Layout.Screen, new Color(0, 0, 0, 0.3f)).gameObject;
            overlay.SetActive(false);
            popup.overlay = overlay;

            // Must have subscribed before the request ends, or the outcome is not recorded. With
            // the popup wired, the request waits for a button press, which gives the handler time
            // to start.
            root.AddComponent<ATTEventHandler>();
            var bootstrap = root.AddComponent<ATTBootstrap>();
            // A missing text asset gives an empty list, not an error: GetTranslation then returns
            // null and the popup opens with the empty labels made above. The explanation still
            // appears and both buttons work.
            bootstrap.settings = new ATT.Settings
            {
                nextScene = _nextScene,
                manager = new ATTAdapter(),
                explainPopup = popup,
                translations = ConfigAssets.Exists(TranslationsAssetName)
                    ? ConfigAssets.Load<Translations>(TranslationsAssetName).translations
                    : new List<ATT.Language>(),
            };
            // Comes last, since the bootstrap may now run the flow and reads the popup, the
            // manager and the next scene from the settings.
            root.SetActive(true);
        }
    }
}
