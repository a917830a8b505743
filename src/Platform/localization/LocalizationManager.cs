using System.Text.Json;

namespace Vantella.Platform.Localization
{
    /// <summary>
    /// The localization package: translation tables by language (one JSON object of key to text per
    /// language, in config/localization/&lt;Language&gt;.json next to the program) and the current language.
    /// Languages are named by their English names ("English", "Italian"). Selecting a language that has no
    /// table selects the default language named in config/localization/languages.json.
    /// </summary>
    public static class LocalizationManager
    {
        private static readonly object Gate = new();
        private static Dictionary<string, Dictionary<string, string>>? _tables;
        private static string _defaultLanguage = "English";
        private static string _currentLanguage = "";

        /// <summary>Raised, on the caller's thread, when the current language changes.</summary>
        public static event Action? OnLocalizeEvent;

        /// <summary>The folder the tables are read from.</summary>
        public static string TablesDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "config", "localization");

        /// <summary>The current language's name; empty until a language is selected.</summary>
        public static string CurrentLanguage
        {
            get { lock (Gate) return _currentLanguage; }
        }

        /// <summary>The language selected in place of one without a table.</summary>
        public static string DefaultLanguage
        {
            get { lock (Gate) { EnsureLoaded(); return _defaultLanguage; } }
        }

        public static IReadOnlyList<string> GetAllLanguages()
        {
            lock (Gate)
            {
                EnsureLoaded();
                return _tables!.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
            }
        }

        public static bool HasLanguage(string languageName)
        {
            lock (Gate)
            {
                EnsureLoaded();
                return _tables!.ContainsKey(languageName);
            }
        }

        /// <summary>Selects the language (its English name); one without a table selects the default language.</summary>
        public static void SetLanguage(string languageName)
        {
            bool changed;
            lock (Gate)
            {
                EnsureLoaded();
                var chosen = languageName != null && _tables!.ContainsKey(languageName) ? languageName : _defaultLanguage;
                changed = chosen != _currentLanguage;
                _currentLanguage = chosen;
            }
            if (changed) OnLocalizeEvent?.Invoke();
        }

        /// <summary>The translation of the key in the current language; null when there is none.</summary>
        public static string? GetTranslation(string key)
        {
            lock (Gate)
            {
                EnsureLoaded();
                return key != null && _tables!.TryGetValue(_currentLanguage, out var table) && table.TryGetValue(key, out var text) ? text : null;
            }
        }

        /// <summary>Replaces the tables (tests, tools). The current language is kept.</summary>
        public static void SetTables(IDictionary<string, IDictionary<string, string>> tables, string defaultLanguage)
        {
            lock (Gate)
            {
                _tables = tables.ToDictionary(t => t.Key, t => new Dictionary<string, string>(t.Value, StringComparer.Ordinal), StringComparer.Ordinal);
                _defaultLanguage = defaultLanguage;
            }
        }

        /// <summary>Forgets the tables and the current language; they are read again on next use.</summary>
        public static void Reset()
        {
            lock (Gate)
            {
                _tables = null;
                _currentLanguage = "";
            }
        }

        private static void EnsureLoaded()
        {
            if (_tables != null) return;
            _tables = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
            if (!Directory.Exists(TablesDirectory)) return;
            foreach (var file in Directory.GetFiles(TablesDirectory, "*.json"))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                var text = File.ReadAllText(file);
                if (name == "languages")
                {
                    var settings = JsonSerializer.Deserialize(text, Engine.PlatformJson.Default.LanguageSettings);
                    if (!string.IsNullOrEmpty(settings?.Default)) _defaultLanguage = settings!.Default!;
                    continue;
                }
                _tables[name] = JsonSerializer.Deserialize(text, Engine.PlatformJson.Default.DictionaryStringString) ?? new Dictionary<string, string>();
            }
        }
    }

    /// <summary>The languages file: the language shown when the device's has no table.</summary>
    internal sealed class LanguageSettings
    {
        public string? Default { get; set; }
    }
}
