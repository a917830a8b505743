/*
 * Registers a builder for the page that shows the information text and a label with tappable
 * links. Build takes a prepared page from ShellUi, puts the title, an empty text and the links
 * label on it at the InformationLayout places, and closes with menu.Finish. The text is left to
 * InformationUIFiller, and the links label gets a LinkHandler loaded with the ids and addresses of
 * the layout.
 */
using System.Numerics;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Service.Match;
using Zentaro.Tamboro.Navigation.Core;
using I = Vantella.Scenes.InformationLayout;

namespace Vantella.Scenes
{
    /// <summary>The layout numbers and links of the information page, in page units.</summary>
    internal static class InformationLayout
    {
        public static readonly (Vector2 at, Vector2 size) Title = (new(480, 1300), new(880, 120));
        public static readonly (Vector2 at, Vector2 size) Content = (new(480, 900), new(860, 600));
        public static readonly (Vector2 at, Vector2 size) Links = (new(480, 420), new(860, 260));
        public const int TitleFontSize = 76;
        public const int ContentFontSize = 44;
        public const string LinksKey = "information_links";
        public const string DefaultUrl = "https://vantella.game";

        public static readonly TextLink[] TextLinks =
        {
            new(LinkHandler.MailLinkId, "mailto:support@vantella.game"),
            new("PRIVACY", "https://vantella.game/privacy"),
        };
    }

    /// <summary>The "Informations" panel: the version and id text, and the support and privacy links.</summary>
    public static class InformationScene
    {
        public static void Register() => SceneManager.RegisterScene(SceneConst.INFORMATIONS, Build);

        private static void Build(Scene scene)
        {
            var id = SceneConst.INFORMATIONS;
            var menu = ShellUi.Page(id);
            var page = menu.Page;
            ShellUi.Label("Title", page, I.Title.at, I.Title.size, "page_" + id.ToLowerInvariant(), I.TitleFontSize, ShellUi.Gold);

            var info = UiBuild.Text("Info", page, I.Content.at, I.Content.size, "", I.ContentFontSize, Color.white);
            info.gameObject.AddComponent<InformationUIFiller>().infoText = info;

            var links = ShellUi.Label("Links", page, I.Links.at, I.Links.size, I.LinksKey, I.ContentFontSize, ShellUi.Gold);
            links.raycastTarget = true;
            var handler = links.gameObject.AddComponent<LinkHandler>();
            handler.text = links;
            // AddRange copies the entries into the handler's own list, so the shared layout array
            // stays as declared.
            handler.links.AddRange(I.TextLinks);
            handler.defaultUrl = I.DefaultUrl;

            menu.Finish();
        }
    }
}
