using System.Numerics;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Service.Match;
using H = Vantella.Scenes.InstructionsLayout;

namespace Vantella.Scenes
{
    /// <summary>The layout numbers and texts of the "How to play" page, in page units (origin bottom-left of the page).</summary>
    internal static class InstructionsLayout
    {
        public static readonly (Vector2 at, Vector2 size) Title = (new(480, 1330), new(880, 110));
        /// <summary>The scrolling column of the rules, under the title.</summary>
        public static readonly (Vector2 at, Vector2 size) Rules = (new(480, 660), new(880, 1210));
        public const float TextWidth = 840;
        /// <summary>A heading's height: its text sits at the bottom, the room above it parts it from the section before.</summary>
        public const float HeadingHeight = 96;
        public const float Spacing = 10;
        /// <summary>Room under the last section, so it can be scrolled clear of the page's rounded edge.</summary>
        public const float EndHeight = 40;
        public const int TitleFontSize = 76;
        public const int HeadingFontSize = 48;
        public const int TextFontSize = 40;
        public const string TitleKey = "page_instructions";

        /// <summary>The sections in reading order: each a heading key and a text key of the localization files.</summary>
        public static readonly (string heading, string text)[] Sections =
        {
            ("instructions_cards_title", "instructions_cards"),
            ("instructions_points_title", "instructions_points"),
            ("instructions_trump_title", "instructions_trump"),
            ("instructions_tricks_title", "instructions_tricks"),
            ("instructions_players_title", "instructions_players"),
            ("instructions_end_title", "instructions_end"),
            ("instructions_lengths_title", "instructions_lengths"),
        };
    }

    /// <summary>The "Instructions" panel: the rules of the game as this program plays them, on a page that scrolls.</summary>
    public static class InstructionsScene
    {
        /// <summary>The scroll view that holds the rules.</summary>
        public const string RulesName = "Rules";

        public static void Register() => SceneManager.RegisterScene(SceneConst.INSTRUCTIONS, Build);

        private static void Build(Scene scene)
        {
            var menu = ShellUi.Page(SceneConst.INSTRUCTIONS);
            ShellUi.Label("Title", menu.Page, H.Title.at, H.Title.size, H.TitleKey, H.TitleFontSize, ShellUi.Gold);
            var column = ShellUi.ScrollColumn(RulesName, menu.Page, H.Rules.at, H.Rules.size, "Sections", H.Spacing);
            // the column takes the presses and drags over the text, which the scroll view above it follows
            column.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0);
            foreach (var (heading, text) in H.Sections)
            {
                var title = ShellUi.Label(heading, column, Vector2.Zero, new Vector2(H.TextWidth, H.HeadingHeight), heading, H.HeadingFontSize, ShellUi.Gold);
                title.alignment = TextAnchor.LowerLeft;
                title.gameObject.AddComponent<LayoutElement>().preferredHeight = H.HeadingHeight;
                var body = ShellUi.Label(text, column, Vector2.Zero, new Vector2(H.TextWidth, 0), text, H.TextFontSize, Color.white);
                body.alignment = TextAnchor.UpperLeft;
                body.lineSpacing = 1.1f;
            }
            UiBuild.Rect("End", column, Vector2.Zero, new Vector2(H.TextWidth, H.EndHeight)).gameObject.AddComponent<LayoutElement>().preferredHeight = H.EndHeight;
            menu.Finish();
        }
    }
}
