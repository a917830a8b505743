/*
 * Turns one QA report into a chain of HTTP requests to the Asana API. CreateTaskRequest builds the
 * JSON body from the settings and the report and queues the create request; Send maps each queued
 * request to the matching Post call. When the create answer arrives, QueueFollowUps reads the new
 * task's gid and queues the section request and the file uploads, which cannot be built earlier
 * because their paths or bodies contain that gid. ReadInitParams must run first, since the token
 * and project id are empty until then.
 */
using System.Text;
using System.Text.Json;
using Vantella.Platform.Net;

namespace com.zentaro.qafennic
{
    /// <summary>Files each report as a task of the task tracker, then puts it into its project section and
    /// attaches each file on its own.</summary>
    public class AsanaFennic : QAReporterBase
    {
        /// <summary>
        /// Also the stem of the upload path: a task with gid 42 takes its files at
        /// /api/1.0/tasks/42/attachments.
        /// </summary>
        public const string TasksPath = "/api/1.0/tasks";

        private string _accessToken = string.Empty;
        private string _projectId = string.Empty;

        public AsanaFennic(QAToolSettings settings) : base(settings)
        {
        }

        /// <summary>
        /// Trailing slashes are cut because each path appended here begins with one; "host/" and
        /// "host" both give "host/api/1.0/tasks".
        /// </summary>
        private string Api => Settings.asanaApiBase.TrimEnd('/');

        protected override void ReadInitParams(Dictionary<string, string> initParams)
        {
            _accessToken = Required(initParams, "asanaAccessToken");
            _projectId = Required(initParams, "asanaProjectId");
        }

        /// <summary>
        /// Yields the token for the three kinds this class queues and null for any other. A new
        /// request kind has to be added here, in BaseFor and in Send alike.
        /// </summary>
        protected override string? CredentialFor(RequestType kind) =>
            kind is RequestType.AsanaCreate or RequestType.AsanaAttach or RequestType.AsanaAddToSection ? _accessToken : null;

        protected override string? BaseFor(RequestType kind) =>
            kind is RequestType.AsanaCreate or RequestType.AsanaAttach or RequestType.AsanaAddToSection ? Api + "/api/1.0" : null;

        /// <summary>
        /// The option lookups and the body come before the enqueue, so an exception in any of them
        /// leaves no request queued.
        /// </summary>
        public override void CreateTaskRequest()
        {
            var workspace = Settings.asana;
            var game = workspace.games.options[ReportParams.Game];
            var status = workspace.status.options["open"];
            var severity = workspace.bugSeverity.options[ReportParams.BugSeverity];
            var environment = workspace.environment.options[AppValue("environment", "n/a")];
            var userName = AppValue("username", "N/D");
            var userId = AppValue("userId", "N/D");
            var notes = Notes(KibanaLink(userName), userName);

            // Two objects are opened here and custom_fields opens a third, which is why the text
            // ends with three closing braces.
            var body = new StringBuilder("{\"data\": {");
            body.Append("\"name\":").Append(JsonText.Quote(ReportParams.ReportTitle));
            body.Append(",\"projects\":[").Append(JsonText.Quote(_projectId)).Append(']');
            // The notes are encoded twice, for different readers: Notes HTML-encodes the values,
            // then Quote makes the whole markup one JSON string.
            body.Append(",\"html_notes\":").Append(JsonText.Quote(notes));
            // With no assignee chosen the key is left out altogether, rather than sent as an empty
            // string.
            if (ReportParams.Assignee.Length > 0) body.Append(",\"assignee\":").Append(JsonText.Quote(ReportParams.Assignee));
            body.Append(",\"custom_fields\":{");
            // Each pair becomes one "id":"value" member. Game, status, severity and environment
            // send the value looked up in their options table; the others send their text as it
            // is.
            var fields = new (string id, string value)[]
            {
                (workspace.games.gid, game), (workspace.status.gid, status), (workspace.bugSeverity.gid, severity),
                (workspace.dateFound, DateFound()), (workspace.timeFound, TimeFound()), (workspace.devicesUsed, ReportParams.DeviceModel),
                (workspace.appVersion, ReportParams.Version), (workspace.environment.gid, environment), (workspace.username, userName),
                (workspace.userId, userId),
            };
            body.Append(string.Join(",", fields.Select(f => JsonText.Quote(f.id) + ":" + JsonText.Quote(f.value))));
            body.Append("}}}");

            AddLogFiles();
            // The attachments only ride along: Send posts just the JSON for a create request, and
            // the files wait in its list until QueueFollowUps pops them.
            Requester.EnqueueRequest(new HttpRequest(RequestType.AsanaCreate, Api + TasksPath, _accessToken, body.ToString(), AttachmentsToQueue()));
        }

        /// <summary>The task's HTML notes; every value HTML-encoded.</summary>
        private string Notes(string kibanaLink, string userName)
        {
            var p = ReportParams;
            var notes = new StringBuilder("<body>");
            notes.Append("<b>Bug title / Summary::</b>\n").Append(JsonText.Html(p.ReportTitle)).Append("\n\n");
            notes.Append("<b>Steps to reproduce:</b>\n").Append(JsonText.Html(p.StepsToReproduce)).Append("\n\n");
            notes.Append("<b>Result expected:</b>\n").Append(JsonText.Html(p.ResultExpected)).Append("\n\n");
            notes.Append("<b>Actual result:</b>\n").Append(JsonText.Html(p.ActualResult)).Append("\n\n");
            notes.Append("<b>Device ID:</b>\n").Append(JsonText.Html(p.DeviceId)).Append("\n\n");
            notes.Append("<b>Device resolution:</b>\n").Append(JsonText.Html(p.DeviceResolution)).Append("\n\n");
            notes.Append("<b>Device screen size:</b>\n").Append(JsonText.Html(p.ScreenSize)).Append("\n\n");
            notes.Append("<b>Software:</b>\n").Append(JsonText.Html(p.OperatingSystem)).Append("\n\n");
            notes.Append("<b>Kibana session link:</b>\n").Append("<a href='").Append(JsonText.Html(kibanaLink)).Append("'>Kibana session</a>\n\n");
            foreach (var (key, value) in CustomParams) notes.Append("<b>").Append(JsonText.Html(key)).Append(":</b>\n").Append(JsonText.Html(value)).Append("\n\n");
            // The heading is written only when there is a context to list, so a report without any
            // has no empty section.
            if (Contexts.Count > 0)
            {
                notes.Append("<b>CONTEXTS</b>\n");
                foreach (var (key, entries) in Contexts)
                {
                    notes.Append("<b>").Append(JsonText.Html(key)).Append(":</b>\n");
                    foreach (var (entryKey, entryValue) in entries) notes.Append(JsonText.Html(entryKey)).Append(": ").Append(JsonText.Html(entryValue)).Append('\n');
                    notes.Append('\n');
                }
            }
            notes.Append("<b>Test made by:</b>\n").Append(JsonText.Html(p.TesterName)).Append("\n\n").Append("</body>");
            return notes.ToString();
        }

        public void CreateAsanaAddToSectionRequest(string taskGid, string sectionGid)
        {
            // The section goes into the path, hence the URL escaping, while the task goes into the
            // body, hence the JSON quoting.
            Requester.EnqueueRequest(new HttpRequest(RequestType.AsanaAddToSection, Api + "/api/1.0/sections/" + Uri.EscapeDataString(sectionGid) + "/addTask",
                _accessToken, "{\"data\":{\"task\": " + JsonText.Quote(taskGid) + "}}"));
        }

        public void CreateAsanaAddAttachedFileRequest(string taskGid, AttachmentData fileData)
        {
            // Carries no JSON body and exactly one file, because Send uploads only attachments[0]
            // of a request.
            Requester.EnqueueRequest(new HttpRequest(RequestType.AsanaAttach, Api + TasksPath + "/" + Uri.EscapeDataString(taskGid) + "/attachments",
                _accessToken, null, new List<AttachmentData> { fileData }));
        }

        /// <summary>
        /// Null means the kind is not one of this class's. The attach case indexes the list
        /// directly, so such a request must hold at least one file.
        /// </summary>
        protected override Task<WebRequest>? Send(HttpRequest head) => head.RequestType switch
        {
            RequestType.AsanaCreate => Requester.Post(head.url, head.authKey, head.jsonRequestBody ?? string.Empty, "Task created!", "Creating a task...", ReportPlatform.Asana),
            RequestType.AsanaAttach => Requester.Post(head.url, head.authKey, head.attachments[0],
                head.attachments[0].type + " file attached!", "Attaching a " + head.attachments[0].type + " file to the task..."),
            RequestType.AsanaAddToSection => Requester.Post(head.url, head.authKey, head.jsonRequestBody ?? string.Empty,
                "Task added to the right section!", "Adding the task to the right section...", ReportPlatform.Asana),
            _ => null,
        };

        /// <summary>
        /// Only a create answer leads to more requests; the answers to section and attach requests
        /// end the chain.
        /// </summary>
        protected override void QueueFollowUps(HttpRequest answered, WebRequest answer)
        {
            if (answered.RequestType != RequestType.AsanaCreate) return;
            // Read before anything is queued: an answer without a usable gid throws here, and no
            // follow-up is made.
            var taskId = ReadTask(answer.text).gid;
            // The section is picked by the report's game, or by the "other" entry when the game is
            // empty.
            CreateAsanaAddToSectionRequest(taskId, Settings.asana.section.options[ReportParams.Game.Length > 0 ? ReportParams.Game : "other"]);
            while (answered.attachments.Count > 0) CreateAsanaAddAttachedFileRequest(taskId, answered.PopAttachment());
        }

        /// <summary>The created task's id and address.</summary>
        internal static (string gid, string permalink) ReadTask(string body)
        {
            // The document is disposed on return, so the values leave as strings and not as
            // JsonElement, which would no longer be readable.
            using var document = JsonDocument.Parse(body);
            var data = document.RootElement.GetProperty("data");
            var gid = data.GetProperty("gid").GetString();
            // A missing gid property already throws in GetProperty; this catches one that is null
            // or empty, which would otherwise end up in the follow-up paths.
            if (string.IsNullOrEmpty(gid)) throw new InvalidOperationException("the answer has no task id");
            // The address is optional: absent or null, it comes back as an empty string.
            return (gid, data.TryGetProperty("permalink_url", out var url) ? url.GetString() ?? string.Empty : string.Empty);
        }
    }
}
