/*
 * Builds the name entry, the match result and the in-match controls, each as a scene with its own
 * root and canvas. The three Build methods follow one pattern: create an inactive root, lay out
 * the content, fill a controller or filler with references, hide the content, attach a transition
 * and a panel, list the panel in a PanelDispatcher, then activate the root. Two small components
 * serve these screens at run time: CenteredRow spaces the cards and cups of the result, and
 * InMatchButtons follows the navigator to show or hide the buttons over the table.
 */
using System.Numerics;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Vantella.Platform.UI;
using Vantella.Screens.UIServices;
using Vantella.Service.Match;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;
using E = Vantella.Scenes.ShellLayout.EndMatch;
using M = Vantella.Scenes.ShellLayout.InMatch;
using N = Vantella.Scenes.ShellLayout.Nickname;
using P = Vantella.Scenes.ShellLayout.Popup;
using S = Vantella.Scenes.ShellLayout.Setup;

namespace Vantella.Scenes
{
    /// <summary>The "Nickname" scene: the name field, the confirm button and the rule under it.</summary>
    public static class NicknameScene
    {
        public static void Register() => SceneManager.RegisterScene(SceneConst.NICKNAME, Build);

        private static void Build(Scene scene)
        {
            var root = new GameObject("NicknameRoot");
            root.SetActive(false);
            var canvas = UiBuild.Canvas("NicknameCanvas", ShellLayout.PopupCanvasOrder, root.transform);
            var content = ShellUi.Stage("Content", canvas.transform);
            var page = ShellUi.Anchored("Page", content, ShellLayout.Home.ModeFrame.at, N.Page);
            var middle = N.Page.X / 2;
            ShellUi.Card(page, ShellUi.Night);
            ShellUi.Label("Title", page, new Vector2(middle, N.TitleY), new Vector2(880, 110), "nickname_title", N.TitleSize, ShellUi.Gold);
            var rule = ShellUi.Label("Rule", page, new Vector2(middle, N.RuleY), new Vector2(880, 80), "nickname_rule", N.TextSize, Color.white);
            var field = ShellUi.Panel("Input", page, new Vector2(middle, N.InputY), S.NicknameInput, ShellUi.Paper);
            var input = field.gameObject.AddComponent<InputField>();
            input.targetGraphic = field;
            // The length limit comes from the controller, so the field and the code that handles
            // the name work from the same number.
            input.characterLimit = NicknameController.MaxLength;
            // a click on the page (the confirm button that cannot confirm yet, beside the field) loses no typing
            input.keepFocusWithin = page;
            // Centred and 40 by 10 units smaller than the field, the text keeps a margin of 20 at
            // each side and 5 above and below.
            input.textComponent = UiBuild.Text("Text", field.transform, S.NicknameInput / 2f, S.NicknameInput - new Vector2(40, 10), "", N.InputTextSize, ShellUi.Ink);
            var confirm = ShellUi.Button("Confirm", page, new Vector2(middle, N.ConfirmY), S.StartSize, "nickname_confirm", ShellUi.Leaf, N.ButtonTextSize);
            ShellUi.Label("Or", page, new Vector2(middle, N.OrY), new Vector2(880, 80), "nickname_or", N.TextSize, Color.white);
            var facebook = ShellUi.Button("Facebook", page, new Vector2(middle, N.SocialY), N.SocialButton, "nickname_facebook", ShellUi.Facebook, N.SocialTextSize);
            // the Apple button shares Facebook's place and is never shown on this screen
            var apple = ShellUi.Button("Apple", page, new Vector2(middle, N.SocialY), N.SocialButton, "nickname_apple", ShellUi.Ink, N.SocialTextSize);
            apple.gameObject.SetActive(false);
            var controller = root.AddComponent<NicknameController>();
            controller.nicknameInput = input;
            controller.confirmButton = confirm;
            controller.facebookButton = facebook;
            controller.appleButton = apple;
            controller.ruleText = rule;
            controller.ruleColor = Color.white;
            controller.ruleBrokenColor = N.RuleBroken;
            // Typing, the submit key and the button lead into the same controller. Submit passes
            // the typed text, which is dropped here because ConfirmName takes no argument; the
            // controller has the field itself.
            input.onValueChanged.AddListener(controller.OnNameInputValueChanged);
            input.onSubmit.AddListener(_ => controller.ConfirmName());
            confirm.onClick.AddListener(controller.ConfirmName);
            facebook.onClick.AddListener(controller.FacebookLogin);
            apple.onClick.AddListener(controller.AppleLogin);
            // The content is hidden separately from the root: the root becomes active below, while
            // the page waits for its transition to show it.
            content.gameObject.SetActive(false);
            var transition = root.AddComponent<TopDownPanelTransition>();
            transition.pageContent = content.gameObject;
            transition.page = page;
            var panel = ShellUi.PanelObject(SceneConst.NICKNAME, root.transform, transition);
            // a screen passed on the way to another: back from there goes to where the player came from
            panel.trackHistory = false;
            panel.OnEnter += controller.OnEnter;
            root.AddComponent<PanelDispatcher>().panels = new List<AbstractPanel> { panel };
            root.SetActive(true);
        }
    }

    /// <summary>The "EndMatch" scene: the result over the dimmed table.</summary>
    public static class EndMatchScene
    {
        public static void Register() => SceneManager.RegisterScene(SceneConst.END_MATCH, Build);

        private static void Build(Scene scene)
        {
            var root = new GameObject("EndMatchRoot");
            root.SetActive(false);
            var canvas = UiBuild.Canvas("EndMatchCanvas", ShellLayout.EndMatchCanvasOrder, root.transform);
            var content = ShellUi.Stage("Content", canvas.transform);
            ShellUi.Dimmer(content);
            var box = ShellUi.Panel("Box", content, E.Box.at, E.Box.size, ShellUi.Night).transform;
            var filler = root.AddComponent<EndMatchUIFiller>();
            // The layout gives places in stage units, while children of the box are placed from
            // its lower-left corner. Subtracting that corner converts them: the stage point
            // E.Box.at, the centre of the box, becomes E.Box.size / 2.
            var offset = E.Box.at - E.Box.size / 2f;
            Vector2 At(float x, float y) => new Vector2(x, y) - offset;

            // The two markers are empty one-unit rectangles that record where the title stands
            // when out and when in. The title itself is created at the out place, so it starts
            // there.
            filler.titleOutPos = UiBuild.Rect("TitleOut", box, At(540, E.TitleOutY), Vector2.One);
            filler.titleInPos = UiBuild.Rect("TitleIn", box, At(540, E.TitleInY), Vector2.One);
            filler.title = UiBuild.Text("Title", box, At(540, E.TitleOutY), new Vector2(700, 130), "", 84, ShellUi.Gold);
            filler.title.fontStyle = FontStyle.Bold;
            filler.leftStar = UiBuild.Image("LeftStar", box, At(E.StarsX[0], E.StarsY), new Vector2(110, 110), ShellArt.Star, Color.white).transform;
            filler.rightStar = UiBuild.Image("RightStar", box, At(E.StarsX[1], E.StarsY), new Vector2(110, 110), ShellArt.Star, Color.white).transform;
            filler.cup = UiBuild.Image("Cup", box, At(540, E.CupY), E.Cup, ShellArt.WinCup, Color.white);
            filler.winCupSprite = ShellArt.WinCup;
            filler.loseCupSprite = ShellArt.LoseCup;

            // This section fills the box exactly, corner on corner, so places converted by At hold
            // for its children too. The one for three players below relies on the same.
            var two = UiBuild.Rect("Scores2or4", box, E.Box.size / 2f, E.Box.size);
            filler.scoreSection2or4PlayersMatch = two.gameObject;
            // ToArray runs the lazy Select at once, so the blocks exist before the section is
            // hidden and are made a single time.
            filler.scoreBlocks2or4PlayersMatch = E.TwoBlocksX.Select((x, i) => Block("Block" + i, two, At(x, E.BlocksY))).ToArray();
            var three = UiBuild.Rect("Scores3", box, E.Box.size / 2f, E.Box.size);
            filler.scoreSection3PlayersMatch = three.gameObject;
            filler.scoreBlocks3PlayersMatch = E.ThreeBlocksX.Select((x, i) => Block("Block" + i, three, At(x, E.BlocksY))).ToArray();
            two.gameObject.SetActive(false);
            three.gameObject.SetActive(false);

            ShellUi.Label("TrumpsLabel", box, At(540, E.TrumpsY + E.RowLabelOffset), new Vector2(800, 56), "endmatch_trumps", 36, Color.white);
            filler.trumps = CardRow("Trumps", box, At(540, E.TrumpsY));
            ShellUi.Label("BigPointsLabel", box, At(540, E.BigPointsY + E.RowLabelOffset), new Vector2(800, 56), "endmatch_bigpoints", 36, Color.white);
            filler.bigPoints = CardRow("BigPoints", box, At(540, E.BigPointsY));

            filler.exitButton = ShellUi.Button("Exit", box, At(E.ButtonsX[0], E.ButtonsY), E.ButtonSize, "endmatch_exit", ShellUi.Wine);
            filler.continueRematchButton = ShellUi.PlainButton("ContinueRematch", box, At(E.ButtonsX[1], E.ButtonsY), E.ButtonSize, "", ShellUi.Leaf);

            content.gameObject.SetActive(false);
            var transition = root.AddComponent<QuickNoTransition>();
            transition.content = content;
            var panel = ShellUi.PanelObject(SceneConst.END_MATCH, root.transform, transition);
            panel.stackability = Stackability.POPUP;
            panel.OnEnter += filler.OnEnter;
            root.AddComponent<PanelDispatcher>().panels = new List<AbstractPanel> { panel };
            root.SetActive(true);
        }

        /// <summary>
        /// Builds one score block from places measured within the block itself and returns it
        /// reset. Its texts are created empty or as 0, and the references go to the EndMatchScoreUI
        /// on the same object.
        /// </summary>
        private static EndMatchScoreUI Block(string name, Transform parent, Vector2 at)
        {
            var rt = UiBuild.Rect(name, parent, at, E.BlockSize);
            ShellUi.Card(rt, new Color(1, 1, 1, 0.08f));
            var block = rt.gameObject.AddComponent<EndMatchScoreUI>();
            var middle = E.BlockSize.X / 2;
            var dim = new Color(1, 1, 1, 0.7f);
            block.scoreName = UiBuild.Text("Name", rt, new Vector2(middle, E.NameY), E.Name, "", E.NameFontSize, Color.white);
            block.scoreValue = UiBuild.Text("Score", rt, new Vector2(middle, E.ScoreY), E.Score, "0", E.ScoreFontSize, Color.white);
            block.scoreValue.fontStyle = FontStyle.Bold;
            block.scoreCaption = UiBuild.Text("ScoreCaption", rt, new Vector2(middle, E.ScoreCaptionY), E.Caption, "", E.CaptionFontSize, dim);
            // The section is centred at half its own height, so it occupies the block from the
            // bottom up to E.PartialHeight, and the places inside count from the same corner as
            // the block's.
            var partial = UiBuild.Rect("Partial", rt, new Vector2(middle, E.PartialHeight / 2), new Vector2(E.BlockSize.X, E.PartialHeight));
            block.partialSection = partial.gameObject;
            block.partialScoreValue = UiBuild.Text("PartialScore", partial, new Vector2(middle, E.PartialY), E.PartialScore, "0", E.PartialFontSize, new Color(1, 1, 1, 0.8f));
            block.partialCaption = UiBuild.Text("PartialCaption", partial, new Vector2(middle, E.PartialCaptionY), E.Caption, "", E.CaptionFontSize, dim);
            // The cups and the partial score are both centred on E.PartialY, so they share one
            // place in the block.
            var cups = UiBuild.Rect("Cups", partial, new Vector2(middle, E.PartialY), new Vector2(E.BlockSize.X, E.BlockCup.Y));
            // the cups shown stand together in the middle, however many there are
            cups.gameObject.AddComponent<CenteredRow>().spacing = E.BlockCupSpacing;
            block.cupsParent = cups.gameObject;
            block.winCups = Enumerable.Range(0, 3).Select(i => UiBuild.Image("Cup" + i, cups, new Vector2(middle, E.BlockCup.Y / 2), E.BlockCup, ShellArt.WinCup, Color.white).gameObject).ToArray();
            block.ResetUI();
            return block;
        }

        /// <summary>
        /// Builds a row for small cards, with a note for the empty case and a card template. The
        /// row is filled later through the CardListUI, whose template and note both live under the
        /// parent.
        /// </summary>
        private static CardListUI CardRow(string name, Transform parent, Vector2 at)
        {
            var rt = UiBuild.Rect(name, parent, at, new Vector2(900, E.SmallCard.Y));
            rt.gameObject.AddComponent<CenteredRow>().spacing = 6;
            var list = rt.gameObject.AddComponent<CardListUI>();
            // beside the row, not in it: the row's own children are its cards, cleared on every entry
            var none = ShellUi.Label(name + "None", parent, at, new Vector2(900, E.SmallCard.Y), "endmatch_none", 36, new Color(1, 1, 1, 0.6f));
            none.gameObject.SetActive(false);
            list.emptyNote = none.gameObject;
            // The template is a sibling of the row for the same reason as the note: clearing the
            // row must not destroy it. It is inactive, so it is not drawn at the parent's corner.
            var template = UiBuild.Rect("SmallCardTemplate", parent, Vector2.Zero, E.SmallCard);
            var card = template.gameObject.AddComponent<CardUI>();
            // the deck's front frame is the card's paper; the face is drawn on it
            card.frontIcon = UiBuild.Image("Front", template, E.SmallCard / 2f, E.SmallCard, null, Color.white);
            card.cardIcon = UiBuild.Image("Face", template, E.SmallCard / 2f, E.SmallCard, null, Color.white);
            template.gameObject.SetActive(false);
            list.cardUITemplate = card;
            return list;
        }
    }

    /// <summary>The in-match scene: the emoticon and settings buttons over the table, the "Emoji" and
    /// "SettingsInGame" panels.</summary>
    public static class InMatchScene
    {
        public const string Name = "InMatch";
        public static readonly string[] Emoticons = { "Fante", "Re", "Tre", "Asso", "Fermini", "Carichi" };

        public static void Register() => SceneManager.RegisterScene(Name, Build);

        private static void Build(Scene scene)
        {
            var root = new GameObject("InMatchRoot");
            root.SetActive(false);
            var canvas = UiBuild.Canvas("InMatchCanvas", ShellLayout.InMatchCanvasOrder, root.transform);
            var buttons = ShellUi.Stage("MatchButtons", canvas.transform);
            // InMatchButtons sits on the parent of the buttons and switches the children, so the
            // component itself stays active and goes on hearing transitions.
            buttons.gameObject.AddComponent<InMatchButtons>().buttons = buttons.gameObject;

            var emoticons = root.AddComponent<EmoticonController>();
            // The object name is a contract with InMatchButtons.Apply, which compares it to decide
            // about this button; renamed, the button would appear in matches where emoticons are
            // not allowed.
            var toggle = ShellUi.PlainButton("EmojiButton", buttons, M.EmojiButton.at, M.EmojiButton.size, ":)", ShellUi.Night, 60);
            toggle.onClick.AddListener(emoticons.ToggleEmoticonButton);
            toggle.gameObject.SetActive(false);
            emoticons.emoticonToggleButton = toggle;
            emoticons.emoticonsParent = canvas.transform;
            foreach (var p in M.Sockets) emoticons.emoticonSpawnSockets.Add(UiBuild.Rect("Socket", canvas.transform, p, Vector2.One));
            var bubble = ShellUi.Panel("BubbleTemplate", canvas.transform, Vector2.Zero, M.Bubble, ShellUi.Paper);
            UiBuild.Image("Icon", bubble.transform, M.Bubble / 2f, M.Bubble - new Vector2(20, 20), null, new Color(0, 0, 0, 0));
            ShellUi.Label("Word", bubble.transform, M.Bubble / 2f, M.Bubble, "", M.BubbleFontSize, ShellUi.Ink);
            bubble.gameObject.SetActive(false);
            emoticons.emoticonTemplate = bubble.gameObject;

            var settingsButton = ShellUi.Button("SettingsButton", buttons, M.SettingsButton.at, M.SettingsButton.size, "ingame_settings_button", ShellUi.Night, 30);
            // The navigator is looked up at the press, not while the scene is built. Nothing here
            // waits for the opening, so Forget lets the task run on its own.
            settingsButton.onClick.AddListener(() => Services.Get<INavigator>().OpenAsync(SceneConst.SETTINGS_IN_GAME).Forget());

            var emojiContent = ShellUi.Stage("EmojiContent", canvas.transform);
            var container = ShellUi.Anchored("Container", emojiContent, M.EmojiContainer.at, M.EmojiContainer.size);
            ShellUi.Card(container, ShellUi.Paper);
            for (var i = 0; i < Emoticons.Length; i++)
            {
                // The copy inside the loop gives each listener its own name. A listener reading
                // Emoticons[i] would share the one loop variable, which stands at 6 after the last
                // round, and would go past the end of the array.
                var name = Emoticons[i];
                // Buttons 140 wide stand 154 apart, which leaves gaps of 14: the first is centred
                // at 85 and the sixth at 85 + 5 * 154 = 855, ending at 925. A longer list needs
                // room for 154 more units per name.
                var b = ShellUi.Button(name, container, new Vector2(85 + i * 154, M.EmojiContainer.size.Y / 2), new Vector2(140, 140), EmoticonController.WordKey(name), ShellUi.Leaf, 30);
                b.onClick.AddListener(() => emoticons.SendEmoticon(name));
            }
            emojiContent.gameObject.SetActive(false);
            var emojiTransition = root.AddComponent<EmojiPanelTransition>();
            emojiTransition.content = emojiContent.gameObject;
            emojiTransition.container = container;
            var emojiPanel = ShellUi.PanelObject(SceneConst.EMOJI, root.transform, emojiTransition);
            emojiPanel.stackability = Stackability.POPUP;

            var settingsContent = ShellUi.Stage("SettingsInGameContent", canvas.transform);
            ShellUi.Dimmer(settingsContent);
            var box = ShellUi.Anchored("Box", settingsContent, M.SettingsBox.at, M.SettingsBox.size);
            ShellUi.Card(box, ShellUi.Night);
            var settings = root.AddComponent<InGameSettingsController>();
            var size = M.SettingsBox.size;
            ShellUi.Label("Title", box, new Vector2(size.X / 2, M.SettingsTitleY), new Vector2(size.X - 60, 100), "ingame_settings_title", 64, ShellUi.Gold);
            ShellUi.Label("TableLabel", box, new Vector2(size.X / 2, M.SettingsTableLabelY), new Vector2(size.X - 60, 60), "settings_table", 40, Color.white);
            // One element is made for each table, by the same method as on the settings screen.
            // RepaintTable is added to the element's callback here, because in a match there is a
            // table on show to repaint.
            settings.tableScroll = ShellUi.Carousel("Tables", box, new Vector2(size.X / 2, M.SettingsTablesY), M.SettingsTablesView, M.SettingsTableElement,
                TablePainter.Tables.Length, (element, i) => SettingsScene.TableElement(element, i).onEnterCallback += RepaintTable);
            settings.musicToggle = ShellUi.Switch("Music", box, new Vector2(size.X / 2, M.SettingsMusicY), M.SettingsSwitch, "settings_music");
            settings.musicToggle.onValueChanged.AddListener(settings.ToggleMusic);
            settings.soundToggle = ShellUi.Switch("Sound", box, new Vector2(size.X / 2, M.SettingsSoundY), M.SettingsSwitch, "settings_sound");
            settings.soundToggle.onValueChanged.AddListener(settings.ToggleSoundEffects);
            var leave = ShellUi.Button("Leave", box, new Vector2(size.X * 0.28f, M.SettingsButtonsY), M.SettingsBoxButton, "ingame_leave", ShellUi.Wine);
            leave.onClick.AddListener(settings.Leave);
            var resume = ShellUi.Button("Resume", box, new Vector2(size.X * 0.72f, M.SettingsButtonsY), M.SettingsBoxButton, "ingame_resume", ShellUi.Leaf);
            resume.gameObject.AddComponent<LoadPreviousPanelButton>().button = resume;
            settingsContent.gameObject.SetActive(false);
            var settingsTransition = root.AddComponent<TopDownPanelTransition>();
            settingsTransition.pageContent = settingsContent.gameObject;
            settingsTransition.page = box;
            var settingsPanel = ShellUi.PanelObject(SceneConst.SETTINGS_IN_GAME, root.transform, settingsTransition);
            settingsPanel.stackability = Stackability.POPUP;
            settingsPanel.OnEnter += settings.OnEnter;

            root.AddComponent<PanelDispatcher>().panels = new List<AbstractPanel> { emojiPanel, settingsPanel };
            root.SetActive(true);
        }

        /// <summary>A table chosen in the carousel shows on the running table at once.</summary>
        private static void RepaintTable() =>
            GameObject.Find(MatchSceneBuilder.TableObjectName)?.GetComponent<CardManager>()?.SetTableGraphic();
    }

    /// <summary>Lines its active children up side by side, centred in its rectangle. It runs every frame, so it
    /// makes no lists and moves a child only when its place changed.</summary>
    public sealed class CenteredRow : Component
    {
        private static readonly Vector2 Centre = new(0.5f, 0.5f);

        public float spacing;

        /// <summary>
        /// Measures the active children first, then places them from the left so that the group is
        /// centred. With a width of 900, a spacing of 6 and three children of 100, the group is 312
        /// wide and starts at 294, so the centres fall at 344, 450 and 556.
        /// </summary>
        protected override void LateUpdate()
        {
            if (transform is not RectTransform row) return;
            float width = 0;
            int count = 0;
            for (int i = 0; i < transform.childCount; i++)
            {
                // Hidden children take no room, so the row closes up when one is switched off. The
                // second loop must skip the same children, or the measured width and the places
                // would disagree.
                if (transform.GetChild(i) is not RectTransform c || !c.gameObject.activeSelf) continue;
                width += c.sizeDelta.X;
                count++;
            }
            // Gaps lie between children, so there is one fewer than children; Max keeps an empty
            // row at 0 instead of minus one gap.
            width += spacing * Math.Max(0, count - 1);
            var rect = row.rect;
            // Negative when the children are wider than the row: they then stick out equally on
            // both sides, as with 1000 in 900, which starts at -50.
            var x = (rect.width - width) / 2f;
            for (int i = 0; i < transform.childCount; i++)
            {
                if (transform.GetChild(i) is not RectTransform child || !child.gameObject.activeSelf) continue;
                // With both anchors in the lower-left corner and the pivot in the middle,
                // anchoredPosition is the child's centre measured from the row's corner, which is
                // the way place is worked out below.
                if (child.anchorMin != Vector2.Zero) child.anchorMin = Vector2.Zero;
                if (child.anchorMax != Vector2.Zero) child.anchorMax = Vector2.Zero;
                if (child.pivot != Centre) child.pivot = Centre;
                var place = new Vector2(x + child.sizeDelta.X / 2f, rect.height / 2f);
                if (child.anchoredPosition != place) child.anchoredPosition = place;
                x += child.sizeDelta.X + spacing;
            }
        }
    }

    /// <summary>Shows the buttons over the table only while a match panel is the current one.</summary>
    public sealed class InMatchButtons : Component
    {
        public GameObject? buttons;
        private INavigator? _navigator;

        protected override void Start()
        {
            // The navigator is optional: without it there is no subscription, the current panel
            // counts as null and the buttons stay hidden.
            _navigator = Services.GetIfExists<INavigator>();
            if (_navigator != null) _navigator.OnTransition += OnTransition;
            // The event reports later changes, so the panel already open at the start has to be
            // applied by hand.
            Apply(_navigator?.CurrentPanel);
        }

        protected override void OnDestroy()
        {
            // Uses the reference kept from Start, so the handler comes off the same navigator it
            // was added to. Left on, it would be called for a destroyed object.
            if (_navigator != null) _navigator.OnTransition -= OnTransition;
        }

        private void OnTransition(string from, string to) => Apply(to);

        private void Apply(string? panel)
        {
            // The emoticon and in-game settings panels open over the match, so the buttons stay
            // while either is current. Other panels, and null, hide them.
            var show = panel == SceneConst.MATCH || panel == SceneConst.EMOJI || panel == SceneConst.SETTINGS_IN_GAME;
            // resolved at each transition, optional: every match brings its own match service, and between matches there is none
            var emojiAllowed = EmojiAllowed(Services.GetIfExists<MatchService>());
            // Each child follows show, and the emoticon button also needs emojiAllowed. In a
            // two-player match the settings button is therefore on and the emoticon button off; on
            // a panel outside the match both are off.
            foreach (var child in Enumerable.Range(0, transform.childCount).Select(transform.GetChild)) child.gameObject.SetActive(show && (child.name != "EmojiButton" || emojiAllowed));
        }

        /// <summary>The emoticon button is for four-player single-player matches only.</summary>
        private static bool EmojiAllowed(MatchService? matchService) =>
            matchService?.CurrentMatch is { Type: Enums.MatchType.SinglePlayer, NumberOfPlayers: 4 };
    }
}
