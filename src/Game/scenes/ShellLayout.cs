/*
 * Holds the positions, sizes, font sizes and canvas orders that the menu scenes and ShellUi read,
 * grouped in one nested class per screen or widget. There is no logic, but some values are
 * computed from others, so the order of declaration matters in places. A pair named at and size
 * gives a centre and a full extent, so an edge lies at the centre plus or minus half the size.
 * Several groups count from the corner of their own page or box instead of the canvas, and the
 * ButtonsX arrays of the question popups are fractions of the box's width.
 */
using System.Numerics;
using Vantella.Platform.Engine;

namespace Vantella.Scenes
{
    /// <summary>The layout numbers of the menu scenes, in canvas units of the 1080 x 1920 reference
    /// (origin bottom-left; positions are centres).</summary>
    internal static class ShellLayout
    {
        /// <summary>
        /// The orders rank the canvases, higher above lower: menu 10, in-match 15, bar 20, end of
        /// match 25, popup 30, loading 40. The gaps leave room for new layers, and popups must stay
        /// above the menus they cover.
        /// </summary>
        public const int MenuCanvasOrder = 10;
        public const int BarCanvasOrder = 20;
        public const int PopupCanvasOrder = 30;
        public const int LoadingCanvasOrder = 40;
        public const int InMatchCanvasOrder = 15;
        public const int EndMatchCanvasOrder = 25;

        public static class Home
        {
            /// <summary>Where the cascading elements start from and leave to (above the screen).</summary>
            public const float OffPosition = 1900f;
            public static readonly (Vector2 at, Vector2 size) Header = (new(540, 1690), new(940, 260));
            /// <summary>
            /// The two mode cards span 1080 to 1440 and 670 to 1030, which leaves 50 between them.
            /// </summary>
            public static readonly (Vector2 at, Vector2 size) SpCard = (new(540, 1260), new(900, 360));
            public static readonly (Vector2 at, Vector2 size) MpCard = (new(540, 850), new(900, 360));
            /// <summary>
            /// This card and the next span x 90 to 520 and 560 to 990, so together they line up
            /// with the outer edges of the 900-wide mode cards.
            /// </summary>
            public static readonly (Vector2 at, Vector2 size) InstructionCard = (new(305, 500), new(430, 240));
            public static readonly (Vector2 at, Vector2 size) SettingCard = (new(775, 500), new(430, 240));
            /// <summary>The frame a mode card grows into.</summary>
            public static readonly (Vector2 at, Vector2 size) ModeFrame = (new(540, 1060), new(960, 1420));
            public const int TitleSize = 150;
            public const int CardTitleSize = 72;
            public const int CardTextSize = 40;
            // the exit popup (box units)
            public const int ExitQuestionFontSize = 56;
            /// <summary>
            /// Fractions of the popup box's width: 0.27 x 880 = 237.6, so a 340-wide button starts
            /// 67.6 from the left edge.
            /// </summary>
            public static readonly float[] ExitButtonsX = { 0.27f, 0.73f };
        }

        /// <summary>The label of a group toggle: the room it leaves at the toggle's edges (both sides together) and its sizes.</summary>
        public static class GroupToggleLabel
        {
            /// <summary>
            /// Subtracted once from the toggle's size: a 190 x 96 toggle leaves its label 134 x 80.
            /// </summary>
            public static readonly Vector2 Padding = new(56, 16);
            public const int FontSize = 40;
            /// <summary>
            /// The label is fitted between this size and FontSize, so text that is still too wide
            /// at 24 shrinks no further.
            /// </summary>
            public const int MinFontSize = 24;
        }

        public static class Setup
        {
            public const float TitleY = 1590;
            public const float LengthLabelY = 1410;
            public const float LengthRowY = 1280;
            public const float PlayersLabelY = 1110;
            public const float PlayersRowY = 980;
            public const float StartY = 770;
            public static readonly Vector2 ToggleSize = new(260, 120);
            /// <summary>
            /// With toggles 260 wide, the centres 300 apart leave gaps of 40 and are symmetric
            /// about the canvas centre, 540.
            /// </summary>
            public static readonly float[] ToggleX = { 240, 540, 840 };
            public static readonly Vector2 StartSize = new(560, 150);
            public static readonly Vector2 NicknameInput = new(840, 130);
        }

        /// <summary>The nickname page, in page units (origin bottom-left of the page).</summary>
        public static class Nickname
        {
            public static readonly Vector2 Page = new(960, 1180);
            /// <summary>
            /// The y values are centres counted up from the page's bottom edge, so they run
            /// downwards from the title to the social buttons and must stay below the page height
            /// of 1180.
            /// </summary>
            public const float TitleY = 1060, RuleY = 920, InputY = 760, ConfirmY = 560, OrY = 390, SocialY = 230;
            public static readonly Vector2 SocialButton = new(400, 130);
            public const int TitleSize = 68, TextSize = 40, InputTextSize = 56, ButtonTextSize = 56, SocialTextSize = 48;
            /// <summary>The rule line's colour while the typed name breaks the rule.</summary>
            public static readonly Color RuleBroken = new(1f, 0.5f, 0.45f, 1f);
        }

        public static class Popup
        {
            public static readonly (Vector2 at, Vector2 size) Box = (new(540, 1000), new(880, 560));
            public const float TextY = 380;
            /// <summary>
            /// Must stay below Box: static fields are initialised in the order they are written,
            /// and above it Box.size.X would still be 0, giving a width of -80 instead of 800.
            /// </summary>
            public static readonly Vector2 TextSize = new(Box.size.X - 80, 200);
            public const float ButtonsY = 110;
            public static readonly Vector2 ButtonSize = new(340, 130);
        }

        /// <summary>The buddies page (page units, origin bottom-left of the page) and the invitation popup (box units).</summary>
        public static class Invite
        {
            public static readonly Vector2 Page = Home.ModeFrame.size;
            public static readonly (Vector2 at, Vector2 size) Title = (new(480, 1335), new(880, 100));
            /// <summary>
            /// Spans y 65 to 1255, which ends 30 below the title's lower edge at 1285.
            /// </summary>
            public static readonly (Vector2 at, Vector2 size) List = (new(480, 660), new(900, 1190));
            public const float SectionSpacing = 12;
            public const float RowSpacing = 10;
            public const float HeaderHeight = 80;
            /// <summary>
            /// Has to hold both parts of the login block: the text covers 125 to 255 and the button
            /// 10 to 120.
            /// </summary>
            public const float LoginHeight = 270;
            public static readonly Vector2 LoginText = new(820, 130);
            public const float LoginTextY = 190;
            public static readonly Vector2 LoginButton = new(560, 110);
            public const float LoginButtonY = 65;
            public const float RowHeight = 140;
            public const float PictureX = 80, PictureSize = 104;
            public static readonly Vector2 StatusDot = new(118, 34);
            public const float StatusSize = 34;
            /// <summary>
            /// The columns of a row run left to right without touching: picture 28 to 132, name 215
            /// to 555, favourite 575 to 675, invite 720 to 890, all inside the list's width of 900.
            /// </summary>
            public const float NameX = 385, NameWidth = 340;
            public const float FavouriteX = 625, FavouriteSize = 100;
            public const float InviteX = 805;
            public static readonly Vector2 InviteButton = new(170, 96);
            public const int TitleFontSize = 72;
            public const int HeaderFontSize = 46;
            public const int RowFontSize = 42;
            public const int ButtonFontSize = 36;
            public const int LoginFontSize = 38;
            public const float PopupTitleY = 470;
            public const float PopupTextY = 300;
            public static readonly Vector2 PopupText = new(800, 200);
            public const int PopupTitleFontSize = 56;
            public const int PopupTextFontSize = 46;
            public static readonly float[] PopupButtonsX = { 0.27f, 0.73f };
        }

        public static class Bar
        {
            public const float RowY = 110;
            /// <summary>
            /// Far enough down to hide a whole button: 150 high and centred at -200, its top edge
            /// is at -125.
            /// </summary>
            public const float RowOffY = -200;
            public static readonly float[] RowX = { 165, 415, 665, 915 };
            public const float LeaderboardOpenX = 130;
            public const float CornerOnX = 110;
            public const float CornerOffX = -200;
            public const float CornerY = 110;
            public static readonly Vector2 ButtonSize = new(210, 150);
            /// <summary>
            /// The four 170-wide buttons cover 285 to 1025, which leaves 30 at each end of the
            /// background's 255 to 1055. Moving the row means moving the background too.
            /// </summary>
            public static readonly float[] LeaderboardRowX = { 370, 560, 750, 940 };
            /// <summary>
            /// The same x as LeaderboardOpenX, so at this position the row's buttons gather at that
            /// button's place.
            /// </summary>
            public const float LeaderboardRowOffX = 130;
            public const float LeaderboardRowHideY = -200;
            public static readonly Vector2 LeaderboardButtonSize = new(170, 130);
            public static readonly (Vector2 at, Vector2 size) LeaderboardBackground = (new(655, 110), new(800, 170));
        }

        public static class Loading
        {
            public static readonly (Vector2 at, Vector2 size) Bar = (new(540, 560), new(760, 44));
            public const float TitleY = 1200;
            public const float CaptionY = 650;
        }

        public static class EndMatch
        {
            /// <summary>The box ends below the achievement popup's tile (its lower edge at 1590), so an unlock shown at the
            /// end of a game never covers the result.</summary>
            public static readonly (Vector2 at, Vector2 size) Box = (new(540, 905), new(980, 1310));
            public const float TitleInY = 1390;
            public const float TitleOutY = 1490;
            /// <summary>The blocks' centres: symmetric about the box's centre (540), the two apart for the cup between them.</summary>
            public static readonly float[] TwoBlocksX = { 290, 790 };
            /// <summary>
            /// With blocks 280 wide, three centres 300 apart leave gaps of 20 and cover 100 to 980,
            /// inside the box's 50 to 1030.
            /// </summary>
            public static readonly float[] ThreeBlocksX = { 240, 540, 840 };
            public const float BlocksY = 960;
            public static readonly Vector2 BlockSize = new(280, 380);
            /// <summary>Inside a block (origin its bottom-left): the name, the main score with its caption, and the series
            /// detail (a game's points or the cups of the games won) with its caption.</summary>
            public const float NameY = 345, ScoreY = 255, ScoreCaptionY = 178, PartialY = 100, PartialCaptionY = 42;
            /// <summary>
            /// Heights that suit the centres above: the partial score and its caption cover 20 to
            /// 130, within PartialHeight, and the main score's caption starts at 156, just above
            /// it.
            /// </summary>
            public static readonly Vector2 Name = new(260, 60), Score = new(260, 120), Caption = new(260, 44), PartialScore = new(260, 60);
            public const float PartialHeight = 150;
            public static readonly Vector2 BlockCup = new(64, 64);
            /// <summary>
            /// Three cups take 3 x 64 + 2 x 8 = 208 units, which fits the 260-wide text column.
            /// </summary>
            public const float BlockCupSpacing = 8;
            public const int NameFontSize = 40, ScoreFontSize = 100, CaptionFontSize = 30, PartialFontSize = 44;
            public const float TrumpsY = 630;
            public const float BigPointsY = 420;
            public const float RowLabelOffset = 95;
            public static readonly Vector2 SmallCard = new(72, 118);
            public const float ButtonsY = 150;
            public static readonly Vector2 ButtonSize = new(400, 140);
            /// <summary>
            /// Symmetric about 490, half the box's width of 980, whereas the blocks are symmetric
            /// about 540 on the canvas. The two sets differ in origin by the box's left edge at 50,
            /// so don't mix them.
            /// </summary>
            public static readonly float[] ButtonsX = { 250, 730 };
            public static readonly Vector2 Cup = new(160, 160);
            public const float CupY = 1238;
            public static readonly float[] StarsX = { 150, 830 };
            public const float StarsY = 1390;
        }

        public static class InMatch
        {
            public static readonly (Vector2 at, Vector2 size) EmojiButton = (new(990, 250), new(130, 130));
            public static readonly (Vector2 at, Vector2 size) SettingsButton = (new(90, 1860), new(140, 90));
            public static readonly (Vector2 at, Vector2 size) EmojiContainer = (new(540, 420), new(940, 260));
            public static readonly (Vector2 at, Vector2 size) SettingsBox = (new(540, 1000), new(860, 1040));
            /// <summary>The settings box's rows, from its bottom edge.</summary>
            public const float SettingsTitleY = 950, SettingsTableLabelY = 835, SettingsTablesY = 715, SettingsMusicY = 545, SettingsSoundY = 405, SettingsButtonsY = 100;
            /// <summary>
            /// The view is 780 wide, so beside a centred 300-wide table 240 units of each neighbour
            /// stay visible.
            /// </summary>
            public static readonly Vector2 SettingsTablesView = new(780, 140), SettingsTableElement = new(300, 120);
            /// <summary>
            /// With switches 110 high, the music and sound rows at 545 and 405 stay 30 apart.
            /// </summary>
            public static readonly Vector2 SettingsSwitch = new(760, 110), SettingsBoxButton = new(360, 130);
            /// <summary>Where the bubbles of the four seats appear.</summary>
            public static readonly Vector2[] Sockets = { new(300, 640), new(880, 1100), new(760, 1700), new(200, 1100) };
            /// <summary>
            /// At the lowest socket, y 640, a bubble covers 585 to 695 and so clears the emoji
            /// container, whose top edge is at 550.
            /// </summary>
            public static readonly Vector2 Bubble = new(150, 110);
            public const int BubbleFontSize = 34;
        }
    }
}
