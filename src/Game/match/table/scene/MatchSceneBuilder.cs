/*
 * Creates the match scene's objects in code and connects their references by hand. Build makes an
 * inactive root, adds the service and its panel, has BuildTable fill in the CardManager, and
 * activates the root last. World objects such as sockets, cards and the dimming layer hang under
 * the table, while names, timers and the counter hang under the canvas, so a seat or deck has
 * parts in both. Cards and the deck are made as inactive templates, which TableBuilder copies for
 * each match.
 */
using System.Numerics;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Navigation.Util;
using Zentaro.Localization;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.Match
{
    /// <summary>
    /// Builds the "Match" scene: the match service with its registrar, the panel dispatcher with the "Match" panel that hands
    /// its start record to the match service, and the table (seats, sockets, deck and card templates,
    /// background, dimming layer) with its canvas (names, pictures, points, turn timers, deck counter,
    /// the players' actions menu).
    /// </summary>
    public static class MatchSceneBuilder
    {
        public const string SceneName = "Match";
        /// <summary>The table's object, which carries the <see cref="CardManager"/>.</summary>
        public const string TableObjectName = "Table";

        private static TableLayout.Seat[] Seats => TableLayout.Seats;

        /// <summary>
        /// Only hands over the delegate; no object is created until Build is called.
        /// </summary>
        public static void Register() => SceneManager.RegisterScene(SceneName, Build);

        public static void Build(Scene scene)
        {
            var root = new GameObject("MatchRoot");
            // The root stays inactive while it is being filled, so the components below it don't
            // become active with half of their references missing. New objects belong between here
            // and the final SetActive.
            root.SetActive(false);

            var serviceObject = new GameObject("MatchService", root.transform);
            var matchService = serviceObject.AddComponent<MatchService>();
            var registrar = serviceObject.AddComponent<ServiceRegistrar>();
            // The registrar gets the very instance the panel's handler below calls, so both work
            // on one service.
            registrar.services = new List<object?> { matchService };

            var panelObject = new GameObject(SceneConst.MATCH, root.transform);
            panelObject.AddComponent<NoTransitionProvider>();
            var panel = panelObject.AddComponent<Panel>();
            // a match once left is never gone back into: the back history keeps the screens before it
            panel.trackHistory = false;
            // the banner and the menus' bar stay away from the table
            panel.panelGroups = PanelGroups.Of(SceneConst.MATCH);
            // The dispatcher sits on the root and knows just this one panel.
            root.AddComponent<PanelDispatcher>().panels = new List<AbstractPanel> { panel };
            // Entering the panel without a start record leaves the service untouched.
            panel.OnEnter += ctx => { if (ctx != null) matchService.OnEnter(ctx); };

            BuildTable(root.transform);
            root.SetActive(true);
        }

        /// <summary>
        /// The order matters: the canvas and the actions menu come before the seats, which take
        /// both as arguments, and the canvas before the deck template, whose counter is placed on
        /// it.
        /// </summary>
        private static void BuildTable(Transform root)
        {
            var tableObject = new GameObject(TableObjectName, root);
            var manager = tableObject.AddComponent<CardManager>();
            tableObject.AddComponent<Physics2DRaycaster>();

            var background = new GameObject("TableBackground", tableObject.transform).AddComponent<SpriteRenderer>();
            background.transform.position = new Vector3(0, 0, TableLayout.BackgroundDepth);
            // Far below the other sorting orders used here, so the background is drawn behind
            // cards and deck.
            background.sortingOrder = -100;
            manager.tableImage = background;
            // Passed as a function, so the manager can ask for a table's picture when it paints;
            // tableCount tells it how many there are.
            manager.paintTable = TableArt.TableSprite;
            manager.tableCount = Screens.UIServices.TablePainter.Tables.Length;

            var canvas = UiBuild.Canvas("MatchCanvas", 5, root);
            var visibility = tableObject.AddComponent<TableVisibility>();
            visibility.tableImage = background;
            visibility.canvas = canvas;
            // One menu serves all four seats; what differs is the socket each seat gives it.
            var menu = BuildActionsMenu(canvas.transform);

            // The three lists are filled in step, so one index means the same seat in each.
            // TableSeats.Remap relies on four entries in the order user, left opponent, partner,
            // right opponent: it removes index 3 for fewer than four players and also index 1 for
            // two.
            for (var i = 0; i < 4; i++)
            {
                manager.handSockets.Add(BuildSeat(i, tableObject.transform, canvas.transform, menu));
                manager.playedCardSockets.Add(Point("Played" + i, tableObject.transform, at: Seats[i].Played, rotZ: Seats[i].PlayedRotation));
                manager.collectedSockets.Add(Point("Collected" + i, tableObject.transform, at: Seats[i].Collected, rotZ: Seats[i].CollectedRotation));
            }
            // Entry 0 is the place for two or three players and entry 1 the place for four, so the
            // order must be kept.
            manager.deckTransforms = new[]
            {
                Point("Deck2or3", tableObject.transform, at: TableLayout.DeckFor2or3, rotZ: 0f),
                Point("Deck4", tableObject.transform, at: TableLayout.DeckFor4, rotZ: 0f),
            };
            // The trump's first stop after the deal, read by MoveBatches.ShowTrump before it sends
            // the card under the deck.
            manager.showTrumpTransform = Point("ShowTrump", tableObject.transform, at: TableLayout.ShowTrump, rotZ: 0f);

            manager.cardControllerTemplate = BuildCardTemplate(tableObject.transform);
            manager.deckControllerTemplate = BuildDeckTemplate(tableObject.transform, canvas.transform);

            var dim = new GameObject("DimmingLayer", tableObject.transform);
            dim.transform.position = new Vector3(0, 0, TableLayout.DimmingDepth);
            // Stretches the square block to the table's size: a block of 2 units on a table 20
            // wide gets an x scale of 10.
            dim.transform.localScale = new Vector3(TableLayout.TableSize.X / TableLayout.BlockSize, TableLayout.TableSize.Y / TableLayout.BlockSize, 1f);
            var dimSprite = dim.AddComponent<SpriteRenderer>();
            dimSprite.sprite = TableArt.Block;
            // Starts clear, because TeamCardReveal fades the alpha up to 0.75 and back to 0.
            dimSprite.color = new Color(0, 0, 0, 0);
            var dimCollider = dim.AddComponent<BoxCollider2D>();
            // The size is in local units and is multiplied by the scale above, so the clickable
            // area matches the picture.
            dimCollider.size = new Vector2(TableLayout.BlockSize, TableLayout.BlockSize);
            // Collider and object both start off, so the layer can't take clicks meant for cards;
            // TeamCardReveal switches them on and off together.
            dimCollider.enabled = false;
            dim.AddComponent<DimmingLayerTap>().cardManager = manager;
            dim.SetActive(false);
            manager.backGroundImage = dimSprite;
            manager.backGroundRayCaster = dimCollider;
            // While a reveal is open the layer is drawn at 50 and the partner's cards at 52, so
            // they stand out above it. Cards that should be dimmed must stay below 50.
            manager.overrideOrder = 50;

            var hint = UiBuild.Text("RevealHint", canvas.transform, at: TableLayout.RevealHint, size: TableLayout.RevealHintSize, text: "",
                fontSize: TableLayout.RevealHintFontSize, color: new Color(1f, 0.9f, 0.4f, 1f));
            // The text is created empty and comes from the phrase key, so it follows the player's
            // language.
            var localized = hint.gameObject.AddComponent<LocalizedText>();
            localized.textField = hint;
            localized.phrase.key = TableLayout.RevealHintKey;
            // Shown by TeamCardReveal only once its opening animation ends in a single-player
            // game; online the countdown below takes its place.
            hint.gameObject.SetActive(false);
            manager.revealHint = hint.gameObject;

            // The timer is an object apart from its slider, so hiding the bar leaves the timer's
            // own object active.
            var revealTimer = new GameObject("RevealTimer", canvas.transform).AddComponent<TimerController>();
            revealTimer.slider = UiBuild.Slider("RevealSlider", canvas.transform, at: TableLayout.RevealSlider, size: TableLayout.RevealSliderSize,
                back: new Color(0, 0, 0, 0.5f), fill: Color.white);
            revealTimer.slider.gameObject.SetActive(false);
            manager.timerController = revealTimer;
        }

        /// <summary>
        /// Makes an invisible marker whose position and z angle are what cards fly to. Both are
        /// world values, set after parenting, so the parent's transform does not shift them.
        /// </summary>
        private static Transform Point(string name, Transform parent, Vector3 at, float rotZ)
        {
            var t = new GameObject(name, parent).transform;
            t.position = at;
            t.eulerAngles = new Vector3(0, 0, rotZ);
            return t;
        }

        /// <summary>
        /// Builds one seat in two halves: the hand's slots in the world under the table, and the
        /// picture, name, points and timer on the canvas. The returned CardLayout ties them
        /// together and goes into handSockets at the same index.
        /// </summary>
        private static CardLayout BuildSeat(int index, Transform table, Transform canvas, UserActionsMenuController menu)
        {
            var place = Seats[index];
            var ui = place.PlayerData;
            var seatObject = new GameObject("Seat" + index, table);
            seatObject.transform.position = place.Hand;
            seatObject.transform.eulerAngles = new Vector3(0, 0, place.Rotation);
            var seat = seatObject.AddComponent<CardLayout>();

            var slots = new GameObject("Slots", seatObject.transform);
            var layout = slots.AddComponent<SlotLayoutGroup>();
            // Replaces the group's default of 2.3 with the seat's own distance. With a spacing of
            // 2, three active slots lie at -2, 0 and 2, and two at -1 and 1.
            layout.spacing = place.SlotSpacing;
            seat.slotLayout = layout;
            // Three slots for a hand of at most three cards. They start inactive, and since
            // SlotLayoutGroup counts only active children, an empty slot takes no room in the row.
            for (var s = 0; s < 3; s++)
            {
                var slot = new GameObject("Slot" + s, slots.transform);
                slot.SetActive(false);
                seat.cardPositions.Add(slot.transform);
            }

            var data = UiBuild.Rect("PlayerData" + index, canvas, at: ui, size: TableLayout.PlayerDataSize);
            data.gameObject.SetActive(false);
            seat.playerData = data.gameObject;
            seat.userIconBG = UiBuild.Image("Frame", data, at: TableLayout.PictureCentre, size: TableLayout.FrameSize, sprite: TableArt.Circle, color: Color.white);
            // The button is on the frame, which lies behind the picture and receives the clicks
            // for both.
            var button = seat.userIconBG.gameObject.AddComponent<Button>();
            button.targetGraphic = seat.userIconBG;
            button.onClick.AddListener(seat.ToggleUserActionsMenu);
            seat.userIconButton = button;
            seat.userIcon = UiBuild.Image("Picture", data, at: TableLayout.PictureCentre, size: TableLayout.PictureSize, sprite: TableArt.Avatar, color: Color.white);
            // Lets clicks pass through the picture to the frame's button; otherwise the picture
            // would cover it.
            seat.userIcon.raycastTarget = false;
            seat.userName = UiBuild.Text("Name", data, at: TableLayout.NameCentre, size: TableLayout.NameSize, text: "", fontSize: TableLayout.NameFontSize, color: Color.white);
            // Placed on the canvas instead of inside the player data, so points can be shown or
            // hidden on their own. SeatPoints enables them only at the seats that show points.
            seat.points = UiBuild.Text("Points", canvas, at: ui + place.PointsOffset, size: TableLayout.PointsSize, text: "0",
                fontSize: TableLayout.PointsFontSize, color: new Color(1f, 0.9f, 0.4f, 1f));
            seat.points.gameObject.SetActive(false);

            // As with the reveal timer, the bar is hidden separately from the object that runs it.
            var timer = new GameObject("TurnTimer" + index, canvas).AddComponent<TimerController>();
            timer.slider = UiBuild.Slider("TurnSlider" + index, canvas, at: ui + TableLayout.TurnSliderOffset, size: TableLayout.TurnSliderSize,
                back: new Color(0, 0, 0, 0.5f), fill: new Color(0.3f, 1f, 0.3f, 1f));
            timer.slider.gameObject.SetActive(false);
            seat.timerController = timer;
            seat.userActionsMenuController = menu;
            // Marks where the shared menu belongs for this seat; only its position matters, so its
            // size is nominal.
            seat.userActionsMenuSocket = UiBuild.Rect("MenuSocket" + index, canvas, at: ui + place.MenuOffset, size: Vector2.One).transform;
            return seat;
        }

        /// <summary>
        /// The controller sits on its own holder, not on the menu image, so hiding the menu doesn't
        /// deactivate the component that has to open it again.
        /// </summary>
        private static UserActionsMenuController BuildActionsMenu(Transform canvas)
        {
            var holder = new GameObject("UserActions", canvas);
            var controller = holder.AddComponent<UserActionsMenuController>();
            var menu = UiBuild.Image("Menu", canvas, at: TableLayout.Menu, size: TableLayout.MenuSize, sprite: null, color: new Color(0.1f, 0.1f, 0.1f, 0.9f));
            controller.userActionsMenu = menu.gameObject;
            controller.favouriteButton = UiBuild.Button("Favourite", menu.transform, at: TableLayout.MenuFavourite, size: TableLayout.MenuButtonSize,
                sprite: null, color: new Color(0.25f, 0.25f, 0.25f, 1));
            controller.favouriteIcon = UiBuild.Image("Star", controller.favouriteButton.transform, at: TableLayout.MenuStar, size: TableLayout.MenuStarSize,
                sprite: TableArt.Circle, color: new Color(1f, 0.85f, 0.2f, 1));
            controller.favouriteButtonText = UiBuild.Text("Label", controller.favouriteButton.transform, at: TableLayout.MenuFavouriteLabel,
                size: TableLayout.MenuFavouriteLabelSize, text: "", fontSize: TableLayout.MenuFontSize, color: Color.white);
            var report = UiBuild.Button("Report", menu.transform, at: TableLayout.MenuReport, size: TableLayout.MenuButtonSize,
                sprite: null, color: new Color(0.5f, 0.15f, 0.15f, 1));
            report.onClick.AddListener(controller.ReportUser);
            UiBuild.Text("Label", report.transform, at: TableLayout.MenuReportLabel, size: TableLayout.MenuReportLabelSize, text: "Report",
                fontSize: TableLayout.MenuFontSize, color: Color.white);
            var close = UiBuild.Button("Close", menu.transform, at: TableLayout.MenuClose, size: TableLayout.MenuCloseSize, sprite: TableArt.Circle, color: Color.white);
            close.onClick.AddListener(controller.OnCloseActionsMenuClick);
            return controller;
        }

        /// <summary>
        /// TableBuilder.LayOut copies this once per card, then activates the copy, places it on the
        /// deck and gives it its sprites.
        /// </summary>
        private static CardController BuildCardTemplate(Transform table)
        {
            var card = new GameObject("CardTemplate", table);
            card.SetActive(false);
            card.transform.localScale = new Vector3(TableLayout.CardScale, TableLayout.CardScale, TableLayout.CardScale);
            var collider = card.AddComponent<BoxCollider2D>();
            collider.size = TableLayout.CardSize;
            // A card takes no clicks until input is enabled for it, which TurnMarks does on the
            // user's turn.
            collider.enabled = false;
            var controller = card.AddComponent<CardController>();
            // Front and body face one way and the back is turned by 180 degrees about y. With back
            // faces culled, a card at y = 0 shows its front and one at y = 180 its back, so
            // turning the card is enough and no sprite has to be swapped.
            controller.front = Renderer("Front", card.transform, Vector3.Zero);
            controller.body = Renderer("Body", card.transform, Vector3.Zero);
            controller.back = Renderer("Back", card.transform, new Vector3(0, 180, 0));
            return controller;
        }

        private static SpriteRenderer Renderer(string name, Transform parent, Vector3 euler)
        {
            var go = new GameObject(name, parent);
            go.transform.localEulerAngles = euler;
            var r = go.AddComponent<SpriteRenderer>();
            // Without culling both sides would be drawn at once, the hidden one mirrored.
            r.cullBackFace = true;
            return r;
        }

        /// <summary>
        /// The stack is a child of the template, but plate and number go on the canvas, so
        /// DeckController has to position them itself.
        /// </summary>
        private static DeckController BuildDeckTemplate(Transform table, Transform canvas)
        {
            var deck = new GameObject("DeckTemplate", table);
            deck.SetActive(false);
            var controller = deck.AddComponent<DeckController>();
            var frame = new GameObject("Stack", deck.transform);
            frame.transform.localScale = new Vector3(TableLayout.CardScale, TableLayout.CardScale, TableLayout.CardScale);
            frame.transform.localPosition = TableLayout.DeckStackOffset;
            var r = frame.AddComponent<SpriteRenderer>();
            // Lies between the trump, which TableBuilder puts at -2, and cards at order 0, so the
            // trump is partly covered by the stack.
            r.sortingOrder = -1;
            controller.deckFrame = r;
            // Built before the counter, so it is drawn under the digits.
            var camera = RenderPipeline.worldCamera;
            // Canvas units per world unit: orthographicSize is half the visible height. A
            // reference height of 1080 and a size of 5 give 1080 / 10 = 108, so a plate 1 unit
            // wide becomes 108 wide and matches the medal at that camera size. The world camera
            // must exist by now.
            var canvasPerWorld = ScreenViewport.ReferenceHeight / (2f * camera.orthographicSize);
            controller.counterPlate = UiBuild.Image("DeckCounterPlate", canvas, at: Vector2.Zero, size: TableLayout.CounterPlate * canvasPerWorld,
                sprite: TableArt.Circle, color: Color.white);
            controller.counterPlate.raycastTarget = false;
            // Text and position are provisional; DeckController.Initialize moves number and plate
            // onto the deck and writes the count.
            var counter = UiBuild.Text("DeckCounter", canvas, at: Vector2.Zero, size: TableLayout.CounterSize, text: "", fontSize: TableLayout.CounterFontSize, color: Color.white);
            counter.fontStyle = FontStyle.Bold;
            // A dark outline keeps the number readable on the medal of any deck's back.
            var outline = counter.gameObject.AddComponent<Outline>();
            outline.effectColor = new Color(0f, 0f, 0f, 0.9f);
            outline.effectDistance = TableLayout.CounterOutline;
            controller.cardCounter = counter;
            return controller;
        }
    }
}
