using Vantella.Platform.Engine;
using Vantella.Platform.Sdk.Consent;

namespace Zentaro.Consent
{
    /// <summary>The consent platform's configuration as the game ships it ("Usercentrics.json"): the
    /// settings id and the services the game embeds, with their template ids.</summary>
    public class UsercentricsConfig : ConfigAsset
    {
        public const string AssetName = "Usercentrics";

        public string settingsId = string.Empty;
        public string language = "en";
        public List<UsercentricsService> services = new();

        public static UsercentricsConfig Load() => ConfigAssets.Load<UsercentricsConfig>(AssetName);

        /// <summary>Puts the consent platform and the consent service's provider on <paramref name="parent"/>;
        /// the provider goes into the scene's service registrar.</summary>
        public static UsercentricsConsentProvider AddTo(GameObject parent)
        {
            var config = Load();
            var platform = new GameObject("Usercentrics", parent.transform).AddComponent<Usercentrics>();
            platform.settingsId = config.settingsId;
            platform.language = config.language;
            platform.services = config.services.ToList();
            var provider = parent.AddComponent<UsercentricsConsentProvider>();
            provider.usercentrics = platform;
            return provider;
        }
    }
}
