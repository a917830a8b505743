/*
 * Builds the statistics and achievements panels on top of the shared ShellUi.Page, with positions
 * taken from ProfileLayout. Both scenes create their widgets, hand the references to a filler
 * component on the page's root and call Finish last. Statistics makes two identical pages of rows
 * and binds them to the filler by index, so the order of RowKeys matters. Achievements supplies
 * only a hidden template tile and an empty scrolling column for its filler.
 */
using System.Numerics;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Service.Match;
using Vantella.Service.UserData;
using R = Vantella.Scenes.ProfileLayout;

namespace Vantella.Scenes
{
    /// <summary>The layout numbers of the statistics and achievements pages, in page units (origin bottom-left of the page).</summary>
    internal static class ProfileLayout
    {
        public const float TitleY = 1345;
        public const int TitleFontSize = 72;
        /// <summary>
        /// Positions are centres: this area spans 10 to 950 across and 50 to 1230 upwards, which
        /// keeps it below the title at 1345.
        /// </summary>
        public static readonly (Vector2 at, Vector2 size) Carousel = (new(480, 640), new(940, 1180));
        public static readonly Vector2 StatisticsPage = new(900, 1160);
        public const float HeadingY = 1100;
        public const int HeadingFontSize = 56;
        /// <summary>
        /// Seven rows have their centres at 980, 830, 680 and so on down to 80. With a height of
        /// 130 they leave gaps of 20, and the last one ends 15 above the page's bottom edge, so an
        /// eighth would not fit.
        /// </summary>
        public const float FirstRowY = 980, RowStep = 150;
        public static readonly Vector2 Row = new(860, 130);
        /// <summary>
        /// The three columns do not overlap: the label covers 10 to 490, the value 520 to 680 and
        /// the percentage 695 to 845, within a row 860 wide.
        /// </summary>
        public const float LabelX = 250, LabelWidth = 480;
        public const float ValueX = 600, ValueWidth = 160;
        public const float PercentX = 770, PercentWidth = 150;
        public const float BarY = 22;
        public static readonly Vector2 Bar = new(820, 18);
        public const int RowFontSize = 40;
        public static readonly (Vector2 at, Vector2 size) List = (new(480, 640), new(920, 1200));
        public const float TileSpacing = 12;

        /// <summary>
        /// The order is fixed by StatisticsScene.Build, which reads entries 0 to 3 as wins and 4 to
        /// 6 as trumps, big points and points. An appended key would get a row but no filler field;
        /// fewer than seven keys would fail there with an index out of range.
        /// </summary>
        public static readonly string[] RowKeys =
        {
            "statistics_wins2", "statistics_wins3", "statistics_wins4", "statistics_wins_total",
            "statistics_trumps", "statistics_big_points", "statistics_points",
        };
    }

    /// <summary>The "Statistics" panel: single-player and online pages in a carousel, seven rows each.</summary>
    public static class StatisticsScene
    {
        public static void Register() => SceneManager.RegisterScene(SceneConst.STATISTICS, Build);

        private static void Build(Scene scene)
        {
            var menu = ShellUi.Page(SceneConst.STATISTICS);
            var width = ShellLayout.Home.ModeFrame.size.X;
            ShellUi.Label("Title", menu.Page, new Vector2(width / 2, R.TitleY), new Vector2(width - 80, 100), "page_statistics", R.TitleFontSize, ShellUi.Gold);

            var filler = menu.Root.AddComponent<StatisticsUIFiller>();
            var controller = menu.Root.AddComponent<StatisticsController>();
            // Filled by the carousel's callback, once per element. The reads at indexes 0 and 1
            // below need both calls to have happened, in order, before Carousel returns.
            var pages = new List<StatisticUI[]>();
            // Whole pages: the carousel only moves them, it does not grow or dim the centred one.
            controller.snapScrollRect = ShellUi.Carousel("Pages", menu.Page, R.Carousel.at, R.Carousel.size, R.Carousel.size, 2,
                (element, index) => pages.Add(StatisticsPage(element, index == 0 ? "statistics_single" : "statistics_multi")), growCentred: false);
            var (single, multi) = (pages[0], pages[1]);
            (filler.singleWins2, filler.singleWins3, filler.singleWins4, filler.singleWinsTotal) = (single[0], single[1], single[2], single[3]);
            (filler.gamesSingleTrumps, filler.gamesSingleBigPoints, filler.gamesSinglePoints) = (single[4], single[5], single[6]);
            (filler.multiWins2, filler.multiWins3, filler.multiWins4, filler.multiWinsTotal) = (multi[0], multi[1], multi[2], multi[3]);
            (filler.gamesMultiTrumps, filler.gamesMultiBigPoints, filler.gamesMultiPoints) = (multi[4], multi[5], multi[6]);

            // The controller is attached to the panel's OnEnter only here, after its carousel and
            // the filler's fields have been set.
            menu.Finish(panel => panel.OnEnter += controller.OnEnter);
        }

        /// <summary>
        /// Builds one page and returns its rows in RowKeys order, which lets the caller bind them
        /// by position.
        /// </summary>
        private static StatisticUI[] StatisticsPage(RectTransform element, string headingKey)
        {
            // Centred in a carousel element of 940 by 1180, the 900 by 1160 page leaves 20 free at
            // each side and 10 above and below.
            var page = UiBuild.Rect(headingKey, element, R.Carousel.size / 2, R.StatisticsPage);
            var size = R.StatisticsPage;
            ShellUi.Label("Heading", page, new Vector2(size.X / 2, R.HeadingY), new Vector2(size.X - 40, 80), headingKey, R.HeadingFontSize, Color.white);
            var rows = new StatisticUI[R.RowKeys.Length];
            for (var i = 0; i < rows.Length; i++)
            {
                var row = UiBuild.Rect(R.RowKeys[i], page, new Vector2(size.X / 2, R.FirstRowY - i * R.RowStep), R.Row);
                // At 0.62 of the row height the text is centred near 81 and reaches down to about
                // 46, clear of the bar, whose top edge is at 31.
                var label = ShellUi.Label("Label", row, new Vector2(R.LabelX, R.Row.Y * 0.62f), new Vector2(R.LabelWidth, 70), R.RowKeys[i], R.RowFontSize, Color.white);
                label.alignment = TextAnchor.MiddleLeft;
                var ui = row.gameObject.AddComponent<StatisticUI>();
                // The "0" and the "0%" below are only starting texts, shown until the row's
                // StatisticUI is given real figures.
                ui.value = UiBuild.Text("Value", row, new Vector2(R.ValueX, R.Row.Y * 0.62f), new Vector2(R.ValueWidth, 70), "0", R.RowFontSize, ShellUi.Gold);
                ui.value.alignment = TextAnchor.MiddleRight;
                ui.percValue = UiBuild.Text("Percentage", row, new Vector2(R.PercentX, R.Row.Y * 0.62f), new Vector2(R.PercentWidth, 70), "0%", R.RowFontSize, Color.white);
                ui.percValue.alignment = TextAnchor.MiddleRight;
                ui.percSlider = UiBuild.Slider("Bar", row, new Vector2(R.Row.X / 2, R.BarY), R.Bar, new Color(0, 0, 0, 0.45f), ShellUi.Gold);
                rows[i] = ui;
            }
            return rows;
        }
    }

    /// <summary>The "Achievements" panel: one tile per achievement of the player, in a scrolling list.</summary>
    public static class AchievementsScene
    {
        public static void Register() => SceneManager.RegisterScene(SceneConst.ACHIEVEMENTS, Build);

        private static void Build(Scene scene)
        {
            var menu = ShellUi.Page(SceneConst.ACHIEVEMENTS);
            var width = ShellLayout.Home.ModeFrame.size.X;
            ShellUi.Label("Title", menu.Page, new Vector2(width / 2, R.TitleY), new Vector2(width - 80, 100), "page_achievements", R.TitleFontSize, ShellUi.Gold);

            var content = ShellUi.ScrollColumn("List", menu.Page, R.List.at, R.List.size, "Tiles", R.TileSpacing);

            // The holder is switched off, not the tile itself, so the template stays undrawn while
            // its own active flag is left alone. A copy placed under the visible list can then
            // appear without being activated.
            var holder = UiBuild.Rect("TileTemplates", menu.Page, Vector2.Zero, Vector2.Zero);
            holder.gameObject.SetActive(false);
            var template = AchievementsPopupBuilder.Tile("Achievement", holder, Vector2.Zero);
            // Gives the scrolling column a height to lay the tile out with, taken from the tile's
            // own layout so that the two cannot drift apart.
            template.gameObject.AddComponent<LayoutElement>().preferredHeight = AchievementsPopupBuilder.Layout.TileSize.Y;

            var filler = menu.Root.AddComponent<AchievementsUIFiller>();
            filler.achievementTemplate = template;
            filler.achievementsParent = content;
            menu.Finish();
        }
    }
}
