/*
 * Builds the object tree of the "Home" scene when the scene manager runs the registered Build.
 * Build lays out the home elements first and then the two mode screens, because each mode's
 * transition needs the home cards as well as its own frame. The helpers return small records or
 * tuples of the pieces they made, and Build hands these to the controllers and transitions on one
 * "Controllers" object. Each transition is wrapped in a panel, the panels are listed in one
 * dispatcher, and the root is switched on last. After that, control arrives through button clicks
 * and the panels' enter events.
 */
using System.Numerics;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Vantella.Platform.UI;
using Vantella.Service.Match;
using Zentaro.Tamboro.Navigation.Core;
using L = Vantella.Scenes.ShellLayout.Home;
using S = Vantella.Scenes.ShellLayout.Setup;

namespace Vantella.Scenes
{
    /// <summary>
    /// Builds the "Home" scene: the home screen (header, the two mode cards, instructions and settings),
    /// the single-player and multiplayer screens its cards grow into, and the exit popup, with their panels.
    /// </summary>
    public static class HomeSceneBuilder
    {
        /// <summary>
        /// The home, single-player, multiplayer and exit popup descriptors in GameStartup name this
        /// scene, so opening one of these panels leads here.
        /// </summary>
        public const string SceneName = "Home";

        public static void Register() => SceneManager.RegisterScene(SceneName, Build);

        public static void Build(Scene scene)
        {
            var root = new GameObject("HomeRoot");
            // The root stays inactive while objects are added and their fields filled in.
            // Switching it on is the last step of Build, so nothing under it becomes active while
            // a reference is still missing.
            root.SetActive(false);
            BackgroundScene.AddFelt(root.transform);
            var canvas = UiBuild.Canvas("HomeCanvas", ShellLayout.MenuCanvasOrder, root.transform);
            var home = HomeElements(canvas.transform);

            var controllers = new GameObject("Controllers", root.transform);
            var homeController = controllers.AddComponent<HomeController>();

            var homeTransition = controllers.AddComponent<HomePanelTransition>();
            // The same content object also goes to both mode transitions as homeContent, so three
            // transitions act on one set of home elements.
            homeTransition.content = home.content.gameObject;
            (homeTransition.header, homeTransition.spCard, homeTransition.mpCard, homeTransition.instructionCard, homeTransition.settingCard) =
                (home.header, home.sp, home.mp, home.instructions, home.settings);
            homeTransition.offPosition = L.OffPosition;
            var homePanel = ShellUi.PanelObject(SceneConst.HOME, root.transform, homeTransition);
            // The controller's handler is attached before Analytics attaches the sender's, so both
            // are tied to the same enter event of this panel.
            homePanel.OnEnter += homeController.OnEnter;
            Analytics(homePanel);

            home.sp.gameObject.AddComponent<Button>().onClick.AddListener(() => OpenPanel(SceneConst.SINGLE_PLAYER));
            // This card goes through the controller, while the single-player card opens its panel
            // directly. Its click therefore does not by itself mean that the multiplayer screen
            // opens.
            home.mp.gameObject.AddComponent<Button>().onClick.AddListener(homeController.OnMultiplayerClick);
            home.instructions.gameObject.AddComponent<Button>().onClick.AddListener(() => OpenPanel(SceneConst.INSTRUCTIONS));
            home.settings.gameObject.AddComponent<Button>().onClick.AddListener(() => OpenPanel(SceneConst.SETTINGS));

            var sp = SinglePlayerScreen(canvas.transform);
            var spTransition = controllers.AddComponent<SinglePlayerPanel>();
            (spTransition.spContent, spTransition.spPanelCard, spTransition.spPanelCanvasGroup) = (sp.content, sp.frame, sp.group);
            (spTransition.spCard, spTransition.spAspectRationFitter, spTransition.mpCard) = (home.sp, home.spFitter, home.mp);
            // The transition has its own card, that card's fitter and the other mode's card by
            // now; ModePanel fills in the parts that both modes share. The multiplayer block below
            // mirrors this with the two cards swapped.
            var spPanel = ModePanel(SceneConst.SINGLE_PLAYER, root.transform, spTransition, home, home.spTexts);

            var mp = MultiPlayerScreen(canvas.transform);
            var mpTransition = controllers.AddComponent<MultiPlayerPanel>();
            (mpTransition.mpContent, mpTransition.mpPanelCard, mpTransition.mpPanelCanvasGroup) = (mp.content, mp.frame, mp.group);
            (mpTransition.mpCard, mpTransition.mpAspectRationFitter, mpTransition.spCard) = (home.mp, home.mpFitter, home.sp);
            var mpPanel = ModePanel(SceneConst.MULTI_PLAYER, root.transform, mpTransition, home, home.mpTexts);

            var popupPanel = ExitPopup(root.transform, homeController);

            // These four panels match the four descriptors that name this scene in
            // GameStartup.CreateConfiguration. Keep the two lists in step when adding or removing
            // a panel.
            root.AddComponent<PanelDispatcher>().panels = new List<AbstractPanel> { homePanel, spPanel, mpPanel, popupPanel };
            root.SetActive(true);
        }

        /// <summary>
        /// The navigator is looked up at the time of the call, not captured while the scene is
        /// built. The task is not awaited, so the click handler returns before the panel has
        /// finished opening.
        /// </summary>
        private static void OpenPanel(string id) => Zentaro.Tamboro.Service.Services.Get<INavigator>().OpenAsync(id).Forget();

        /// <summary>
        /// The panel of a mode screen. Its transition grows the mode's card (given by the caller under the
        /// mode's own field names) and slides the other home elements away; its entries are counted.
        /// </summary>
        private static Panel ModePanel(string id, Transform root, ModeScreenTransition transition, HomeParts home, CanvasGroup cardTexts)
        {
            (transition.homeContent, transition.header, transition.instructionCard, transition.settingCard) =
                (home.content.gameObject, home.header, home.instructions, home.settings);
            transition.cardTexts = cardTexts;
            // The same distance as in the home panel's own transition, so the shared home elements
            // have one off-screen offset whichever panel moves them.
            transition.offPosition = L.OffPosition;
            var panel = ShellUi.PanelObject(id, root, transition);
            Analytics(panel);
            return panel;
        }

        /// <summary>
        /// Puts a sender on the panel's own object and ties it to the enter event. It runs for the
        /// home panel and, through ModePanel, for both mode panels; the sender gets its panel
        /// before it is subscribed.
        /// </summary>
        private static void Analytics(Panel panel)
        {
            var sender = panel.gameObject.AddComponent<SendNavigationAnalytic>();
            sender.panel = panel;
            panel.OnEnter += sender.OnEnter;
        }

        /// <summary>
        /// Carries the home elements from HomeElements to Build. The fitters and text groups travel
        /// beside the card rectangles because the mode transitions need them as separate
        /// references.
        /// </summary>
        private sealed record HomeParts(RectTransform content, RectTransform header, RectTransform sp, RectTransform mp,
            RectTransform instructions, RectTransform settings, AspectRatioFitter spFitter, AspectRatioFitter mpFitter,
            CanvasGroup spTexts, CanvasGroup mpTexts);

        private static HomeParts HomeElements(Transform canvas)
        {
            var content = ShellUi.Stage("HomeContent", canvas);
            content.gameObject.AddComponent<BannerScreenResize>();
            // Switched off on its own account, so activating the root at the end of Build does not
            // show it. The mode screens start the same way.
            content.gameObject.SetActive(false);

            var header = ShellUi.Anchored("Header", content, L.Header.at, L.Header.size);
            var title = UiBuild.Text("Title", header, L.Header.size / 2f, L.Header.size, "Vantella", L.TitleSize, ShellUi.Gold);
            title.fontStyle = FontStyle.Bold;
            var shadow = title.gameObject.AddComponent<Outline>();
            shadow.effectColor = new Color(0, 0, 0, 0.7f);
            shadow.effectDistance = new Vector2(4, 4);

            var sp = ModeCard("SinglePlayerCard", content, L.SpCard, ShellUi.Wine, "home_singleplayer", "home_singleplayer_description");
            var mp = ModeCard("MultiPlayerCard", content, L.MpCard, new Color(0.13f, 0.32f, 0.55f, 1f), "home_multiplayer", "home_multiplayer_description");
            var instructions = SmallCard("InstructionsCard", content, L.InstructionCard, "home_instructions");
            var settings = SmallCard("SettingsCard", content, L.SettingCard, "home_settings");
            return new HomeParts(content, header, sp.rect, mp.rect, instructions, settings, sp.fitter, mp.fitter, sp.texts, mp.texts);
        }

        private static (RectTransform rect, AspectRatioFitter fitter, CanvasGroup texts) ModeCard(string name, Transform parent, (Vector2 at, Vector2 size) place, Color color, string titleKey, string textKey)
        {
            var rt = ShellUi.Anchored(name, parent, place.at, place.size);
            ShellUi.Card(rt, color);
            var fitter = rt.gameObject.AddComponent<AspectRatioFitter>();
            // Width over height as laid out, so the card starts with the proportions of its place:
            // a 900 by 600 card would give 1.5.
            fitter.aspectRatio = place.size.X / place.size.Y;
            // the texts stay centred on the card while it grows
            var texts = UiBuild.Rect("Texts", rt, Vector2.Zero, place.size);
            // With both anchors on one point the rectangle keeps its size instead of stretching
            // with the card. Moving the anchors changes what the position is measured from, so the
            // position is set to zero after them.
            texts.anchorMin = texts.anchorMax = new Vector2(0.5f, 0.5f);
            texts.anchoredPosition = Vector2.Zero;
            // One group over both labels lets a transition fade them together without touching the
            // card behind them; it ends up as the transition's cardTexts.
            var textsGroup = texts.gameObject.AddComponent<CanvasGroup>();
            // Heights are fractions of the card, measured from its bottom: on a card 600 high the
            // title is centred at 372 and the text at 180. Taking 60 off the width leaves 30 free
            // on each side.
            ShellUi.Label("Title", texts, new Vector2(place.size.X / 2, place.size.Y * 0.62f), new Vector2(place.size.X - 60, 100), titleKey, L.CardTitleSize, Color.white);
            ShellUi.Label("Text", texts, new Vector2(place.size.X / 2, place.size.Y * 0.3f), new Vector2(place.size.X - 60, 80), textKey, L.CardTextSize, new Color(1, 1, 1, 0.85f));
            return (rt, fitter, textsGroup);
        }

        /// <summary>
        /// Returns just the rectangle: unlike a mode card, this one does not grow into a screen, so
        /// it needs no fitter or text group. The label is inset by 15 at the sides and 10 above and
        /// below.
        /// </summary>
        private static RectTransform SmallCard(string name, Transform parent, (Vector2 at, Vector2 size) place, string key)
        {
            var rt = ShellUi.Anchored(name, parent, place.at, place.size);
            ShellUi.Card(rt, ShellUi.Paper);
            ShellUi.Label("Title", rt, place.size / 2f, place.size - new Vector2(30, 20), key, 52, ShellUi.Ink);
            return rt;
        }

        private sealed record ModeScreen(GameObject content, RectTransform frame, CanvasGroup group, Transform body);

        /// <summary>A mode screen: its frame (what the card grows into) with a title, faded in by its group.</summary>
        private static ModeScreen Screen(string name, Transform canvas, Color color, string titleKey)
        {
            var content = ShellUi.Stage(name, canvas);
            content.gameObject.AddComponent<BannerScreenResize>();
            var group = content.gameObject.AddComponent<CanvasGroup>();
            // Transparent from the start, so activating the content alone shows nothing; the group
            // goes to the mode's transition, along with the frame.
            group.alpha = 0f;
            var frame = ShellUi.Anchored("Frame", content, L.ModeFrame.at, L.ModeFrame.size);
            ShellUi.Card(frame, color);
            // the screen's widgets ride on the frame (placed in canvas units of the whole screen), so they
            // move with it when the page makes room for the banner
            var frameBottomLeft = L.ModeFrame.at - L.ModeFrame.size / 2f;
            // Child positions count from the frame's bottom-left corner, so that corner is
            // subtracted from the screen's centre. With a frame at (540, 900) sized (960, 1400)
            // the corner is (60, 200) and the body's centre becomes (480, 760), which is again
            // (540, 960) on the screen. Widgets on the body can thus use whole-screen coordinates.
            var body = UiBuild.Rect("Body", frame, new Vector2(540, 960) - frameBottomLeft, new Vector2(1080, 1920));
            ShellUi.Label("Title", body, new Vector2(540, S.TitleY), new Vector2(900, 120), titleKey, 80, Color.white);
            content.gameObject.SetActive(false);
            return new ModeScreen(content.gameObject, frame, group, body);
        }

        /// <summary>The match lengths' toggles: the name, the text and the value each hands on.</summary>
        private static readonly (string name, string key, int value)[] Lengths =
        {
            ("Length0", "setup_length_single", 0), ("Length1", "setup_length_120", 1), ("Length2", "setup_length_3wins", 2),
        };

        /// <summary>The table sizes' toggles.</summary>
        private static readonly (string name, string key, int value)[] PlayerCounts =
        {
            ("Players2", "setup_players_2", 2), ("Players3", "setup_players_3", 3), ("Players4", "setup_players_4", 4),
        };

        /// <summary>One row of toggles in a group of their own, each handing its value to <paramref name="pick"/> when switched on.</summary>
        private static void ToggleRow(Transform body, string groupName, float y, (string name, string key, int value)[] items,
            Action<int> pick, List<Toggle> toggles)
        {
            var group = new GameObject(groupName, body).AddComponent<ToggleGroup>();
            for (var i = 0; i < items.Length; i++)
            {
                // Copied per pass because the listener runs later: the loop variable is shared by
                // all closures and would by then equal items.Length, which is out of range.
                var value = items[i].value;
                // The column comes from S.ToggleX by index, so that array needs at least as many
                // entries as the row has items.
                var toggle = ShellUi.GroupToggle(items[i].name, body, new Vector2(S.ToggleX[i], y), S.ToggleSize, items[i].key, group);
                // A toggle going off is ignored. Changing from two players to four therefore hands
                // on just the 4.
                toggle.onValueChanged.AddListener(on => { if (on) pick(value); });
                // Appended in the order of the items, so a position in the controller's list
                // stands for the item at that position.
                toggles.Add(toggle);
            }
        }

        private static (GameObject content, RectTransform frame, CanvasGroup group) SinglePlayerScreen(Transform canvas)
        {
            var screen = Screen("SinglePlayerContent", canvas, ShellUi.Wine, "home_singleplayer");
            var body = screen.body;
            var controller = screen.content.AddComponent<SingleMatchController>();

            ShellUi.Label("LengthLabel", body, new Vector2(540, S.LengthLabelY), new Vector2(900, 70), "setup_length", 48, ShellUi.Gold);
            // Here the list position equals the value handed on (0, 1, 2). In the players' row
            // below it does not: position 1 means 3 players.
            ToggleRow(body, "LengthGroup", S.LengthRowY, Lengths, controller.SetMode, controller.modeToggles);

            ShellUi.Label("PlayersLabel", body, new Vector2(540, S.PlayersLabelY), new Vector2(900, 70), "setup_players", 48, ShellUi.Gold);
            ToggleRow(body, "PlayersGroup", S.PlayersRowY, PlayerCounts, controller.SetPlayers, controller.amountToggles);

            var start = ShellUi.Button("Start", body, new Vector2(540, S.StartY), S.StartSize, "setup_start", ShellUi.Leaf, 60);
            start.onClick.AddListener(controller.StartMatch);
            return (screen.content, screen.frame, screen.group);
        }

        private static (GameObject content, RectTransform frame, CanvasGroup group) MultiPlayerScreen(Transform canvas)
        {
            // The same colour as the multiplayer card in HomeElements, so the card matches the
            // frame it grows into; change both together.
            var screen = Screen("MultiPlayerContent", canvas, new Color(0.13f, 0.32f, 0.55f, 1f), "home_multiplayer");
            var body = screen.body;
            var controller = screen.content.AddComponent<MultiMatchController>();
            // This screen has no length row, so the players' label and toggles take the length
            // row's heights, and the random match button takes the height of the players' row.
            ShellUi.Label("PlayersLabel", body, new Vector2(540, S.LengthLabelY), new Vector2(900, 70), "setup_players", 48, ShellUi.Gold);
            ToggleRow(body, "PlayersGroup", S.LengthRowY, PlayerCounts, controller.SetAmount, controller.amountToggles);
            // Preselects two players. It has to follow ToggleRow, which fills the list and
            // attaches the listeners, so that the change can reach SetAmount.
            controller.amountToggles[0].isOn = true;
            var random = ShellUi.Button("RandomMatch", body, new Vector2(540, S.PlayersRowY), S.StartSize, "setup_random_match", ShellUi.Leaf, 56);
            random.onClick.AddListener(controller.RandomMatch);
            var invite = ShellUi.Button("InviteFriends", body, new Vector2(540, S.StartY), S.StartSize, "setup_invite", new Color(0.3f, 0.3f, 0.35f, 1f), 56);
            invite.onClick.AddListener(() => OpenPanel(SceneConst.INVITE_PLAYER));
            return (screen.content, screen.frame, screen.group);
        }

        /// <summary>The exit popup, in the home scene's root: its panel is listed in the home's dispatcher.</summary>
        private static Panel ExitPopup(Transform root, HomeController controller)
        {
            var (popup, content, box) = ShellUi.PopupBox(SceneConst.EXIT_GAME_POPUP, root);
            // The buttons come back in the order they are described, confirm first. Swapping the
            // descriptions without swapping the names would make the cancel button exit the game.
            var (yes, no) = ShellUi.PopupQuestion(box, "exit_question", L.ExitQuestionFontSize,
                ("Confirm", "exit_confirm", ShellUi.Wine), ("Close", "exit_cancel", ShellUi.Leaf), L.ExitButtonsX);
            yes.onClick.AddListener(controller.ExitGame);
            no.onClick.AddListener(controller.CloseExitGamePopUp);
            return ShellUi.PopupPanel(SceneConst.EXIT_GAME_POPUP, popup, content);
        }
    }
}
