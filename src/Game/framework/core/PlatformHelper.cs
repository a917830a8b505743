using System.Runtime.InteropServices;

namespace Vantella.Core
{
    /// <summary>Texts about the operating system the game runs on.</summary>
    public static class PlatformHelper
    {
        /// <summary>The kind of platform: "OSX", "Windows", "iOS", "Android", "WebGL", else "Unknown".</summary>
        public static string GetOS()
        {
            if (OperatingSystem.IsAndroid()) return "Android";
            if (OperatingSystem.IsIOS()) return "iOS";
            if (OperatingSystem.IsBrowser()) return "WebGL";
            if (OperatingSystem.IsWindows()) return "Windows";
            if (OperatingSystem.IsMacOS()) return "OSX";
            return "Unknown";
        }

        /// <summary>The operating-system version for the analytics device context.</summary>
        public static string GetOSVersion()
        {
            return GetOSVersion(GetOS(), RuntimeInformation.OSDescription);
        }

        /// <summary>On iOS the whole description; on Android its third word when split at single spaces;
        /// elsewhere "Unknown". A failure is logged and gives "Unknown".</summary>
        internal static string GetOSVersion(string platform, string operatingSystem)
        {
            try
            {
                switch (platform)
                {
                    case "iOS":
                        return operatingSystem;
                    case "Android":
                        return operatingSystem.Split(' ')[2];
                    default:
                        return "Unknown";
                }
            }
            catch (Exception e)
            {
                Logger.LogError("Error parsing OS version for: Platform=" + platform + " OS=" + operatingSystem + ". Error: " + e.Message, true);
                return "Unknown";
            }
        }
    }
}
