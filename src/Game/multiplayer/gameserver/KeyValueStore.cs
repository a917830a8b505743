/*
 * Lets code read stored strings through an interface, with one shared implementation that forwards
 * each call to the device's Preferences; the interface offers no way to write.
 */
using Vantella.Platform.Device;

namespace Zentaro.Tamboro
{
    /// <summary>A store of strings by key.</summary>
    public interface IKeyValueStore
    {
        string GetString(string key, string defaultValue);
        bool HasKey(string key);
    }

    /// <summary>The device's key-value preferences store.</summary>
    public sealed class PrefsKeyValueStore : IKeyValueStore
    {
        public static PrefsKeyValueStore Instance { get; } = new();

        /// <summary>
        /// Private, so that Instance stays the only object of this class.
        /// </summary>
        private PrefsKeyValueStore()
        {
        }

        public string GetString(string key, string defaultValue) => Preferences.GetString(key, defaultValue);

        public bool HasKey(string key) => Preferences.HasKey(key);
    }
}
