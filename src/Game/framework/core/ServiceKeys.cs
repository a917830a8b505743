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
