/*
 * Builds the leaderboard page and paints its two fallback pictures. Build creates the header, the
 * player's own row, a notice and the list, and hands them to a LeaderboardUIFiller, whose OnEnter
 * runs when the panel is entered. Row lays out both the own row and the list's template, so the
 * two share their columns. List returns the scroller and that template, which Build joins through
 * a LeaderboardScrollerDelegate. DefaultIcon is also the picture that the buddies screen puts in
 * its rows.
 */
using System.Numerics;
using SkiaSharp;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;
using Vantella.Service.Match;
using Vantella.Service.OnlineData;
using Zentaro.Tamboro.Navigation.Core;
using L = Vantella.Scenes.LeaderboardLayout;

namespace Vantella.Scenes
{
    /// <summary>The layout numbers of the leaderboard page, in page units (origin bottom-left of the page).</summary>
    internal static class LeaderboardLayout
    {
        public static readonly Vector2 Page = ShellLayout.Home.ModeFrame.size;
        public static readonly (Vector2 at, Vector2 size) Icon = (new(130, 1290), new(160, 160));
        public static readonly (Vector2 at, Vector2 size) Title = (new(560, 1320), new(680, 100));
        public static readonly (Vector2 at, Vector2 size) Description = (new(560, 1220), new(680, 110));
        public static readonly (Vector2 at, Vector2 size) OwnRow = (new(480, 1080), new(900, 120));
        /// <summary>
        /// Places are centres, so the list covers heights 40 to 1000 and leaves 20 units under the
        /// own row, which starts at 1020. The notice, from 865 to 995, lies over the top of the
        /// list.
        /// </summary>
        public static readonly (Vector2 at, Vector2 size) List = (new(480, 520), new(900, 960));
        public static readonly (Vector2 at, Vector2 size) Notice = (new(480, 930), new(860, 130));
        public const int NoticeFontSize = 38;
        /// <summary>
        /// Eight rows of 110 with seven gaps of 6 take 922 of the list's 960 units, so a ninth
        /// shows in part.
        /// </summary>
        public const float RowHeight = 110;
        public const float RowSpacing = 6;
        /// <summary>
        /// The columns must stay clear of each other within the 900 units of a row: position 10 to
        /// 150, picture 158 to 242, name 250 to 690, value 710 to 890.
        /// </summary>
        public const float PositionX = 80, PositionWidth = 140;
        public const float IconX = 200, IconSize = 84;
        public const float NameX = 470, NameWidth = 440;
        public const float ValueX = 800, ValueWidth = 180;
        public const int RowFontSize = 44;
        public const int TitleFontSize = 64;
        public const int DescriptionFontSize = 36;
    }

    /// <summary>The "Leaderboard" panel: header, the player's own row and the recycling list of the best players.</summary>
    public static class LeaderboardScene
    {
        /// <summary>
        /// Both pictures are painted on first use and kept in these fields for later callers.
        /// </summary>
        private static Sprite? _defaultIcon;
        private static Sprite? _cupIcon;

        public static void Register() => SceneManager.RegisterScene(SceneConst.LEADERBOARD, Build);

        /// <summary>The picture shown while no player picture is loaded: a head and shoulders.</summary>
        public static Sprite DefaultIcon => _defaultIcon ??= TableArt.Paint("DefaultPlayer", 96, 96, c =>
        {
            using var p = new SKPaint { Color = new SKColor(0xCF, 0xD8, 0xDC), IsAntialias = true };
            c.DrawCircle(48, 34, 20, p);
            // The oval reaches down to 110 on a picture 96 high, so its lowest part is cut off and
            // the rest reads as shoulders.
            c.DrawOval(new SKRect(16, 58, 80, 110), p);
        });

        /// <summary>The header's icon, tinted per leaderboard by its configured colour.</summary>
        public static Sprite CupIcon => _cupIcon ??= TableArt.Paint("LeaderboardCup", 128, 128, c =>
        {
            // White takes a tint unchanged, so the configured colour appears as it is. The bowl,
            // stem and foot overlap by 4 and 2 pixels, which leaves no seam between them.
            using var p = new SKPaint { Color = SKColors.White, IsAntialias = true };
            c.DrawRoundRect(new SKRect(30, 14, 98, 70), 18, 18, p);
            c.DrawRect(new SKRect(58, 66, 70, 96), p);
            c.DrawRoundRect(new SKRect(36, 94, 92, 112), 6, 6, p);
            using var ring = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8 };
            c.DrawCircle(28, 36, 14, ring);
            c.DrawCircle(100, 36, 14, ring);
        });

        private static void Build(Scene scene)
        {
            var menu = ShellUi.Page(SceneConst.LEADERBOARD);
            var page = menu.Page;
            var filler = menu.Root.AddComponent<LeaderboardUIFiller>();
            filler.leaderboards = Config();
            filler.leaderboardIcon = UiBuild.Image("Icon", page, L.Icon.at, L.Icon.size, CupIcon, Color.white);
            filler.title = UiBuild.Text("Title", page, L.Title.at, L.Title.size, "", L.TitleFontSize, ShellUi.Gold);
            filler.description = UiBuild.Text("Description", page, L.Description.at, L.Description.size, "", L.DescriptionFontSize, Color.white);

            var own = ShellUi.Panel("OwnRow", page, L.OwnRow.at, L.OwnRow.size, ShellUi.Wine);
            filler.myEntry = Row(own.gameObject, L.OwnRow.size);

            filler.notice = UiBuild.Text("Notice", page, L.Notice.at, L.Notice.size, "", L.NoticeFontSize, Color.white);
            // The notice starts hidden and empty, so an untouched page shows the list without a
            // message across it.
            filler.notice.gameObject.SetActive(false);

            var (scroller, rows) = List(page);
            var rowDelegate = scroller.gameObject.AddComponent<LeaderboardScrollerDelegate>();
            rowDelegate.scroll = scroller;
            rowDelegate.rowTemplate = rows;
            filler.scrollerDelegate = rowDelegate;

            // Finish offers the panel to this callback, the place where the filler can subscribe
            // to its OnEnter; all the filler's references are set by then.
            menu.Finish(panel => panel.OnEnter += filler.OnEnter);
        }

        /// <summary>The configured leaderboards, each with the header icon.</summary>
        private static LeaderboardsConfig Config()
        {
            var config = ConfigAssets.Load<LeaderboardsConfig>(LeaderboardsConfig.AssetName);
            // An icon set in the configuration is kept, and the cup fills in where there is none.
            foreach (var entry in config.leaderboards) entry.icon ??= CupIcon;
            return config;
        }

        private static (RecyclerScroller scroller, LeaderboardCellView template) List(RectTransform page)
        {
            var scroll = UiBuilder.ScrollView("List", page, L.List.at, L.List.size, horizontal: true, vertical: true);
            var view = scroll.viewport!;
            var scroller = view.gameObject.AddComponent<RecyclerScroller>();
            scroller.scrollDirection = RecyclerScroller.ScrollDirectionEnum.Vertical;
            scroller.spacing = L.RowSpacing;
            scroller.scrollbarVisibility = RecyclerScroller.ScrollbarVisibilityEnum.Never;

            // The template is parked under an inactive holder, outside the scroller, so it is not
            // seen as a row itself.
            var holder = UiBuild.Rect("RowTemplates", page, Vector2.Zero, Vector2.Zero);
            holder.gameObject.SetActive(false);
            var template = ShellUi.Panel("Row", holder, Vector2.Zero, new Vector2(L.List.size.X, L.RowHeight), new Color(1f, 1f, 1f, 0.08f));
            var cell = Row(template.gameObject, new Vector2(L.List.size.X, L.RowHeight));
            cell.cellIdentifier = "LeaderboardRow";
            template.gameObject.AddComponent<LayoutElement>().preferredHeight = L.RowHeight;
            view.gameObject.SetActive(true);
            return (scroller, cell);
        }

        /// <summary>A row's labels and picture on the given object.</summary>
        private static LeaderboardCellView Row(GameObject row, Vector2 size)
        {
            var cell = row.AddComponent<LeaderboardCellView>();
            // Taken from the given size, so the own row centres its parts at 60 and a list row at
            // 55.
            var y = size.Y / 2;
            cell.position = UiBuild.Text("Position", row.transform, new Vector2(L.PositionX, y), new Vector2(L.PositionWidth, size.Y), "", L.RowFontSize, ShellUi.Gold);
            cell.userIcon = UiBuild.Image("Picture", row.transform, new Vector2(L.IconX, y), new Vector2(L.IconSize, L.IconSize), DefaultIcon, Color.white);
            cell.username = UiBuild.Text("Name", row.transform, new Vector2(L.NameX, y), new Vector2(L.NameWidth, size.Y), "", L.RowFontSize, Color.white);
            cell.username.alignment = TextAnchor.MiddleLeft;
            cell.value = UiBuild.Text("Value", row.transform, new Vector2(L.ValueX, y), new Vector2(L.ValueWidth, size.Y), "", L.RowFontSize, Color.white);
            cell.value.alignment = TextAnchor.MiddleRight;
            cell.defaultIcon = DefaultIcon;
            return cell;
        }
    }
}
