using Vantella.Platform.Engine;

namespace com.zentaro.qafennic
{
    /// <summary>
    /// The QA tool's settings ("QATool.json"): whether the game starts it, the trackers' addresses and
    /// workspace ids. The access tokens are secrets: environment variables or the user's settings.json only.
    /// </summary>
    public class QAToolSettings : ConfigAsset
    {
        public const string AssetName = "QATool";

        /// <summary>Off by default; VANTELLA_QA_TOOL=1 (or the same key in settings.json) turns the tool on.</summary>
        public bool enabled;

        public ReportPlatform platform = ReportPlatform.Asana;

        /// <summary>Base address of the task tracker's API (the paths start with "/api/1.0/").</summary>
        public string asanaApiBase = "https://app.asana.com";

        /// <summary>Base address of the database service's API (the paths start with "/v1/").</summary>
        public string notionApiBase = "https://api.notion.com";

        /// <summary>Base address of the log search.</summary>
        public string kibanaBase = string.Empty;

        /// <summary>Seconds a transfer may take before it counts as a network error.</summary>
        public int requestTimeoutSeconds = 60;

        [Secret("VANTELLA_QA_ASANA_TOKEN")]
        public string asanaAccessToken = string.Empty;

        [Secret("VANTELLA_QA_NOTION_TOKEN")]
        public string notionAccessToken = string.Empty;

        public string asanaProjectId = string.Empty;
        public string databaseId = string.Empty;
        public string notionFilesAsanaProjectId = string.Empty;

        /// <summary>The task tracker's workspace: custom-field ids and option ids.</summary>
        public AsanaWorkspace asana = new();

        public static QAToolSettings Load()
        {
            var settings = ConfigAssets.Load<QAToolSettings>(AssetName);
            if (UserSettings.Get("VANTELLA_QA_TOOL") is { } flag) settings.enabled = flag is "1" or "true" or "True";
            settings.asanaApiBase = UserSettings.Get("VANTELLA_QA_ASANA_API") ?? settings.asanaApiBase;
            settings.notionApiBase = UserSettings.Get("VANTELLA_QA_NOTION_API") ?? settings.notionApiBase;
            settings.kibanaBase = UserSettings.Get("VANTELLA_QA_KIBANA") ?? settings.kibanaBase;
            return settings;
        }

        /// <summary>The init parameters of the reporters, taken from these settings.</summary>
        public Dictionary<string, string> InitParams() => new()
        {
            ["asanaAccessToken"] = asanaAccessToken,
            ["asanaProjectId"] = asanaProjectId,
            ["notionAccessToken"] = notionAccessToken,
            ["databaseId"] = databaseId,
            ["notionFilesAsanaProjectId"] = notionFilesAsanaProjectId,
        };
    }

    /// <summary>Ids of one task-tracker workspace.</summary>
    public class AsanaWorkspace
    {
        public string dateFound = string.Empty;
        public string timeFound = string.Empty;
        public string devicesUsed = string.Empty;
        public string appVersion = string.Empty;
        public string username = string.Empty;
        public string userId = string.Empty;
        public OptionField games = new();
        public OptionField status = new();
        public OptionField bugSeverity = new();
        public OptionField environment = new();
        public OptionField section = new();

        public class OptionField
        {
            public string gid = string.Empty;
            public Dictionary<string, string> options = new();
        }
    }
}
