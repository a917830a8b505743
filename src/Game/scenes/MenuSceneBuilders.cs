/*
 * Builds the bootstrap, loading, bottom bar and banner scenes in code. Each Register hands a
 * private Build to the SceneManager under a scene name, and each Build makes an inactive root,
 * adds components, fills their fields and activates the root as its last step, so components start
 * with their references in place. The bootstrap defers part of its work to Prepare, and its felt
 * outlives the scene until StartUpFelt sees the loading scene load. Button targets are bound here
 * too, as panel names, leaderboard contexts or click listeners.
 */
using System.Numerics;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Vantella.Platform.UI;
using Vantella.Service.Match;
using Zentaro.TaC;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;
using B = Vantella.Scenes.ShellLayout.Bar;
using P = Vantella.Scenes.ShellLayout.Popup;

namespace Vantella.Scenes
{
    /// <summary>The bootstrap scene: the felt, the start-up component and the no-connection popup.</summary>
    public static class BootstrapScene
    {
        public const string Name = "Bootstrap";

        public static void Register() => SceneManager.RegisterScene(Name, Build);

        /// <summary>The felt, drawn as the start-up's first frame; the services, the terms flow's settings and the
        /// no-connection popup are made in the frame after it.</summary>
        private static void Build(Scene scene)
        {
            // The felt is made outside BootstrapRoot because it must survive scene changes on its
            // own; StartUpFelt then decides when it goes.
            var felt = BackgroundScene.AddFelt();
            DontDestroyOnLoadManager.DontDestroyOnLoad(felt);
            felt.AddComponent<StartUpFelt>();
            var root = new GameObject("BootstrapRoot");
            root.SetActive(false);
            var boot = root.AddComponent<VantellaBootStrap>();
            boot.prepare = Prepare;
            root.SetActive(true);
        }

        /// <summary>
        /// Called back by the bootstrap component through its prepare delegate. Build leaves
        /// settings and connectionPopup unset, so neither may be read before this has run.
        /// </summary>
        private static void Prepare(VantellaBootStrap boot)
        {
            GameStartup.StartServices();
            boot.settings = GameStartup.TermsSettings();
            boot.connectionPopup = ConnectionPopup(boot.transform);
        }

        /// <summary>
        /// The popup hangs under the bootstrap's own transform and therefore shares its lifetime.
        /// The returned controller is the handle for reaching it once it is hidden.
        /// </summary>
        private static ConnectionPopupController ConnectionPopup(Transform root)
        {
            var canvas = UiBuild.Canvas("BootstrapCanvas", ShellLayout.PopupCanvasOrder, root);
            var popup = ShellUi.Stage("ConnectionPopup", canvas.transform);
            // The controller sits on the popup's own object, so hiding the popup makes the
            // controller inactive as well.
            var controller = popup.gameObject.AddComponent<ConnectionPopupController>();
            ShellUi.Dimmer(popup);
            var box = ShellUi.Panel("Box", popup, P.Box.at, P.Box.size, ShellUi.Paper);
            // The text is centred on the box and 80 units narrower than it, which leaves a margin
            // of 40 on either side whatever the box width.
            ShellUi.Label("Message", box.transform, new Vector2(P.Box.size.X / 2, P.TextY), new Vector2(P.Box.size.X - 80, 220), "connection_missing", 52, ShellUi.Ink);
            ShellUi.Button("Quit", box.transform, new Vector2(P.Box.size.X / 2, P.ButtonsY), P.ButtonSize, "connection_quit", ShellUi.Wine).onClick.AddListener(controller.Quit);
            popup.gameObject.SetActive(false);
            return controller;
        }
    }

    /// <summary>
    /// The start-up's felt, laid by the bootstrap and kept over the tracking permission's scene (which draws nothing
    /// of its own) until the loading scene is up: the window never goes black between the two.
    /// </summary>
    public sealed class StartUpFelt : Component
    {
        /// <summary>
        /// The event is static and would keep a reference to this component after its object is
        /// gone, so the subscription made here must be paired with the removal in OnDestroy.
        /// </summary>
        protected override void Awake() => SceneManager.sceneLoaded += OnSceneLoaded;

        protected override void OnDestroy() => SceneManager.sceneLoaded -= OnSceneLoaded;

        private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
        {
            // Loads of other scenes are ignored, which is what carries the felt across them.
            // Destroying the object also leads to OnDestroy, so the handler runs no further once
            // the loading scene has arrived.
            if (scene.name == MainController.SceneName) Destroy(gameObject);
        }
    }

    /// <summary>The loading scene "Main": the felt, the game's name and the progress bar.</summary>
    public static class LoadingScene
    {
        public static void Register() => SceneManager.RegisterScene(MainController.SceneName, Build);

        private static void Build(Scene scene)
        {
            var l = ShellLayout.Loading.Bar;
            var root = new GameObject("LoadingRoot");
            root.SetActive(false);
            var canvas = UiBuild.Canvas("LoadingCanvas", ShellLayout.LoadingCanvasOrder, root.transform);
            var screen = ShellUi.Stage("LoadingScreen", canvas.transform);
            // The group is placed on the screen object that also holds the background, title,
            // caption and bar, so MainController can fade the whole screen through this one
            // reference.
            var group = screen.gameObject.AddComponent<CanvasGroup>();
            var back = screen.gameObject.AddComponent<Image>();
            back.color = new Color(0.05f, 0.24f, 0.13f, 1f);
            // The game's name is passed as literal text, while the caption below goes through
            // ShellUi.Label with a text key.
            var title = UiBuild.Text("Title", screen, new Vector2(540, ShellLayout.Loading.TitleY), new Vector2(1000, 260), "Vantella", 160, ShellUi.Gold);
            title.fontStyle = FontStyle.Bold;
            ShellUi.Label("Caption", screen, new Vector2(540, ShellLayout.Loading.CaptionY), new Vector2(900, 80), "loading", 44, Color.white);
            var slider = UiBuild.Slider("LoadingBar", screen, l.at, l.size, new Color(0, 0, 0, 0.5f), ShellUi.Gold);
            slider.value = 0f;
            // MainController is added while the root is inactive and gets its slider and group
            // before activation; activating earlier would let it start without them.
            var main = root.AddComponent<MainController>();
            main.loadingSlider = slider;
            main.canvasGroup = group;
            root.SetActive(true);
        }
    }

    /// <summary>The bottom bar's scene: back and home buttons, the main row, the leaderboard row and the back key.</summary>
    public static class BottomBarScene
    {
        public static void Register() => SceneManager.RegisterScene(SceneConst.BOTTOM_BAR, Build);

        private static void Build(Scene scene)
        {
            var root = new GameObject("BottomBarRoot");
            root.SetActive(false);
            root.AddComponent<BackNavigationController>();
            var canvas = UiBuild.Canvas("BottomBarCanvas", ShellLayout.BarCanvasOrder, root.transform);
            var bar = canvas.gameObject.AddComponent<BottomBarStateHandler>();
            bar.navigatorConfiguration = GameStartup.Configuration;
            // the bar's stage keeps clear of the ad banner at the bottom of the screen
            var stage = ShellUi.Stage("BarStage", canvas.transform);
            stage.gameObject.AddComponent<BannerScreenResize>();
            var c = (Transform)stage;
            // Makes a one-by-one rectangle that draws nothing and only marks a position. The
            // markers share the bar stage as parent, so they move with it when the stage is
            // resized.
            Transform Point(string name, float x, float y) => UiBuild.Rect(name, c, new Vector2(x, y), Vector2.One);

            bar.buttonOnPos = Point("CornerOn", B.CornerOnX, B.CornerY);
            bar.buttonOffPos = Point("CornerOff", B.CornerOffX, B.CornerY);
            // Home and Back are both created at the same coordinates as the CornerOff marker, so
            // they start in the off position and overlap there.
            bar.homeButton = IconButton("Home", c, new Vector2(B.CornerOffX, B.CornerY), "bar_home");
            Generic(bar.homeButton, SceneConst.HOME);
            bar.backButton = IconButton("Back", c, new Vector2(B.CornerOffX, B.CornerY), "bar_back");
            // Back gets its own component and no panel name, because its target is the previous
            // panel and not a fixed one.
            var back = bar.backButton.gameObject.AddComponent<LoadPreviousPanelButton>();
            back.button = bar.backButton;

            var rowObject = ShellUi.Stage("MainRow", c).gameObject;
            var row = rowObject.AddComponent<MainRowController>();
            row.canvasGroup = rowObject.AddComponent<CanvasGroup>();
            // The on and off markers differ only in height, so moving between them is purely
            // vertical. The row's four buttons are created at RowOffY, matching the off marker.
            row.buttonOnPos = Point("RowOn", 0, B.RowY);
            row.buttonOffPos = Point("RowOff", 0, B.RowOffY);
            // The closed marker uses the Leaderboards button's own column, RowX[3]; the open
            // marker keeps the height and changes only the horizontal position.
            row.rightClosePos = Point("LeaderboardClosed", B.RowX[3], B.RowY);
            row.rightOpenPos = Point("LeaderboardOpen", B.LeaderboardOpenX, B.RowY);
            row.exitButton = IconButton("Exit", c, new Vector2(B.RowX[0], B.RowOffY), "bar_exit", rowObject.transform);
            Generic(row.exitButton, SceneConst.EXIT_GAME_POPUP);
            row.statisticButton = IconButton("Statistics", c, new Vector2(B.RowX[1], B.RowOffY), "bar_statistics", rowObject.transform);
            Generic(row.statisticButton, SceneConst.STATISTICS);
            row.achievementButton = IconButton("Achievements", c, new Vector2(B.RowX[2], B.RowOffY), "bar_achievements", rowObject.transform);
            Generic(row.achievementButton, SceneConst.ACHIEVEMENTS);
            row.leaderboardButton = IconButton("Leaderboards", c, new Vector2(B.RowX[3], B.RowOffY), "bar_leaderboards", rowObject.transform);
            // Unlike its three neighbours, this button loads no panel: it calls the bar, which
            // holds both rows and so can switch between them.
            row.leaderboardButton.onClick.AddListener(bar.ToggleLeaderBoard);
            bar.mainRow = row;

            var lbObject = ShellUi.Stage("LeaderboardRow", c).gameObject;
            var lb = lbObject.AddComponent<LeaderBoardRowController>();
            lb.canvasGroup = lbObject.AddComponent<CanvasGroup>();
            lb.backGround = ShellUi.Panel("Background", lbObject.transform, B.LeaderboardBackground.at, B.LeaderboardBackground.size, ShellUi.Night);
            // With the pivot in the middle, the zero horizontal scale set next collapses the panel
            // onto its centre line, and scaling back to 1 widens it evenly to both sides.
            lb.backGround.rectTransform.pivot = new Vector2(0.5f, 0.5f);
            lb.backGround.transform.localScale = new Vector3(0f, 1f, 1f);
            lb.backGround.gameObject.SetActive(false);
            // Read only after the panel has been placed, so it records the laid-out position
            // relative to the row.
            lb.backgroundOffset = lb.backGround.transform.localPosition;
            lb.positionL = Point("LbL", B.LeaderboardRowX[0], B.RowY);
            lb.positionML = Point("LbML", B.LeaderboardRowX[1], B.RowY);
            lb.positionMR = Point("LbMR", B.LeaderboardRowX[2], B.RowY);
            lb.poistionR = Point("LbR", B.LeaderboardRowX[3], B.RowY);
            // Off and hide share a column and differ in height. The four buttons below are created
            // at the off position.
            lb.positionOff = Point("LbOff", B.LeaderboardRowOffX, B.RowY);
            lb.hidePos = Point("LbHide", B.LeaderboardRowOffX, B.LeaderboardRowHideY);
            // The order is a contract: the index picks the caption, the LeaderboardType value and
            // the field in the assignment after the loop. Index 2, for example, gives
            // "Leaderboard2", "bar_lb_lucky", (LeaderboardType)2 and luckyButton, so a reordering
            // must touch them together.
            string[] keys = { "bar_lb_single", "bar_lb_multi", "bar_lb_lucky", "bar_lb_abandons" };
            var buttons = new Button[4];
            for (var i = 0; i < 4; i++)
            {
                buttons[i] = ShellUi.Button("Leaderboard" + i, lbObject.transform, new Vector2(B.LeaderboardRowOffX, B.RowY), B.LeaderboardButtonSize, keys[i], ShellUi.Leaf, 30);
                var load = buttons[i].gameObject.AddComponent<LoadLeaderboard>();
                load.button = buttons[i];
                // C# does not check an int-to-enum cast, so the enum's values 0 to 3 must stay in
                // the order of the keys.
                load._context = new LeaderboardCtx((LeaderboardType)i);
                buttons[i].gameObject.SetActive(false);
            }
            (lb.spButton, lb.mpButton, lb.luckyButton, lb.abandonsButton) = (buttons[0], buttons[1], buttons[2], buttons[3]);
            bar.leaderboardRow = lb;
            root.SetActive(true);
        }

        /// <summary>
        /// Without a parent the button goes directly under the given canvas transform; with one,
        /// the canvas argument is ignored. The row buttons use this to sit under the main row and
        /// its canvas group.
        /// </summary>
        private static Button IconButton(string name, Transform canvas, Vector2 at, string key, Transform? parent = null) =>
            ShellUi.Button(name, parent ?? canvas, at, B.ButtonSize, key, ShellUi.Night, 34);

        /// <summary>
        /// Makes the button open a fixed panel. It must run while the root is still inactive,
        /// because the component's fields are filled only after it has been added.
        /// </summary>
        private static void Generic(Button button, string panel)
        {
            var load = button.gameObject.AddComponent<LoadPanel>();
            load.button = button;
            load.panelName = panel;
        }
    }

    /// <summary>The banner's scene: the controller that hides and shows the ad banner with the hidden group.</summary>
    public static class BannerScene
    {
        public static void Register() => SceneManager.RegisterScene(SceneConst.BANNER, Build);

        private static void Build(Scene scene)
        {
            var go = new GameObject("BannerController");
            go.SetActive(false);
            // The configuration is read when the scene is built, not when it is registered, and is
            // set before the object becomes active.
            go.AddComponent<BannerSceneController>().navigatorConfiguration = GameStartup.Configuration;
            go.SetActive(true);
        }
    }
}
