using Vantella.Platform.Engine;

namespace Zentaro.TaC
{
    /// <summary>
    /// The terms flow's settings as the game ships them ("TermsAndConditions.json"). The two endpoint
    /// addresses can be replaced by the user's settings (environment or settings.json):
    /// VANTELLA_LEGAL_ENDPOINT and VANTELLA_LEGAL_DEV_ENDPOINT.
    /// </summary>
    public class TermsAndConditionsConfig : ConfigAsset
    {
        public const string AssetName = "TermsAndConditions";
        public const string LiveEndpointSetting = "VANTELLA_LEGAL_ENDPOINT";
        public const string DevEndpointSetting = "VANTELLA_LEGAL_DEV_ENDPOINT";

        public TermsAndConditions.Settings settings = new();

        public static TermsAndConditionsConfig Load() => ConfigAssets.Load<TermsAndConditionsConfig>(AssetName);

        protected override void OnLoaded()
        {
            settings ??= new TermsAndConditions.Settings();
            settings.liveEndpointUrl = TrimEnd(UserSettings.Get(LiveEndpointSetting) ?? settings.liveEndpointUrl);
            settings.devEndpointUrl = TrimEnd(UserSettings.Get(DevEndpointSetting) ?? settings.devEndpointUrl);
        }

        /// <summary>The endpoints are base addresses; the requests add their own path after a slash.</summary>
        private static string TrimEnd(string? url) => (url ?? string.Empty).Trim().TrimEnd('/');
    }
}
