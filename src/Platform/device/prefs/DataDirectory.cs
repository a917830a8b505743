/*
 * Passes preferences errors to the engine's log, the store's default sink.
 */
using Vantella.Platform.Engine;

namespace Vantella.Platform.Device
{
    internal static class PreferencesLog
    {
        public static void Error(string message) => Debug.LogError(message);
    }
}
