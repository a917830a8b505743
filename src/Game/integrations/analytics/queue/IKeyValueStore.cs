using System.Globalization;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;

namespace Zentaro.Analytics
{
    /// <summary>The key-value store under the event queue: integer and text values by key.</summary>
    public interface IKeyValueStore
    {
        bool HasKey(string key);
        int GetInt(string key, int defaultValue);
        string GetString(string key, string defaultValue);
        void SetInt(string key, int value);
        void SetString(string key, string value);
        void DeleteKey(string key);

        /// <summary>The keys held now.</summary>
        IEnumerable<string> Keys();

        /// <summary>Runs the changes as one write: all of them are stored, or (when it fails) none.</summary>
        void Batch(Action changes);

        /// <summary>Keeps a copy of what the store holds now beside it; returns where, for the log.</summary>
        string KeepCopy(string reason);
    }

    /// <summary>The queue's store on the device: a preferences file of its own in the data folder, so the
    /// queue's weight is not rewritten with every change of the game's preferences.</summary>
    public sealed class PreferencesKeyValueStore : IKeyValueStore
    {
        public const string DefaultFileName = "analytics.json";

        private readonly PreferencesStore _store;

        public PreferencesKeyValueStore(PreferencesStore store) => _store = store;

        /// <summary>The store in the data folder.</summary>
        public static PreferencesKeyValueStore OpenDefault() =>
            new(new PreferencesStore(Application.persistentDataPath, DefaultFileName));

        public string FilePath => _store.FilePath;

        public bool HasKey(string key) => _store.HasKey(key);
        public int GetInt(string key, int defaultValue) => _store.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue) => _store.GetString(key, defaultValue);
        public void SetInt(string key, int value) => _store.SetInt(key, value);
        public void SetString(string key, string value) => _store.SetString(key, value);
        public void DeleteKey(string key) => _store.DeleteKey(key);
        public IEnumerable<string> Keys() => _store.Keys();
        public void Batch(Action changes) => _store.Batch(changes);

        public string KeepCopy(string reason)
        {
            var copy = _store.FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try
            {
                if (!File.Exists(_store.FilePath)) return "(nothing on disk to keep)";
                File.Copy(_store.FilePath, copy, overwrite: true);
                return copy;
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                return "(not kept: " + e.Message + ")";
            }
        }
    }
}
