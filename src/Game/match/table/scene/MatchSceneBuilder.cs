using System.Numerics;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Navigation.Util;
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

        /// <summary>Seat views in scene order: the user at the bottom, then counter-clockwise.</summary>
        private static readonly (Vector3 pos, float rot, float spacing, Vector2 ui)[] Seats =
        {
            (new Vector3(0f, -6.9f, 0f), 0f, 2.35f, new Vector2(110, 560)),
            (new Vector3(4.3f, 0.4f, 0f), 90f, 1.2f, new Vector2(990, 1330)),
            (new Vector3(0f, 7.7f, 0f), 180f, 1.2f, new Vector2(860, 1780)),
            (new Vector3(-4.3f, 0.4f, 0f), 270f, 1.2f, new Vector2(90, 1330)),
        };

        private static readonly (Vector3 pos, float rot)[] Played =
        {
            (new Vector3(0f, -1.9f, 0f), 0f),
            (new Vector3(1.5f, 0.2f, 0f), 90f),
            (new Vector3(0f, 2.3f, 0f), 180f),
            (new Vector3(-1.5f, 0.2f, 0f), 270f),
        };

        private static readonly (Vector3 pos, float rot)[] Collected =
        {
            (new Vector3(4.6f, -12f, 0f), 0f),
            (new Vector3(8f, -2.5f, 0f), 90f),
            (new Vector3(-4.6f, 12f, 0f), 180f),
            (new Vector3(-8f, 2.5f, 0f), 270f),
        };

        public static void Register() => SceneManager.RegisterScene(SceneName, Build);

        public static void Build(Scene scene)
        {
            var root = new GameObject("MatchRoot");
            root.SetActive(false);

            var serviceObject = new GameObject("MatchService", root.transform);
            var matchService = serviceObject.AddComponent<MatchService>();
            var registrar = serviceObject.AddComponent<ServiceRegistrar>();
            registrar.services = new List<object?> { matchService };

            var panelObject = new GameObject(SceneConst.MATCH, root.transform);
            panelObject.AddComponent<NoTransitionProvider>();
            var panel = panelObject.AddComponent<Panel>();
            root.AddComponent<PanelDispatcher>().panels = new List<AbstractPanel> { panel };
            panel.OnEnter += ctx => { if (ctx != null) matchService.OnEnter(ctx); };

            BuildTable(root.transform);
            root.SetActive(true);
        }

        private static void BuildTable(Transform root)
        {
            var tableObject = new GameObject("Table", root);
            var manager = tableObject.AddComponent<CardManager>();
            tableObject.AddComponent<Physics2DRaycaster>();

            var background = new GameObject("TableBackground", tableObject.transform).AddComponent<SpriteRenderer>();
            background.transform.position = new Vector3(0, 0, 200);
            background.sortingOrder = -100;
            manager.tableImage = background;
            manager.paintTable = TableArt.TableSprite;
            manager.tableCount = Screens.UIServices.TablePainter.Tables.Length;

            var canvas = UiBuild.Canvas("MatchCanvas", 5, root);
            var menu = BuildActionsMenu(canvas.transform);

            for (var i = 0; i < 4; i++)
            {
                manager.handSockets.Add(BuildSeat(i, tableObject.transform, canvas.transform, menu));
                manager.playedCardSockets.Add(Point("Played" + i, tableObject.transform, Played[i].pos, Played[i].rot));
                manager.collectedSockets.Add(Point("Collected" + i, tableObject.transform, Collected[i].pos, Collected[i].rot));
            }
            manager.deckTransforms = new[]
            {
                Point("Deck2or3", tableObject.transform, new Vector3(-2.9f, 0.2f, 0f), 0f),
                Point("Deck4", tableObject.transform, new Vector3(-3.0f, 6.3f, 0f), 0f),
            };
            manager.showTrumpTransform = Point("ShowTrump", tableObject.transform, new Vector3(0f, 0.2f, 0f), 0f);

            manager.cardControllerTemplate = BuildCardTemplate(tableObject.transform);
            manager.deckControllerTemplate = BuildDeckTemplate(tableObject.transform, canvas.transform);

            var dim = new GameObject("DimmingLayer", tableObject.transform);
            dim.transform.position = new Vector3(0, 0, 95);
            dim.transform.localScale = new Vector3(10.8f / 0.08f, 19.2f / 0.08f, 1f);
            var dimSprite = dim.AddComponent<SpriteRenderer>();
            dimSprite.sprite = TableArt.Block;
            dimSprite.color = new Color(0, 0, 0, 0);
            var dimCollider = dim.AddComponent<BoxCollider2D>();
            dimCollider.size = new Vector2(0.08f, 0.08f);
            dimCollider.enabled = false;
            dim.AddComponent<DimmingLayerTap>().cardManager = manager;
            dim.SetActive(false);
            manager.backGroundImage = dimSprite;
            manager.backGroundRayCaster = dimCollider;
            manager.overrideOrder = 50;

            var revealTimer = new GameObject("RevealTimer", canvas.transform).AddComponent<TimerController>();
            revealTimer.slider = UiBuild.Slider("RevealSlider", canvas.transform, new Vector2(540, 1000), new Vector2(500, 24), new Color(0, 0, 0, 0.5f), Color.white);
            revealTimer.slider.gameObject.SetActive(false);
            manager.timerController = revealTimer;
        }

        private static Transform Point(string name, Transform parent, Vector3 at, float rotZ)
        {
            var t = new GameObject(name, parent).transform;
            t.position = at;
            t.eulerAngles = new Vector3(0, 0, rotZ);
            return t;
        }

        private static CardLayout BuildSeat(int index, Transform table, Transform canvas, UserActionsMenuController menu)
        {
            var (pos, rot, spacing, ui) = Seats[index];
            var seatObject = new GameObject("Seat" + index, table);
            seatObject.transform.position = pos;
            seatObject.transform.eulerAngles = new Vector3(0, 0, rot);
            var seat = seatObject.AddComponent<CardLayout>();

            var slots = new GameObject("Slots", seatObject.transform);
            var layout = slots.AddComponent<SlotLayoutGroup>();
            layout.spacing = spacing;
            seat.slotLayout = layout;
            for (var s = 0; s < 3; s++)
            {
                var slot = new GameObject("Slot" + s, slots.transform);
                slot.SetActive(false);
                seat.cardPositions.Add(slot.transform);
            }

            var data = UiBuild.Rect("PlayerData" + index, canvas, ui, new Vector2(150, 190));
            data.gameObject.SetActive(false);
            seat.playerData = data.gameObject;
            var local = new Vector2(75, 110);
            seat.userIconBG = UiBuild.Image("Frame", data, local, new Vector2(140, 140), TableArt.Circle, Color.white);
            var button = seat.userIconBG.gameObject.AddComponent<Button>();
            button.targetGraphic = seat.userIconBG;
            button.onClick.AddListener(seat.ToggleUserActionsMenu);
            seat.userIconButton = button;
            seat.userIcon = UiBuild.Image("Picture", data, local, new Vector2(120, 120), TableArt.Avatar, Color.white);
            seat.userIcon.raycastTarget = false;
            seat.userName = UiBuild.Text("Name", data, new Vector2(75, 20), new Vector2(240, 40), "", 30, Color.white);
            seat.points = UiBuild.Text("Points", canvas, ui + new Vector2(0, -130), new Vector2(160, 60), "0", 44, new Color(1f, 0.9f, 0.4f, 1f));
            seat.points.gameObject.SetActive(false);

            var timer = new GameObject("TurnTimer" + index, canvas).AddComponent<TimerController>();
            timer.slider = UiBuild.Slider("TurnSlider" + index, canvas, ui + new Vector2(0, 110), new Vector2(140, 16), new Color(0, 0, 0, 0.5f), new Color(0.3f, 1f, 0.3f, 1f));
            timer.slider.gameObject.SetActive(false);
            seat.timerController = timer;
            seat.userActionsMenuController = menu;
            seat.userActionsMenuSocket = UiBuild.Rect("MenuSocket" + index, canvas, ui + new Vector2(index == 1 ? -200 : 200, 0), Vector2.One).transform;
            return seat;
        }

        private static UserActionsMenuController BuildActionsMenu(Transform canvas)
        {
            var holder = new GameObject("UserActions", canvas);
            var controller = holder.AddComponent<UserActionsMenuController>();
            var menu = UiBuild.Image("Menu", canvas, new Vector2(540, 960), new Vector2(300, 260), null, new Color(0.1f, 0.1f, 0.1f, 0.9f));
            controller.userActionsMenu = menu.gameObject;
            controller.favouriteButton = UiBuild.Button("Favourite", menu.transform, new Vector2(150, 190), new Vector2(260, 80), null, new Color(0.25f, 0.25f, 0.25f, 1));
            controller.favouriteIcon = UiBuild.Image("Star", controller.favouriteButton.transform, new Vector2(30, 40), new Vector2(40, 40), TableArt.Circle, new Color(1f, 0.85f, 0.2f, 1));
            controller.favouriteButtonText = UiBuild.Text("Label", controller.favouriteButton.transform, new Vector2(150, 40), new Vector2(200, 60), "", 28, Color.white);
            var report = UiBuild.Button("Report", menu.transform, new Vector2(150, 90), new Vector2(260, 80), null, new Color(0.5f, 0.15f, 0.15f, 1));
            report.onClick.AddListener(controller.ReportUser);
            UiBuild.Text("Label", report.transform, new Vector2(130, 40), new Vector2(240, 60), "Report", 28, Color.white);
            var close = UiBuild.Button("Close", menu.transform, new Vector2(285, 245), new Vector2(40, 40), TableArt.Circle, Color.white);
            close.onClick.AddListener(controller.OnCloseActionsMenuClick);
            return controller;
        }

        private static CardController BuildCardTemplate(Transform table)
        {
            var card = new GameObject("CardTemplate", table);
            card.SetActive(false);
            card.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
            var collider = card.AddComponent<BoxCollider2D>();
            collider.size = new Vector2(3.6f, 6f);
            collider.enabled = false;
            var controller = card.AddComponent<CardController>();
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
            r.cullBackFace = true;
            return r;
        }

        private static DeckController BuildDeckTemplate(Transform table, Transform canvas)
        {
            var deck = new GameObject("DeckTemplate", table);
            deck.SetActive(false);
            var controller = deck.AddComponent<DeckController>();
            var frame = new GameObject("Stack", deck.transform);
            frame.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
            frame.transform.localPosition = new Vector3(0.06f, 0.06f, 1f);
            var r = frame.AddComponent<SpriteRenderer>();
            r.sortingOrder = -1;
            controller.deckFrame = r;
            var counter = UiBuild.Text("DeckCounter", canvas, Vector2.Zero, new Vector2(160, 80), "", 64, Color.white);
            counter.fontStyle = FontStyle.Bold;
            // A dark outline keeps the number readable over the emblem of any deck's back.
            var outline = counter.gameObject.AddComponent<Outline>();
            outline.effectColor = new Color(0f, 0f, 0f, 0.9f);
            outline.effectDistance = new Vector2(3f, 3f);
            controller.cardCounter = counter;
            return controller;
        }
    }
}
