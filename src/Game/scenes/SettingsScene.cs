/*
 * Builds the settings page and its logout popup through two builders handed to the scene manager.
 * Build takes an inactive page from ShellUi, puts a SettingsController on its root, fills the page
 * while storing the carousels, toggles and buttons in the controller's fields, and calls Finish
 * last to wake the root. Positions, sizes and most label keys come from SettingsLayout, whose
 * arrays are matched by index. BuildLogoutPopup finds the controller through the name of its root
 * object and hands it the popup's buttons, so that link is made only if the settings page exists
 * when the popup is built.
 */
using System.Numerics;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;
using Vantella.Screens.UIServices;
using Vantella.Service.Match;
using Zentaro.Tamboro.Navigation.Core;
using S = Vantella.Scenes.SettingsLayout;

namespace Vantella.Scenes
{
    /// <summary>The layout numbers of the settings page, in page units (origin bottom-left of the page).</summary>
    internal static class SettingsLayout
    {
        public const float TitleY = 1345;
        public const float DeckLabelY = 1262, DeckY = 1140;
        /// <summary>
        /// The view is three elements wide (3 x 300 = 900), so a centred deck shows with one whole
        /// neighbour on each side.
        /// </summary>
        public static readonly Vector2 DeckView = new(900, 200), DeckElement = new(300, 190);
        // in a deck element: the fan of the deck's cards above its name
        public static readonly Vector2 DeckPicture = new(250, 142);
        /// <summary>
        /// Within the 190-high element the picture covers 47 to 189 and the name, 44 high, covers 0
        /// to 44, so they clear each other by 3. The download button, 40 to 100, lies across the
        /// picture's lower part.
        /// </summary>
        public const float DeckPictureY = 118, DeckNameY = 22, DownloadY = 70;
        public const int DeckNameFontSize = 30;
        public const float TableLabelY = 1004, TableY = 910;
        public static readonly Vector2 TableView = new(900, 140), TableElement = new(300, 120);
        public static readonly Vector2 DownloadButton = new(220, 60);
        public const float AnimationsY = 785, DifficultyY = 665;
        public const float GroupLabelX = 150;
        /// <summary>
        /// Read by the same index as the key arrays, so a fourth option needs a fourth x here. With
        /// toggles 190 wide, the centres 195 apart leave gaps of 5, and the first starts at 305,
        /// clear of the label that ends at 280.
        /// </summary>
        public static readonly float[] GroupX = { 400, 595, 790 };
        public static readonly Vector2 GroupToggle = new(190, 96);
        public static readonly float[] SwitchY = { 545, 445, 345 };
        /// <summary>
        /// Two columns of 440-wide switches: 30 to 470 and 490 to 930, which leaves equal margins
        /// of 30 on the 960-wide page.
        /// </summary>
        public static readonly float[] SwitchX = { 250, 710 };
        public static readonly Vector2 Switch = new(440, 90);
        public const float ButtonsY = 200;
        public static readonly Vector2 SocialButton = new(280, 120);
        // the Apple button is kept in Facebook's place but never shown, so the row holds Facebook, Privacy and Information
        public const float FacebookX = 170, AppleX = FacebookX, PrivacyX = 480, InformationX = 790;
        public static readonly Vector2 Check = new(60, 60);
        public const int LabelFontSize = 40;
        public const int TitleFontSize = 72;
        // the logout popup (box units)
        public const int LogoutQuestionFontSize = 48;
        /// <summary>
        /// Fractions of the popup box's width, not units: 0.28 x 880 puts the first button's centre
        /// at 246.4.
        /// </summary>
        public static readonly float[] LogoutButtonsX = { 0.28f, 0.72f };

        /// <summary>
        /// The order is the meaning: a key's index is the number its toggle passes to the
        /// controller, so slow gives 0, normal 1 and fast 2. Reordering the keys changes what each
        /// choice sets.
        /// </summary>
        public static readonly string[] AnimationKeys = { "settings_anim_slow", "settings_anim_normal", "settings_anim_fast" };
        public static readonly string[] DifficultyKeys = { "settings_level_easy", "settings_level_medium", "settings_level_hard" };
    }

    /// <summary>The "Settings" panel and the "LogoutPopup" panel it drives.</summary>
    public static class SettingsScene
    {
        public static void Register()
        {
            SceneManager.RegisterScene(SceneConst.SETTINGS, Build);
            SceneManager.RegisterScene(SceneConst.LOGOUT_POPUP, BuildLogoutPopup);
        }

        private static void Build(Scene scene)
        {
            // The root stays inactive until Finish, so the controller and widgets can be put
            // together in any order before the page wakes.
            var menu = ShellUi.Page(SceneConst.SETTINGS);
            var page = menu.Page;
            var width = ShellLayout.Home.ModeFrame.size.X;
            ShellUi.Label("Title", page, new Vector2(width / 2, S.TitleY), new Vector2(width - 80, 100), "page_settings", S.TitleFontSize, ShellUi.Gold);

            var settings = menu.Root.AddComponent<SettingsController>();
            ShellUi.Label("DeckLabel", page, new Vector2(width / 2, S.DeckLabelY), new Vector2(width - 80, 60), "settings_deck", S.LabelFontSize, Color.white);
            // There is one element per enum value, and DeckElement casts the index back to the
            // enum. This holds only while the values of DeckNames run from 0 upwards without gaps.
            settings.deckScroll = ShellUi.Carousel("Decks", page, new Vector2(width / 2, S.DeckY), S.DeckView, S.DeckElement,
                Enum.GetValues<Enums.DeckNames>().Length, (element, i) => DeckElement(element, i));
            ShellUi.Label("TableLabel", page, new Vector2(width / 2, S.TableLabelY), new Vector2(width - 80, 60), "settings_table", S.LabelFontSize, Color.white);
            settings.tableScroll = ShellUi.Carousel("Tables", page, new Vector2(width / 2, S.TableY), S.TableView, S.TableElement,
                TablePainter.Tables.Length, (element, i) => TableElement(element, i));

            // Group adds its toggles to the list passed in, so the controller's lists must already
            // exist here; only the ToggleGroup comes back as the result.
            settings.animationsToggleGroup = Group("Animations", page, S.AnimationsY, "settings_animations", S.AnimationKeys, settings.animationsToggles, settings.ToggleAnimations);
            settings.difficultyToggleGroup = Group("Difficulty", page, S.DifficultyY, "settings_difficulty", S.DifficultyKeys, settings.difficultyToggles, settings.ToggleDifficultyLevel);

            // Places a switch by grid cell and connects it: row 1, column 0 gives the centre (250,
            // 445). The handler is added after the listener that ShellUi.Switch puts on for the
            // look.
            Toggle Switch(string name, string key, int row, int column, Action<bool> handler)
            {
                var toggle = ShellUi.Switch(name, page, new Vector2(S.SwitchX[column], S.SwitchY[row]), S.Switch, key);
                toggle.onValueChanged.AddListener(handler);
                return toggle;
            }
            settings.musicToggle = Switch("Music", "settings_music", 0, 0, settings.ToggleMusic);
            settings.soundToggle = Switch("Sound", "settings_sound", 0, 1, settings.ToggleSoundEffects);
            settings.cardsRotationToggle = Switch("CardRotation", "settings_card_rotation", 1, 0, settings.ToggleCardRotation);
            settings.reorderCardsToggle = Switch("ReorderCards", "settings_reorder_cards", 1, 1, settings.ToggleReorderCards);
            settings.showPointsToggle = Switch("ShowPoints", "settings_show_points", 2, 0, settings.ToggleShowPoints);
            settings.notificationsToggle = Switch("Notifications", "settings_notifications", 2, 1, settings.ToggleNotifications);

            settings.facebookButton = ShellUi.Button("Facebook", page, new Vector2(S.FacebookX, S.ButtonsY), S.SocialButton, "settings_facebook", ShellUi.Facebook, 40);
            settings.facebookButton.onClick.AddListener(settings.ToggleFacebook);
            settings.facebookCheckIcon = LinkedMark(settings.facebookButton);
            settings.appleButton = ShellUi.Button("Apple", page, new Vector2(S.AppleX, S.ButtonsY), S.SocialButton, "settings_apple", ShellUi.Ink, 40);
            settings.appleButton.onClick.AddListener(settings.ToggleApple);
            settings.appleCheckIcon = LinkedMark(settings.appleButton);
            // Hidden only after its listener and mark are in place, so the controller's Apple
            // fields are set like Facebook's and code that reads them finds real objects.
            settings.appleButton.gameObject.SetActive(false);
            var privacy = ShellUi.Button("Privacy", page, new Vector2(S.PrivacyX, S.ButtonsY), S.SocialButton, "settings_privacy", ShellUi.Leaf, 40);
            privacy.onClick.AddListener(settings.ShowConsent);
            var information = ShellUi.Button("Information", page, new Vector2(S.InformationX, S.ButtonsY), S.SocialButton, "settings_information", ShellUi.Leaf, 40);
            var open = information.gameObject.AddComponent<LoadPanel>();
            open.button = information;
            open.panelName = SceneConst.INFORMATIONS;

            // Finish runs this callback before it adds the dispatcher and wakes the root, so the
            // controller is subscribed before the panel can be entered.
            menu.Finish(panel => panel.OnEnter += settings.OnEnter);
        }

        /// <summary>The star in a social button's corner that marks a linked account.</summary>
        private static GameObject LinkedMark(Button button) =>
            UiBuild.Image("Check", button.transform, new Vector2(S.SocialButton.X - 30, S.SocialButton.Y - 30), S.Check, ShellArt.Star, Color.white).gameObject;

        /// <summary>The logout popup opens over the settings page, whose controller drives its buttons.</summary>
        private static void BuildLogoutPopup(Scene scene)
        {
            // The name must match the one ShellUi.Page gives the root, the id followed by "Root".
            // If no such object or controller is found, the result is null and the popup is built
            // without the controller.
            var settings = GameObject.Find(SceneConst.SETTINGS + "Root")?.GetComponent<SettingsController>();
            var (root, content, box) = ShellUi.PopupBox(SceneConst.LOGOUT_POPUP);
            var (yes, no) = ShellUi.PopupQuestion(box, "settings_logout_question", S.LogoutQuestionFontSize,
                ("Yes", "settings_logout_yes", ShellUi.Wine), ("No", "settings_logout_no", ShellUi.Leaf), S.LogoutButtonsX);
            // With a controller, the buttons get no listeners here: it receives them in its
            // fields, and its OnEnterLogoutPopup is subscribed to the panel below. Without one,
            // the No button carries its own component for going back.
            if (settings != null)
            {
                settings.logoutYesButton = yes;
                settings.logoutNoButton = no;
            }
            else
            {
                no.gameObject.AddComponent<LoadPreviousPanelButton>().button = no;
            }
            ShellUi.FinishPopup(SceneConst.LOGOUT_POPUP, root, content, settings != null ? settings.OnEnterLogoutPopup : null);
        }

        /// <summary>One deck of the deck carousel: a fan of the deck's own cards (lit when centred, dimmed otherwise) above its name.</summary>
        private static SnapScrollRectElement DeckElement(RectTransform element, int index)
        {
            var size = S.DeckElement;
            // The enum member's name serves both as the key of the preview picture and as the text
            // shown, which is not localized, so renaming a member changes both.
            var name = ((Enums.DeckNames)index).ToString();
            var deck = element.gameObject.AddComponent<DeckUI>();
            deck.itemImage = UiBuild.Image("Picture", element, new Vector2(size.X / 2, S.DeckPictureY), S.DeckPicture, DeckAssets.Preview(name), Color.white);
            deck.deckNameText = UiBuild.Text("Name", element, new Vector2(size.X / 2, S.DeckNameY), new Vector2(size.X, 44), name, S.DeckNameFontSize, Color.white);
            var download = ShellUi.Button("Download", element, new Vector2(size.X / 2, S.DownloadY), S.DownloadButton, "settings_download", ShellUi.Wine, 32);
            download.onClick.AddListener(deck.DownloadDeck);
            deck.downloadButton = (RectTransform)download.transform;
            // Zero scale keeps the button active but invisible; DeckUI holds its transform,
            // through which it can be scaled up.
            download.transform.localScale = Vector3.Zero;
            return deck;
        }

        /// <summary>One table graphic of a table carousel (the settings page's and the in-game one).</summary>
        internal static TableUI TableElement(RectTransform element, int index)
        {
            var image = element.gameObject.AddComponent<Image>();
            image.sprite = TableArt.TablePreview(index);
            var table = element.gameObject.AddComponent<TableUI>();
            table.itemImage = image;
            return table;
        }

        private static ToggleGroup Group(string name, Transform page, float y, string labelKey, string[] keys, List<Toggle> toggles, Action<int> handler)
        {
            // The row spans the full page width, so x positions inside it equal page x positions
            // and GroupX can be used unchanged.
            var row = UiBuild.Rect(name, page, new Vector2(ShellLayout.Home.ModeFrame.size.X / 2, y), new Vector2(ShellLayout.Home.ModeFrame.size.X, S.GroupToggle.Y));
            ShellUi.Label("Label", row, new Vector2(S.GroupLabelX, S.GroupToggle.Y / 2), new Vector2(260, S.GroupToggle.Y), labelKey, S.LabelFontSize, Color.white);
            var group = row.gameObject.AddComponent<ToggleGroup>();
            for (var i = 0; i < keys.Length; i++)
            {
                // A copy for each pass: the lambda would otherwise capture the loop variable
                // itself, which is shared by the passes, and each toggle would report 3 after a
                // loop over three keys.
                var index = i;
                var toggle = ShellUi.GroupToggle(keys[i], row, new Vector2(S.GroupX[i], S.GroupToggle.Y / 2), S.GroupToggle, keys[i], group);
                // The lit toggle turns white: a dark label reads on it and on the grey of the others.
                toggle.GetComponentInChildren<Text>(true)!.color = ShellUi.Ink;
                // Only the toggle switched on runs its handler.
                toggle.onValueChanged.AddListener(on => { if (on) handler(index); });
                // Added in key order, so toggles[i] is the toggle that reports i to the handler.
                toggles.Add(toggle);
            }
            return group;
        }
    }
}
