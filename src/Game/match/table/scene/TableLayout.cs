using System.Numerics;
using Vantella.Platform.Render;

namespace Vantella.Service.Match
{
    /// <summary>
    /// Where everything of the "Match" scene sits: the table in world units (origin at the centre of the
    /// 10.8 x 19.2 table picture), its UI in canvas units (1080 x 1920, origin bottom left).
    /// </summary>
    /// <remarks>
    /// The numbers keep, at every seat count, the hands, seat pictures and the trump on the felt, and
    /// every corner index of a full trick clear of the other trick cards: the two upright trick cards
    /// (the user's and the opposite seat's) lie above and below the two crosswise ones, which overlap each
    /// other only at their index-free corners.
    /// </remarks>
    internal static class TableLayout
    {
        /// <summary>One seat view: its hand, its played and collected cards, its UI block and where its running points show
        /// (relative to the block: under the picture at the top and bottom seats, beside it, towards the table, at the side
        /// seats, whose hands lie under their pictures).</summary>
        public sealed record Seat(
            Vector3 Hand, float Rotation, float SlotSpacing,
            Vector3 Played, float PlayedRotation,
            Vector3 Collected, float CollectedRotation,
            Vector2 PlayerData, Vector2 MenuOffset, Vector2 PointsOffset);

        /// <summary>The felt inside the table picture's rim, in world units.</summary>
        public static readonly Rect Felt = Rect.MinMaxRect(-5.04f, -9.24f, 5.04f, 9.24f);

        /// <summary>Seat views in scene order: the user at the bottom, then counter-clockwise. Won tricks leave the table
        /// off its edges, the bottom and top seats' by the corners free of the match's buttons (the menu top left,
        /// the emoticons bottom right).</summary>
        public static readonly Seat[] Seats =
        {
            new(Hand: new(0f, -6.9f, 0f), Rotation: 0f, SlotSpacing: 2.35f,
                Played: new(0f, -3.1f, 0f), PlayedRotation: 0f,
                Collected: new(-4.6f, -12f, 0f), CollectedRotation: 0f,
                PlayerData: new(135, 560), MenuOffset: new(200, 0), PointsOffset: new(0, -130)),
            new(Hand: new(3.95f, 0.4f, 0f), Rotation: 90f, SlotSpacing: 1.2f,
                Played: new(0.8f, 0.1f, 0f), PlayedRotation: 90f,
                Collected: new(8f, -2.5f, 0f), CollectedRotation: 90f,
                PlayerData: new(945, 1245), MenuOffset: new(-200, 0), PointsOffset: new(-150, -5)),
            new(Hand: new(0f, 7.7f, 0f), Rotation: 180f, SlotSpacing: 1.2f,
                Played: new(0f, 4.3f, 0f), PlayedRotation: 180f,
                Collected: new(4.6f, 12f, 0f), CollectedRotation: 180f,
                PlayerData: new(860, 1780), MenuOffset: new(200, 0), PointsOffset: new(0, -130)),
            new(Hand: new(-3.95f, 0.4f, 0f), Rotation: 270f, SlotSpacing: 1.2f,
                Played: new(-0.8f, 1.1f, 0f), PlayedRotation: 270f,
                Collected: new(-8f, 2.5f, 0f), CollectedRotation: 270f,
                PlayerData: new(135, 1245), MenuOffset: new(200, 0), PointsOffset: new(150, -5)),
        };

        /// <summary>The deck with two or three seats (left of the trick) and with four (top left, clear of the left seat).</summary>
        public static readonly Vector3 DeckFor2or3 = new(-2.6f, 0.2f, 0f);
        public static readonly Vector3 DeckFor4 = new(-2.6f, 5.0f, 0f);
        /// <summary>Where the trump is shown face up before it goes under the deck.</summary>
        public static readonly Vector3 ShowTrump = new(0f, 0.2f, 0f);

        /// <summary>Card views: the template's scale and its hit area (local units).</summary>
        public const float CardScale = 0.6f;
        public static readonly Vector2 CardSize = new(3.6f, 6f);
        /// <summary>The stack of backs under the deck's top card.</summary>
        public static readonly Vector3 DeckStackOffset = new(0.06f, 0.06f, 1f);

        /// <summary>The table picture, the dimming layer over it (a scaled block of 0.08 units).</summary>
        public const float BackgroundDepth = 200f;
        public const float DimmingDepth = 95f;
        public static readonly Vector2 TableSize = new(10.8f, 19.2f);
        public const float BlockSize = 0.08f;

        /// <summary>A seat's UI block, relative to its <see cref="Seat.PlayerData"/> point.</summary>
        public static readonly Vector2 PlayerDataSize = new(150, 190);
        public static readonly Vector2 PictureCentre = new(75, 110);
        public static readonly Vector2 FrameSize = new(140, 140);
        public static readonly Vector2 PictureSize = new(120, 120);
        public static readonly Vector2 NameCentre = new(75, 20);
        public static readonly Vector2 NameSize = new(240, 40);
        public const int NameFontSize = 30;
        /// <summary>Wide enough for 120 (a whole game's points).</summary>
        public static readonly Vector2 PointsSize = new(120, 60);
        public const int PointsFontSize = 44;
        public static readonly Vector2 TurnSliderOffset = new(0, 110);
        public static readonly Vector2 TurnSliderSize = new(140, 16);

        /// <summary>The deck counter: sized so that two digits stay inside the oval of a deck's back.</summary>
        public static readonly Vector2 CounterSize = new(120, 70);
        /// <summary>The inside of the medal of a card back on the deck, in world units: the plate under the counter's digits.</summary>
        public static readonly Vector2 CounterPlate = new(0.75f, 1.04f);
        public const int CounterFontSize = 44;
        public static readonly Vector2 CounterOutline = new(2f, 2f);

        /// <summary>The label of the reveal's dimming layer in a single-player match, in the middle of the emptied table.</summary>
        public static readonly Vector2 RevealHint = new(540, 980);
        /// <summary>As wide as the felt between the two side hands.</summary>
        public static readonly Vector2 RevealHintSize = new(560, 160);
        public const int RevealHintFontSize = 48;
        public const string RevealHintKey = "match_reveal_hint";

        /// <summary>The reveal's countdown bar.</summary>
        public static readonly Vector2 RevealSlider = new(540, 1000);
        public static readonly Vector2 RevealSliderSize = new(500, 24);

        /// <summary>The players' actions menu, centred on the canvas, and its parts (relative to the menu).</summary>
        public static readonly Vector2 Menu = new(540, 960);
        public static readonly Vector2 MenuSize = new(300, 260);
        public static readonly Vector2 MenuFavourite = new(150, 190);
        public static readonly Vector2 MenuReport = new(150, 90);
        public static readonly Vector2 MenuButtonSize = new(260, 80);
        public static readonly Vector2 MenuStar = new(30, 40);
        public static readonly Vector2 MenuStarSize = new(40, 40);
        public static readonly Vector2 MenuFavouriteLabel = new(150, 40);
        public static readonly Vector2 MenuFavouriteLabelSize = new(200, 60);
        public static readonly Vector2 MenuReportLabel = new(130, 40);
        public static readonly Vector2 MenuReportLabelSize = new(240, 60);
        public static readonly Vector2 MenuClose = new(285, 245);
        public static readonly Vector2 MenuCloseSize = new(40, 40);
        public const int MenuFontSize = 28;
    }
}
