using System.Text.Json;

namespace Zentaro.Tamboro
{
    /// <summary>Picks the game-server connection set in use.</summary>
    public interface ITamboroConnectionDatabase
    {
        TamboroConnectionParameters CurrentParameterSet { get; }
    }

    /// <summary>
    /// The built-in connection sets, with the custom sets a device keeps in its preferences merged over
    /// them, and the choice of the current set: the live set when production builds are forced to it,
    /// else the stored set name, else the default name.
    /// </summary>
    public class TamboroConnectionDatabase : ITamboroConnectionDatabase
    {
        public const string CustomParametersKey = "TamboroConnectionDatabase_CustomParameters";
        public const string CurrentSetNameKey = "TamboroConnectionDatabase_CurrentSetName";

        private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

        private readonly Dictionary<string, TamboroConnectionParameters> _parameterSets;
        private readonly List<string> _setNames;
        private readonly IKeyValueStore _keyValueStore;
        private readonly bool _isProduction;
        private readonly bool _forceLiveInProduction;
        private readonly string _liveSetName;
        private readonly string _defaultSetName;

        public TamboroConnectionDatabase(IDictionary<string, TamboroConnectionParameters> parameterSets, IKeyValueStore keyValueStore,
            bool isEditor, bool isProduction, string defaultSetNameInEditor, string defaultSetNameOnDevice, bool forceLiveInProduction)
        {
            _parameterSets = new Dictionary<string, TamboroConnectionParameters>(parameterSets);
            _setNames = new List<string>(parameterSets.Keys);
            _keyValueStore = keyValueStore;
            _isProduction = isProduction;
            _forceLiveInProduction = forceLiveInProduction;

            // Only the built-in sets can name the live set: the custom ones are merged after this.
            var live = _parameterSets.Where(kv => kv.Value.live).Select(kv => kv.Key).ToList();
            if (live.Count != 1)
                throw new InvalidOperationException(live.Count == 0
                    ? "No game-server connection set is marked live"
                    : "More than one game-server connection set is marked live: " + string.Join(", ", live));
            _liveSetName = live[0];
            _defaultSetName = isEditor ? defaultSetNameInEditor : defaultSetNameOnDevice;
            MergeCustomSets();
        }

        /// <summary>The name of the live built-in set.</summary>
        public string LiveSetName => _liveSetName;

        /// <summary>The current set; a current name that names no set fails with a key-not-found error.</summary>
        public TamboroConnectionParameters CurrentParameterSet => _parameterSets[CurrentSetName];

        public string CurrentSetName =>
            _isProduction && _forceLiveInProduction
                ? _liveSetName
                : _keyValueStore.HasKey(CurrentSetNameKey) ? _keyValueStore.GetString(CurrentSetNameKey, _defaultSetName) : _defaultSetName;

        /// <summary>The built-in set names, then the custom ones that were new.</summary>
        public IEnumerable<string> SetNames => _setNames;

        private void MergeCustomSets()
        {
            if (!_keyValueStore.HasKey(CustomParametersKey)) return;
            string text = _keyValueStore.GetString(CustomParametersKey, "");
            if (string.IsNullOrEmpty(text)) return;
            ConnectionParametersCollection? custom;
            try
            {
                custom = JsonSerializer.Deserialize<ConnectionParametersCollection>(text, JsonOptions);
            }
            catch (JsonException)
            {
                return; // a text that does not parse leaves the built-in sets as they are
            }
            if (custom?.list == null) return;
            foreach (ConnectionParametersItem item in custom.list)
            {
                if (item?.setName == null || item.parameters == null) continue;
                if (!_parameterSets.ContainsKey(item.setName)) _setNames.Add(item.setName);
                _parameterSets[item.setName] = item.parameters;
            }
        }
    }
}
