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

        public static string? GroupOf(NavigatorConfiguration? configuration, string? panelId)
        {
            if (configuration == null || panelId == null) return null;
            var descriptor = configuration.PanelDescriptors.FirstOrDefault(d => d.ID == panelId);
            if (descriptor == null || descriptor.PanelGroups.Length == 0) return null;
            return descriptor.PanelGroups[0]?.ToLowerInvariant();
        }
    }
}
