using Zentaro.Tamboro.Navigation.Core;

namespace Vantella.Core.UI
{
    /// <summary>The panel groups of the navigator configuration, and a panel's group as the bar and the
    /// banner read it: the first group of the panel's first descriptor, lower-cased.</summary>
    public static class PanelGroups
    {
        public const string HIDDEN = "HIDDEN";
        public const string VISIBLE = "VISIBLE";
        public const string HOME = "HOME";
        public const string BACK = "BACK";

        /// <summary>
        /// The groups of a panel, by its id: the one list of them. The navigator's configuration lists these,
        /// and since the navigator reads a panel's groups from the panel object, every scene gives its panel
        /// objects these too (without them no group is ever active). A panel not listed has none.
        /// </summary>
        public static string[] Of(string panelId) => panelId switch
        {
            SceneConst.HOME => new[] { VISIBLE },
            SceneConst.SINGLE_PLAYER or SceneConst.MULTI_PLAYER or SceneConst.SETTINGS or SceneConst.STATISTICS
                or SceneConst.INSTRUCTIONS or SceneConst.ACHIEVEMENTS or SceneConst.LEADERBOARD => new[] { HOME },
            SceneConst.NICKNAME or SceneConst.INFORMATIONS or SceneConst.INVITE_PLAYER => new[] { BACK },
            SceneConst.MATCH or SceneConst.END_MATCH or SceneConst.EMOJI or SceneConst.SETTINGS_IN_GAME => new[] { HIDDEN },
            _ => Array.Empty<string>(),
        };

        public static string? GroupOf(NavigatorConfiguration? configuration, string? panelId)
        {
            if (configuration == null || panelId == null) return null;
            var descriptor = configuration.PanelDescriptors.FirstOrDefault(d => d.ID == panelId);
            if (descriptor == null || descriptor.PanelGroups.Length == 0) return null;
            return descriptor.PanelGroups[0]?.ToLowerInvariant();
        }
    }
}
