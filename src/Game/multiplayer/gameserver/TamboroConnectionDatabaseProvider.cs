using Vantella.Platform.Engine;
using Zentaro.Tamboro.Service;

namespace Zentaro.Tamboro
{
    /// <summary>
    /// The configuration of the game-server connection sets, and the service that builds the connection
    /// database from it on first lookup. The server key is a setting (environment or the user's settings
    /// file), "sampleCode" unless set, and never comes from the configuration files.
    /// </summary>
    public class TamboroConnectionDatabaseProvider : LazyScriptableService<ITamboroConnectionDatabase>
    {
        public const string AssetName = "TamboroConnectionDatabaseProvider";

        /// <summary>If environment is not set explicitly, fall back to this environment in the editor.</summary>
        public string defaultSetNameInEditor = "default";

        /// <summary>If environment is not set explicitly, fall back to this environment on the device.</summary>
        public string defaultSetNameOnDevice = "default";

        /// <summary>If set, any build that defines PRODUCTION will be forced to the Live environment regardless of the selected environment.</summary>
        public bool forceLiveInProduction;

        /// <summary>List of built-in parameters sets.</summary>
        public List<ConnectionParametersItem> environments = new() { new ConnectionParametersItem() };

        /// <summary>The server key of the built-in sets, when set.</summary>
        [Secret("VANTELLA_GAMESERVER_KEY")]
        public string? serverKey;

        /// <summary>The problems found by the last configuration check.</summary>
        public List<string> validationErrors = new();

        /// <summary>Every build of this game counts as a production build.</summary>
        internal const bool IsProduction = true;

        /// <summary>The store the database reads; the device's preferences unless a test sets another.</summary>
        internal IKeyValueStore KeyValueStore { get; set; } = PrefsKeyValueStore.Instance;

        protected override ITamboroConnectionDatabase CreateInstance()
        {
            var sets = new Dictionary<string, TamboroConnectionParameters>();
            foreach (ConnectionParametersItem item in environments)
            {
                if (!string.IsNullOrEmpty(serverKey)) item.parameters.serverKey = serverKey;
                sets.Add(item.setName, item.parameters); // two items of one name make the build fail
            }
            return new TamboroConnectionDatabase(sets, KeyValueStore, Application.isEditor, IsProduction,
                defaultSetNameInEditor, defaultSetNameOnDevice, forceLiveInProduction);
        }

        /// <summary>Checks the configuration and lists its problems in <see cref="validationErrors"/>.</summary>
        public void Validate()
        {
            validationErrors.Clear();
            if (environments.Any(e => string.IsNullOrEmpty(e.setName)))
                validationErrors.Add("Empty set names detected.");
            var duplicates = environments.GroupBy(e => e.setName).Where(g => g.Count() > 1).ToList();
            if (duplicates.Count > 0)
                validationErrors.Add("Duplicate set names detected: " + string.Join(", ", duplicates.Select(g => $"{g.Key} ({g.Count()})")) + ".");
            if (environments.Count(e => e.parameters?.live == true) != 1)
                validationErrors.Add("There should be exactly one environment marked as Live.");
            if (!string.IsNullOrEmpty(defaultSetNameInEditor) && environments.All(e => e.setName != defaultSetNameInEditor))
                validationErrors.Add("defaultSetNameInEditor is not valid.");
            if (!string.IsNullOrEmpty(defaultSetNameOnDevice) && environments.All(e => e.setName != defaultSetNameOnDevice))
                validationErrors.Add("defaultSetNameOnDevice is not valid.");
        }

        protected override void OnLoaded() => Validate();
    }
}
