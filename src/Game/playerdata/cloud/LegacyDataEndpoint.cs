using Vantella.Platform.Engine;

namespace Vantella.Service.OnlineData
{
    /// <summary>
    /// Where the legacy data endpoint lives and the request cipher shared with its operator. The password
    /// and the initialisation vector are never in the repository: environment or the user's settings file.
    /// </summary>
    public class LegacyDataEndpoint : ConfigAsset
    {
        public const string AssetName = "LegacyDataEndpoint";

        /// <summary>Scheme, host and a closing "/"; the six scripts sit under it.</summary>
        public string baseUrl = "";

        /// <summary>The endpoint password written backwards, 32 characters.</summary>
        [Secret("VANTELLA_LEGACY_DATA_PASSWORD")]
        public string reversedPassword = "";

        /// <summary>The 16-byte initialisation vector of the request cipher, in base64.</summary>
        [Secret("VANTELLA_LEGACY_DATA_IV")]
        public string iv = "";
    }
}
