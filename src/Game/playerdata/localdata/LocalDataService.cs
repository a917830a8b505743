/*
 * Serves typed preferences over the device store and carries old enciphered entries across to the
 * present keys. CreateInstance runs InitializePrefs, which calls InitPref for each pair of keys;
 * that enciphers the old name to find the entry, deciphers its text, converts it by PrefType and
 * writes it under the new name. Bools and dates are kept as text, so their getters parse and fall
 * back to the default on bad text, while integers are judged by StoredRanges when read.
 */
using System.Globalization;
using Vantella.Core;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.LocalData
{
    /// <summary>
    /// The local preferences store: typed values over the device store, with no cache of its own. Each time
    /// the service is built it migrates the older edition's enciphered preferences and writes two one-time
    /// forced values; every step is guarded by the presence of its new key or flag, so it changes the store
    /// only once.
    /// </summary>
    public class LocalDataService : LazyScriptableService<ILocalDataService>, ILocalDataService
    {
        /// <summary>The legacy cipher's key, base64 text of 32 bytes.</summary>
        [Secret("VANTELLA_LEGACY_PREFS_KEY")]
        public string legacyCipherKey = "Xq3LmN8pTz0WvR5sKd2YhG7cJf4BnA6eUo1iQw9tEyM=";

        /// <summary>The legacy cipher's initialisation vector, base64 text of 32 bytes.</summary>
        [Secret("VANTELLA_LEGACY_PREFS_IV")]
        public string legacyCipherIV = "Hk5Tb2Vn0Pz7Ra1Wc8Md3Qs6Xf9Le4Gj2Uy5Np8Ko0w=";

        /// <summary>
        /// Built on first use by Cipher and then kept, so a change to the key or vector fields
        /// after that has no effect.
        /// </summary>
        private LegacyPrefsCipher? _cipher;
        /// <summary>
        /// Consulted by GetInt but not by SetInt, so an integer is stored as given, migrated ones
        /// included, and is judged only when read.
        /// </summary>
        private readonly StoredRanges _ranges = new();

        private LegacyPrefsCipher Cipher => _cipher ??= new LegacyPrefsCipher(legacyCipherKey, legacyCipherIV);

        protected override ILocalDataService CreateInstance()
        {
            if (instance == null)
            {
                InitializePrefs();
                Logger.LogFormat("[LOCALDATA] Initializing service of type {0}", new object?[] { GetType().Name }, false);
            }
            return this;
        }

        public void SetBool(string key, bool value)
        {
            Preferences.SetString(key, value ? "True" : "False");
        }

        public bool GetBool(string key, bool defaultValue)
        {
            var text = Preferences.GetString(key, defaultValue.ToString());
            // Text that is neither "true" nor "false" in any casing, such as "1", reads as the
            // default.
            return bool.TryParse(text, out var value) ? value : defaultValue;
        }

        /// <summary>Stores the integer; the write is noted as an information line (the key, a blank, the value).</summary>
        public void SetInt(string key, int value)
        {
            Debug.Log(key + " " + value);
            Preferences.SetInt(key, value);
        }

        /// <summary>The stored integer; one outside the range its key allows reads as the default.</summary>
        public int GetInt(string key, int defaultValue) => _ranges.Checked(key, Preferences.GetInt(key, defaultValue), defaultValue);

        public void SetFloat(string key, float value) => Preferences.SetFloat(key, value);

        public float GetFloat(string key, float defaultValue) => Preferences.GetFloat(key, defaultValue);

        public void SetString(string key, string value) => Preferences.SetString(key, value);

        public string GetString(string key, string defaultValue) => Preferences.GetString(key, defaultValue);

        public void SetDateTime(string key, DateTime value)
        {
            // The culture's default format holds whole seconds and no time zone kind, so fractions
            // of a second are lost on the way through the store.
            Preferences.SetString(key, value.ToString(CultureInfo.CurrentCulture));
        }

        public DateTime GetDateTime(string key, DateTime defaultValue)
        {
            var text = Preferences.GetString(key, defaultValue.ToString(CultureInfo.CurrentCulture));
            if (TryParse(text, out var value)) return value;
            Logger.LogError("[LOCALDATA] Cannot parse " + text + " into a date", true);
            return defaultValue;
        }

        /// <summary>The lenient date parse: general parse in the current and the invariant culture, then the
        /// exact formats of <see cref="Const.DateTimeFormats"/> in the invariant and the current culture.</summary>
        public static bool TryParse(string text, out DateTime value)
        {
            // The current culture goes first because SetDateTime writes in it. Under an Italian
            // culture "03/04/2020" is 3 April; the invariant culture, if tried first, would make
            // it 4 March.
            if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out value)) return true;
            if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out value)) return true;
            foreach (var format in Const.DateTimeFormats)
            {
                if (DateTime.TryParseExact(text, format, CultureInfo.InvariantCulture, DateTimeStyles.None, out value)) return true;
            }
            // Even an exact format depends on the culture, which supplies month names and the
            // separators that "/" and ":" stand for, so a format that failed above can still match
            // here.
            foreach (var format in Const.DateTimeFormats)
            {
                if (DateTime.TryParseExact(text, format, CultureInfo.CurrentCulture, DateTimeStyles.None, out value)) return true;
            }
            value = default;
            return false;
        }

        internal void InitializePrefs()
        {
            InitPref(Const.SELECTED_DECK_PREF, Const.OldSelectedDeckKey, PrefType.String);
            InitPref(Const.DECKS_PREF, Const.OldDownloadedDecks, PrefType.String);
            // Listed as Int for the form of the new value; the old text is a table name, which
            // InitPref turns into an index.
            InitPref(Const.SELECTED_TABLE_PREF, Const.OldTable, PrefType.Int);
            InitPref(Const.CARD_ROTATION_PREF, Const.OldRotateOnTable, PrefType.Bool);
            InitPref(Const.REORDER_CARDS_PREF, Const.OldReorderHand, PrefType.Bool);
            InitPref(Const.SOUND_EFFECTS_PREF, Const.OldSoundEffects, PrefType.Bool);
            InitPref(Const.MUSIC_PREF, Const.OldSoundMusic, PrefType.Bool);
            InitPref(Const.ANIMATIONS_PREF, Const.OldAnimationSpeed, PrefType.Int);
            InitPref(Const.SHOW_POINTS_PREF, Const.OldShowPoints, PrefType.Bool);
            InitPref(Const.NOTIFICATIONS_PREF, Const.OldNotifications, PrefType.Bool);
            InitPref(Const.AI_LEVEL_PREF, Const.OldAILevel, PrefType.Int);
            InitPref(Const.MATCH_LENGTH_PREF, Const.OldMatchLength, PrefType.Int);
            InitPref(Const.FACEBOOK_ID_PREF, Const.OldSocial1ID, PrefType.String);
            InitPref(Const.APPLE_ID_PREF, Const.OldSocial2ID, PrefType.String);
            InitPref(Const.RECENT_BUDDIES_PREF, Const.OldApp42Buddies, PrefType.String);

            // This runs after the migration, so 2 replaces an AI level just carried over. The flag
            // is written last: if the run stops between the two writes, the value is set again
            // next time, and once the flag exists a level chosen later is kept.
            if (!Preferences.HasKey(Const.HARDCODE_AI_LEVEL))
            {
                SetInt(Const.AI_LEVEL_PREF, 2);
                SetBool(Const.HARDCODE_AI_LEVEL, true);
            }
            if (!Preferences.HasKey(Const.HARDCODE_ANIMATIONS))
            {
                SetInt(Const.ANIMATIONS_PREF, 2);
                SetBool(Const.HARDCODE_ANIMATIONS, true);
            }
        }

        /// <summary>Moves one legacy value to its new key, when the new key is still absent. A legacy value
        /// that does not decipher or convert is skipped with an error line, so one damaged entry cannot stop
        /// the service from being built.</summary>
        internal void InitPref(string newKey, string oldKey, PrefType prefType)
        {
            // The old entry is left in the store, so this check is what keeps it from overwriting
            // a value changed since the migration.
            if (Preferences.HasKey(newKey)) return;
            // Old key names are enciphered too. The cipher uses a fixed key and vector, so the
            // same name gives the same text each time and can be looked up directly.
            var legacyKey = Encrypt(oldKey);
            if (!Preferences.HasKey(legacyKey)) return;
            string text;
            try
            {
                text = Decrypt(Preferences.GetString(legacyKey, string.Empty));
            }
            catch (Exception e) when (e is FormatException || e is Org.BouncyCastle.Crypto.CryptoException || e is ArgumentException)
            {
                Logger.LogError("[LOCALDATA] Cannot read the legacy value of " + oldKey + ": " + e.Message, true);
                return;
            }
            try
            {
                // Each case converts before it writes, so a failed conversion leaves the new key
                // absent and the entry is tried again the next time the service is built.
                switch (prefType)
                {
                    case PrefType.Int:
                        SetInt(newKey, oldKey == Const.OldTable ? OldTableNameToIndex(text) : int.Parse(text, CultureInfo.InvariantCulture));
                        break;
                    case PrefType.Float:
                        Preferences.SetFloat(newKey, float.Parse(text, CultureInfo.InvariantCulture));
                        break;
                    case PrefType.String:
                        Preferences.SetString(newKey, ConvertLegacyText(oldKey, text));
                        break;
                    case PrefType.Bool:
                        // Old bools are integers in text: "0" becomes "False", "1" or another
                        // number becomes "True", while a word such as "true" fails to parse and is
                        // logged.
                        SetBool(newKey, int.Parse(text, CultureInfo.InvariantCulture) != 0);
                        break;
                    case PrefType.DateTime:
                        if (!TryParse(text, out var date)) throw new FormatException("'" + text + "' is not a date");
                        SetDateTime(newKey, date);
                        break;
                    default:
                        // The catch below does not list this exception type, so a kind without a
                        // case leaves InitPref as an exception instead of being logged and
                        // skipped.
                        throw new ArgumentOutOfRangeException(nameof(prefType), prefType, null);
                }
            }
            catch (Exception e) when (e is FormatException || e is OverflowException || e is System.Text.Json.JsonException)
            {
                Logger.LogError("[LOCALDATA] Cannot convert the legacy value of " + oldKey + ": " + e.Message, true);
            }
        }

        private static string ConvertLegacyText(string oldKey, string text)
        {
            switch (oldKey)
            {
                case Const.OldDownloadedDecks:
                    // The prefix goes before whatever text was stored, so "X" becomes
                    // "Napoletane;X" and empty text becomes "Napoletane;".
                    return "Napoletane;" + text;
                case Const.OldSocial1ID:
                case Const.OldSocial2ID:
                    return text == "-" ? string.Empty : text;
                case Const.OldApp42Buddies:
                    return LegacyBuddies.Convert(text);
                default:
                    return text;
            }
        }

        internal static int OldTableNameToIndex(string tableName)
        {
            switch (tableName)
            {
                case "table_green": return 0;
                case "table_cloth": return 1;
                case "table_blue": return 2;
                case "table_grey": return 3;
                case "table_orange": return 4;
                // An unknown name gives 0, the same index as "table_green", so it is stored as a
                // normal result and not logged as an error.
                default: return 0;
            }
        }

        internal string Encrypt(string text) => Cipher.Encrypt(text);

        internal string Decrypt(string text) => Cipher.Decrypt(text);
    }
}
