using Vantella.Platform.Engine;

namespace Vantella.Core
{
    /// <summary>
    /// The deployment values of the real-time multiplayer service and its cloud SDK. The keys and the secret
    /// never live in the repository: they come from the environment or the user's settings file.
    /// </summary>
    public class ServiceKeys : ConfigAsset
    {
        public const string AssetName = "ServiceKeys";

        /// <summary>The real-time service's application key.</summary>
        [Secret("VANTELLA_APPWARP_KEY")]
        public string appWarpKey = "";

        /// <summary>The real-time server's address; empty runs the embedded server on loopback.</summary>
        public string appWarpIp = "";

        /// <summary>The real-time server's TCP port.</summary>
        public int appWarpPort = 12346;

        /// <summary>The cloud SDK's API key.</summary>
        [Secret("VANTELLA_APP42_API_KEY")]
        public string apiKey = "";

        /// <summary>The cloud SDK's secret key.</summary>
        [Secret("VANTELLA_APP42_API_SECRET")]
        public string apiSecret = "";

        public const string AddressSetting = "VANTELLA_APPWARP_IP";
        public const string PortSetting = "VANTELLA_APPWARP_PORT";

        /// <summary>The server's address and port can be replaced by the user's settings (environment or
        /// settings.json), so a deployment or a local room service needs no edit of the shipped file.</summary>
        protected override void OnLoaded() => ApplyAddressSettings(UserSettings.Get);

        /// <summary>Takes the address and the port from <paramref name="setting"/> where it has them; a port that
        /// is no port number (1 to 65535) is left as configured, with a warning.</summary>
        public void ApplyAddressSettings(Func<string, string?> setting)
        {
            var address = setting(AddressSetting);
            if (!string.IsNullOrWhiteSpace(address)) appWarpIp = address.Trim();
            var port = setting(PortSetting);
            if (string.IsNullOrWhiteSpace(port)) return;
            if (int.TryParse(port.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number) && number is > 0 and <= 65535)
                appWarpPort = number;
            else
                Logger.LogWarning($"[APPWARPSERVICE] {PortSetting} is not a port number (1 to 65535): {port}; the configured port {appWarpPort} stays", true);
        }
    }

    public static partial class Const
    {
        private static ServiceKeys Keys => ConfigAssets.Load<ServiceKeys>(ServiceKeys.AssetName);

        /// <summary>Setting: the real-time service's application key.</summary>
        public static string APPWARP_KEY => Keys.appWarpKey ?? string.Empty;

        /// <summary>Setting: the real-time server's address.</summary>
        public static string APPWARP_IP => Keys.appWarpIp ?? string.Empty;

        /// <summary>Setting: the real-time server's TCP port.</summary>
        public static int APPWARP_PORT => Keys.appWarpPort > 0 ? Keys.appWarpPort : 12346;

        /// <summary>Setting: the cloud SDK's API key.</summary>
        public static string API_KEY => Keys.apiKey ?? string.Empty;

        /// <summary>Setting: the cloud SDK's secret key.</summary>
        public static string API_SECRET => Keys.apiSecret ?? string.Empty;
    }
}
