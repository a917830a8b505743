/*
 * Builds two scenes on demand: the buddies screen and the invitation popup. Register ties each to
 * its builder, and each builder creates an InviteBuddiesController on its own root and fills in
 * the references that its screen needs. BuildBuddies assembles a scrolling column from Header,
 * Column and LoginSection, plus a hidden row template from Row, then links the page to the
 * multiplayer screen for the transition. That link is looked up once, so the home scene has to
 * exist by then. InviteArt paints the status dots that Row uses.
 */
using System.Numerics;
using SkiaSharp;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;
using Vantella.Service.Match;
using Zentaro.Tamboro.Navigation.Core;
using I = Vantella.Scenes.ShellLayout.Invite;
using P = Vantella.Scenes.ShellLayout.Popup;

namespace Vantella.Scenes
{
    /// <summary>
    /// The buddies screen "InvitePlayer" (the recent buddies and the Facebook friends in one scrolling column,
    /// or the Facebook login) and the received invitation "InvitePopup", each in a scene of its own.
    /// </summary>
    public static class InviteScenes
    {
        /// <summary>The multiplayer screen's colour: the buddies screen is its other side.</summary>
        public static readonly Color Sea = new(0.13f, 0.32f, 0.55f, 1f);
        public static readonly Color FacebookBlue = ShellUi.Facebook;
        /// <summary>The Facebook login section's shade over the page.</summary>
        public static readonly Color LoginShade = new(0f, 0f, 0f, 0.4f);

        public static void Register()
        {
            SceneManager.RegisterScene(SceneConst.INVITE_PLAYER, BuildBuddies);
            SceneManager.RegisterScene(SceneConst.INVITE_POPUP, BuildPopup);
        }

        private static void BuildBuddies(Scene scene)
        {
            var root = new GameObject(SceneConst.INVITE_PLAYER + "Root");
            // The root is inactive while its parts are made and switched on at the very end, so no
            // component becomes active while references are still being filled in.
            root.SetActive(false);
            var canvas = UiBuild.Canvas(SceneConst.INVITE_PLAYER + "Canvas", ShellLayout.MenuCanvasOrder, root.transform);
            var content = ShellUi.Stage("Content", canvas.transform);
            content.gameObject.AddComponent<BannerScreenResize>();
            var page = ShellUi.Anchored("Page", content, ShellLayout.Home.ModeFrame.at, ShellLayout.Home.ModeFrame.size);
            ShellUi.Card(page, Sea);
            ShellUi.Label("Title", page, I.Title.at, I.Title.size, "page_inviteplayer", I.TitleFontSize, ShellUi.Gold);

            var controller = root.AddComponent<InviteBuddiesController>();
            // The children of this column stack in the order they are added, so the sequence of
            // the next calls is the order on screen: recent header and rows, Facebook header,
            // login section, friends' rows.
            var sections = ShellUi.ScrollColumn("List", page, I.List.at, I.List.size, "Sections", I.SectionSpacing);
            Header("RecentHeader", sections, "buddies_recent");
            controller.recentBuddiesParent = Column("RecentBuddies", sections);
            Header("SocialHeader", sections, "buddies_facebook");
            controller.fbLoginSection = LoginSection(sections, controller);
            controller.socialBuddiesParent = Column("SocialBuddies", sections);

            // The template sits in an inactive holder beside the list, so it is not drawn and does
            // not count among the rows. The template object itself stays active, so what hides it
            // is the holder.
            var holder = UiBuild.Rect("RowTemplates", page, Vector2.Zero, Vector2.Zero);
            holder.gameObject.SetActive(false);
            controller.buddyEntryTemplate = Row(holder);
            content.gameObject.SetActive(false);

            var transition = root.AddComponent<InvitePlayerPanel>();
            transition.inviteContent = content.gameObject;
            transition.inviteCard = page;
            // the multiplayer screen, the other side of the card, lives in the home scene
            var home = GameObject.Find("HomeRoot")?.transform;
            // The path has to match the object names of the home scene. Each step passes null on,
            // so a missing home root or a renamed child raises no error here and leaves the
            // transition's fields null.
            var mp = home?.Find("HomeCanvas/MultiPlayerContent");
            transition.mpContent = mp?.gameObject;
            transition.mpFullCard = mp?.Find("Frame") as RectTransform;
            transition.multiPlayerPanel = home?.Find("Controllers")?.GetComponent<MultiPlayerPanel>();

            var panel = ShellUi.PanelObject(SceneConst.INVITE_PLAYER, root.transform, transition);
            // The controller's handler is attached before the root goes active, so the first entry
            // to the panel already reaches it.
            panel.OnEnter += controller.OnInvitePlayerPanelEnter;
            root.AddComponent<PanelDispatcher>().panels = new List<AbstractPanel> { panel };
            root.SetActive(true);
        }

        private static void Header(string name, Transform sections, string key)
        {
            var label = ShellUi.Label(name, sections, Vector2.Zero, new Vector2(I.List.size.X, I.HeaderHeight), key, I.HeaderFontSize, ShellUi.Gold);
            label.alignment = TextAnchor.MiddleLeft;
            label.gameObject.AddComponent<LayoutElement>().preferredHeight = I.HeaderHeight;
        }

        /// <summary>A container whose rows stack from the top; its height follows its rows.</summary>
        private static RectTransform Column(string name, Transform sections)
        {
            // The height starts at zero and no LayoutElement fixes it, unlike the headers, because
            // the number of rows is unknown here; Stack makes it follow them.
            var column = UiBuild.Rect(name, sections, Vector2.Zero, new Vector2(I.List.size.X, 0));
            ShellUi.Stack(column, I.RowSpacing);
            return column;
        }

        private static GameObject LoginSection(Transform sections, InviteBuddiesController controller)
        {
            var size = new Vector2(I.List.size.X, I.LoginHeight);
            // darker than the page, so that the Facebook-blue button stands out from it (a light section over the
            // blue page had nearly the button's own colour)
            var section = ShellUi.Panel("FacebookLogin", sections, Vector2.Zero, size, LoginShade);
            section.gameObject.AddComponent<LayoutElement>().preferredHeight = I.LoginHeight;
            ShellUi.Label("Text", section.transform, new Vector2(size.X / 2, I.LoginTextY), I.LoginText, "buddies_fb_text", I.LoginFontSize, Color.white);
            var login = ShellUi.Button("Login", section.transform, new Vector2(size.X / 2, I.LoginButtonY), I.LoginButton, "buddies_fb_login", FacebookBlue, I.LoginFontSize);
            login.onClick.AddListener(controller.FacebookLogin);
            return section.gameObject;
        }

        /// <summary>The row template: picture with its status dot, name, favourite star and the invite button.</summary>
        private static BuddyEntryUI Row(Transform holder)
        {
            var size = new Vector2(I.List.size.X, I.RowHeight);
            // Positions are centres measured from the row's lower-left corner, so this half height
            // puts picture, name and buttons on one middle line.
            var y = size.Y / 2;
            var back = ShellUi.Panel("Buddy", holder, Vector2.Zero, size, new Color(1f, 1f, 1f, 0.08f));
            back.gameObject.AddComponent<LayoutElement>().preferredHeight = I.RowHeight;
            var row = back.gameObject.AddComponent<BuddyEntryUI>();
            row.userIcon = UiBuild.Image("Picture", back.transform, new Vector2(I.PictureX, y), new Vector2(I.PictureSize, I.PictureSize), LeaderboardScene.DefaultIcon, Color.white);
            row.onStatusIcon = InviteArt.OnlineDot;
            row.offStatusIcon = InviteArt.OfflineDot;
            // Half the picture down and half the dot up from the middle line makes the dot's lower
            // edge level with the picture's. The dot starts as offline.
            row.statusIcon = UiBuild.Image("Status", back.transform, new Vector2(I.StatusDot.X, y - I.PictureSize / 2 + I.StatusSize / 2), new Vector2(I.StatusSize, I.StatusSize), InviteArt.OfflineDot, Color.white);
            row.username = UiBuild.Text("Name", back.transform, new Vector2(I.NameX, y), new Vector2(I.NameWidth, size.Y), "", I.RowFontSize, Color.white);
            row.username.alignment = TextAnchor.MiddleLeft;
            row.favouriteButton = UiBuild.Button("Favourite", back.transform, new Vector2(I.FavouriteX, y), new Vector2(I.FavouriteSize, I.FavouriteSize), ShellArt.StarOutline, Color.white);
            // The filled star lies over the outline of the button and starts hidden, so hiding or
            // showing this one image switches between the two looks. It takes no presses, which
            // therefore reach the button beneath.
            var mark = UiBuild.Image("Mark", row.favouriteButton.transform, new Vector2(I.FavouriteSize / 2, I.FavouriteSize / 2), new Vector2(I.FavouriteSize, I.FavouriteSize), ShellArt.Star, Color.white);
            mark.raycastTarget = false;
            row.favouriteIcon = mark;
            mark.gameObject.SetActive(false);
            row.inviteButton = ShellUi.Button("Invite", back.transform, new Vector2(I.InviteX, y), I.InviteButton, "buddies_invite", ShellUi.Leaf, I.ButtonFontSize);
            return row;
        }

        private static void BuildPopup(Scene scene)
        {
            // PopupBox supplies the root, the content and the box, and FinishPopup below takes the
            // first two back to complete the panel, so everything on the box is made between the
            // two calls.
            var (root, content, box) = ShellUi.PopupBox(SceneConst.INVITE_POPUP);
            var width = P.Box.size.X;
            ShellUi.Label("Title", box, new Vector2(width / 2, I.PopupTitleY), new Vector2(width - 80, 90), "page_invitepopup", I.PopupTitleFontSize, ShellUi.Wine);
            var controller = root.AddComponent<InviteBuddiesController>();
            controller.inviteContentText = UiBuild.Text("Invitation", box, new Vector2(width / 2, I.PopupTextY), I.PopupText, "", I.PopupTextFontSize, ShellUi.Ink);
            // PopupButtonsX holds fractions of the box width, not units: 0.25 in a box 800 wide
            // would put the centre at 200.
            var accept = ShellUi.Button("Accept", box, new Vector2(width * I.PopupButtonsX[0], P.ButtonsY), P.ButtonSize, "invite_accept", ShellUi.Leaf);
            accept.onClick.AddListener(controller.AcceptInvite);
            var refuse = ShellUi.Button("Refuse", box, new Vector2(width * I.PopupButtonsX[1], P.ButtonsY), P.ButtonSize, "invite_refuse", ShellUi.Wine);
            refuse.onClick.AddListener(controller.RefuseInvite);
            ShellUi.FinishPopup(SceneConst.INVITE_POPUP, root, content, controller.OnInvitePopUpPanelEnter);
        }
    }

    /// <summary>The buddy rows' marks, painted in code: the online and offline dots.</summary>
    internal static class InviteArt
    {
        private static Sprite? _online, _offline;

        public static Sprite OnlineDot => _online ??= Dot("OnlineDot", new SKColor(0x43, 0xD1, 0x5A));

        public static Sprite OfflineDot => _offline ??= Dot("OfflineDot", new SKColor(0x8A, 0x94, 0x9C));

        /// <summary>
        /// The white disc is painted first and the coloured one over it. With radii 30 and 23, a
        /// white rim 7 pixels wide stays visible, and 2 pixels are left to the edge of the 64-pixel
        /// picture.
        /// </summary>
        private static Sprite Dot(string name, SKColor colour) => TableArt.Paint(name, 64, 64, c =>
        {
            using var ring = new SKPaint { Color = SKColors.White, IsAntialias = true };
            c.DrawCircle(32, 32, 30, ring);
            using var fill = new SKPaint { Color = colour, IsAntialias = true };
            c.DrawCircle(32, 32, 23, fill);
        });
    }
}
