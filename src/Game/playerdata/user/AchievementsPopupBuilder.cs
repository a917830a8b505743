using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Service.Match;

namespace Vantella.Service.UserData
{
    /// <summary>Builds the achievements service with its unlock popup: a tile that slides down from above the screen.</summary>
    public static class AchievementsPopupBuilder
    {
        /// <summary>The popup's layout on the 1080 x 1920 reference (anchored at the bottom-left corner).</summary>
        public static class Layout
        {
            public static readonly Vector2 TileSize = new(900, 220);
            public static readonly Vector2 InPosition = new(540, 1700);
            public static readonly Vector2 OutPosition = new(540, 2100);
            public static readonly Vector2 IconPosition = new(110, 110);
            public static readonly Vector2 IconSize = new(150, 150);
            public static readonly Vector2 TitlePosition = new(480, 150);
            public static readonly Vector2 TitleSize = new(560, 70);
            public static readonly Vector2 DescriptionPosition = new(480, 75);
            public static readonly Vector2 DescriptionSize = new(560, 90);
            public static readonly Vector2 CirclePosition = new(810, 110);
            public static readonly Vector2 CircleSize = new(150, 150);
            public const int TitleFontSize = 44;
            public const int DescriptionFontSize = 34;
            public const int ValueFontSize = 36;
            public const int SortingOrder = 850;
        }

        /// <summary>
        /// The service on an object of its own that survives scene changes: unlocks can pop up over any screen,
        /// and the player (whose achievements come from the catalogue) is found before the first screen's scenes
        /// load. The catalogue is read when the player is first found, and the popup built at the first unlock:
        /// the start-up's first screen needs neither.
        /// </summary>
        public static AchievementsService BuildPersistent()
        {
            var root = new GameObject("Achievements");
            Vantella.Core.DontDestroyOnLoadManager.DontDestroyOnLoad(root);
            var service = Service(root.transform);
            service.loadConfig = LoadConfig;
            service.buildPopup = AddPopup;
            return service;
        }

        /// <summary>The service under <paramref name="parent"/>, with its catalogue read and its popup built.</summary>
        public static AchievementsService Build(Transform parent)
        {
            var service = Service(parent);
            service.config = LoadConfig();
            AddPopup(service);
            return service;
        }

        private static AchievementsConfig LoadConfig() => ConfigAssets.Load<AchievementsConfig>(AchievementsConfig.AssetName);

        private static AchievementsService Service(Transform parent)
        {
            var canvasObject = new GameObject("AchievementsCanvas", parent);
            canvasObject.AddComponent<RectTransform>();
            canvasObject.AddComponent<Canvas>().sortingOrder = Layout.SortingOrder;
            return canvasObject.AddComponent<AchievementsService>();
        }

        /// <summary>The popup's tile, hidden above the screen, and the two places it slides between.</summary>
        private static void AddPopup(AchievementsService service)
        {
            var canvas = service.transform;
            service.inPosition = Rect("InPosition", canvas, Layout.InPosition, Vector2.One);
            service.outPosition = Rect("OutPosition", canvas, Layout.OutPosition, Vector2.One);
            var ui = Tile("AchievementPopup", canvas, Layout.OutPosition);
            ui.gameObject.SetActive(false);
            service.popup = ui.gameObject;
            service.popupUI = ui;
        }

        /// <summary>One achievement tile (dark bar, icon, title, description, progress circle and value) centred at <paramref name="at"/>.</summary>
        public static AchievementUI Tile(string name, Transform parent, Vector2 at)
        {
            var tile = Rect(name, parent, at, Layout.TileSize);
            var bar = tile.gameObject.AddComponent<Image>();
            bar.color = new Color(0.1f, 0.1f, 0.12f, 0.92f);
            bar.raycastTarget = false;
            var ui = tile.gameObject.AddComponent<AchievementUI>();
            ui.bar = bar;
            ui.icon = Rect("Icon", tile, Layout.IconPosition, Layout.IconSize).gameObject.AddComponent<Image>();
            ui.title = Label("Title", tile, Layout.TitlePosition, Layout.TitleSize, Layout.TitleFontSize);
            ui.description = Label("Description", tile, Layout.DescriptionPosition, Layout.DescriptionSize, Layout.DescriptionFontSize);

            var track = Rect("ProgressTrack", tile, Layout.CirclePosition, Layout.CircleSize).gameObject.AddComponent<Image>();
            track.sprite = ProgressRing.Track;
            track.raycastTarget = false;
            var circle = Rect("ProgressCircle", tile, Layout.CirclePosition, Layout.CircleSize).gameObject.AddComponent<Image>();
            circle.sprite = ProgressRing.Fill;
            circle.type = Image.Type.Filled;
            circle.fillMethod = Image.FillMethod.Radial360;
            circle.fillAmount = 0f;
            circle.raycastTarget = false;
            ui.progressCircle = circle;
            var completed = Rect("CompletedCircle", tile, Layout.CirclePosition, Layout.CircleSize).gameObject;
            var completedImage = completed.AddComponent<Image>();
            completedImage.sprite = ProgressRing.Completed;
            completedImage.raycastTarget = false;
            completed.SetActive(false);
            ui.completedCircle = completed;
            ui.progressValue = Label("ProgressValue", tile, Layout.CirclePosition, Layout.CircleSize, Layout.ValueFontSize);
            ui.progressValue.alignment = TextAnchor.MiddleCenter;

            return ui;
        }

        private static Text Label(string name, Transform parent, Vector2 at, Vector2 size, int fontSize)
        {
            var text = UiBuild.Text(name, parent, at, size, "", fontSize, Color.white);
            text.alignment = TextAnchor.MiddleLeft;
            return text;
        }

        private static RectTransform Rect(string name, Transform parent, Vector2 at, Vector2 size) => UiBuild.Rect(name, parent, at, size);
    }
}
