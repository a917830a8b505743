using Vantella.Platform.Engine;

namespace Vantella.Platform.Device
{
    /// <summary>
    /// The device's key-value preferences store: integer, float and text values by key, kept in
    /// "preferences.json" in <see cref="Application.persistentDataPath"/> and written on every change, with a copy
    /// of the last good write beside it ("preferences.last-good.json") that is read when the file cannot be.
    /// </summary>
    public static class Preferences
    {
        private static readonly object Gate = new();
        private static PreferencesStore? _store;

        static Preferences()
        {
            // A new run of the engine (a test's host) opens the store again from the data folder.
            EngineLoop.OnReset += Close;
        }

        /// <summary>The store in use; opened in the data folder on first use.</summary>
        public static PreferencesStore Store
        {
            get
            {
                lock (Gate)
                {
                    return _store ??= new PreferencesStore(Application.persistentDataPath, PreferencesStore.FileName, PreferencesLog.Error, keepLastGood: true);
                }
            }
        }

        /// <summary>Opens the store kept in another folder (tests and tools).</summary>
        public static PreferencesStore Open(string directory)
        {
            lock (Gate)
            {
                _store = new PreferencesStore(directory, PreferencesStore.FileName, PreferencesLog.Error, keepLastGood: true);
                return _store;
            }
        }

        /// <summary>Forgets the open store; the next use opens it again from the data folder.</summary>
        public static void Close()
        {
            lock (Gate) _store = null;
        }

        public static bool HasKey(string key) => Store.HasKey(key);
        public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
        public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
        public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
        public static void SetInt(string key, int value) => Store.SetInt(key, value);
        public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
        public static void SetString(string key, string value) => Store.SetString(key, value);
        public static void DeleteKey(string key) => Store.DeleteKey(key);
        public static void DeleteAll() => Store.DeleteAll();

        /// <summary>Nothing to do: every change is already on disk.</summary>
        public static void Save()
        {
        }
    }
}
