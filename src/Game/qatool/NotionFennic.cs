/*
 * Files a report in Notion as a chain of queued requests, each later step built from the answer to
 * an earlier one. CreateTaskRequest queues the page together with its attachments. When that page
 * is answered, QueueFollowUps queues an Asana task to hold the files, and the task's answer in
 * turn queues one upload per file and then a page update that links the task. Send turns each kind
 * of request into a web call, while CredentialFor and BaseFor give its token and address prefix.
 * ReadInitParams has to run first, because the request bodies and headers use the values it
 * stores.
 */
using System.Text;
using System.Text.Json;
using Vantella.Platform.Net;

namespace com.zentaro.qafennic
{
    /// <summary>Files each report as a page of a database; the report's files go to a holder task of the task
    /// tracker, whose address the page then links.</summary>
    public class NotionFennic : QAReporterBase
    {
        /// <summary>
        /// Empty until ReadInitParams fills them. Two services are involved, so there are two
        /// tokens, each with the id of the place its service writes to.
        /// </summary>
        private string _notionToken = string.Empty;
        private string _databaseId = string.Empty;
        private string _asanaToken = string.Empty;
        private string _filesProjectId = string.Empty;

        public NotionFennic(QAToolSettings settings) : base(settings)
        {
        }

        /// <summary>
        /// Trailing slashes are cut because the paths appended later begin with their own, so a
        /// setting with or without a final slash gives the same address.
        /// </summary>
        private string NotionApi => Settings.notionApiBase.TrimEnd('/');
        private string AsanaApi => Settings.asanaApiBase.TrimEnd('/');

        protected override void ReadInitParams(Dictionary<string, string> initParams)
        {
            _notionToken = Required(initParams, "notionAccessToken");
            _databaseId = Required(initParams, "databaseId");
            _asanaToken = Required(initParams, "asanaAccessToken");
            _filesProjectId = Required(initParams, "notionFilesAsanaProjectId");
        }

        /// <summary>
        /// The tokens here match those the queueing methods put in their requests. A new request
        /// kind needs an arm here, in BaseFor and in Send, since each of the three answers null for
        /// kinds it does not list.
        /// </summary>
        protected override string? CredentialFor(RequestType kind) => kind switch
        {
            RequestType.NotionCreatePage or RequestType.NotionUpdatePage => _notionToken,
            RequestType.NotionCreateAsanaTask or RequestType.NotionAttachAsanaFile => _asanaToken,
            _ => null,
        };

        /// <summary>
        /// These prefixes repeat the start of the addresses built where the requests are queued, so
        /// a change of API path has to be made in both places.
        /// </summary>
        protected override string? BaseFor(RequestType kind) => kind switch
        {
            RequestType.NotionCreatePage or RequestType.NotionUpdatePage => NotionApi + "/v1",
            RequestType.NotionCreateAsanaTask or RequestType.NotionAttachAsanaFile => AsanaApi + "/api/1.0",
            _ => null,
        };

        /// <summary>
        /// The JSON is put together by hand, so each variable text passes through JsonText.Quote to
        /// keep quotes and line breaks from breaking the body. Property names and their kinds must
        /// match the columns of the target database, or Notion rejects the page.
        /// </summary>
        public override void CreateTaskRequest()
        {
            // Only the first letter is raised: "staging" becomes "Staging". The length check
            // guards env[0], and a missing or empty value gives "N/A".
            var environment = AppParams.TryGetValue("environment", out var env) && env.Length > 0
                ? char.ToUpperInvariant(env[0]) + env[1..]
                : "N/A";
            var userName = AppValue("username", "N/D");
            var userId = AppValue("userId", "N/D");
            var link = KibanaLink(userName);
            var p = ReportParams;

            var properties = new List<string>();
            // With no assignee the property is left out altogether, rather than sent as a person
            // with an empty id.
            if (p.Assignee.Length > 0) properties.Add("\"Assignee\":{\"people\":[{\"object\":\"user\",\"id\":" + JsonText.Quote(p.Assignee) + "}]}");
            properties.Add("\"Name\":{\"title\":[{\"text\":{\"content\":" + JsonText.Quote(p.ReportTitle) + "}}]}");
            properties.Add(RichText("App Version", p.Version));
            properties.Add(Select("Bug Severity", p.BugSeverity));
            properties.Add(RichText("Date Found", DateFound()));
            properties.Add(RichText("Device Used", p.DeviceModel));
            properties.Add(Select("Game", "Other"));
            properties.Add(Select("Environment", environment));
            properties.Add(RichText("Time Found", TimeFound()));
            properties.Add(RichText("User ID", userId));
            properties.Add(RichText("Username", userName));
            properties.Add(RichText("Device ID", p.DeviceId));
            properties.Add(RichText("Device Resolution", p.DeviceResolution));
            properties.Add(RichText("Device Screen Size", p.ScreenSize));
            properties.Add(RichText("Software", p.OperatingSystem));
            properties.Add(RichText("Tester", p.TesterName));
            // The session is stored as a named external link in a files column; nothing is
            // uploaded for it.
            properties.Add("\"Kibana Session\":{\"type\":\"files\",\"files\":[" + ExternalFile(link, "session link") + "]}");

            // These blocks become the page's text in array order, so each heading must stay
            // directly before its paragraph.
            var children = new[]
            {
                Block("heading_3", "Steps to reproduce"), Block("paragraph", p.StepsToReproduce),
                Block("heading_3", "Result expected"), Block("paragraph", p.ResultExpected),
                Block("heading_3", "Actual result"), Block("paragraph", p.ActualResult),
            };
            var body = "{\"parent\":{\"database_id\":" + JsonText.Quote(_databaseId) + "},\"properties\":{" + string.Join(",", properties) +
                       "},\"children\":[" + string.Join(",", children) + "]}";

            // Must come before AttachmentsToQueue is evaluated in the next statement: the list
            // taken there travels with the request, and its count later decides whether a holder
            // task is made.
            AddLogFiles();
            Requester.EnqueueRequest(new HttpRequest(RequestType.NotionCreatePage, NotionApi + "/v1/pages", _notionToken, body, AttachmentsToQueue()));
        }

        /// <summary>
        /// Returns a bare name and value pair without outer braces, so that the caller can join the
        /// pairs with commas inside one object.
        /// </summary>
        private static string RichText(string name, string value) =>
            JsonText.Quote(name) + ":{\"rich_text\":[{\"text\":{\"content\":" + JsonText.Quote(value) + "}}]}";

        private static string Select(string name, string value) => JsonText.Quote(name) + ":{\"select\":{\"name\":" + JsonText.Quote(value) + "}}";

        private static string ExternalFile(string url, string name) =>
            "{\"external\":{\"url\":" + JsonText.Quote(url) + "},\"name\":" + JsonText.Quote(name) + ",\"type\":\"external\"}";

        /// <summary>
        /// The type serves as the key of the block's content, so it must be a Notion block type
        /// that accepts rich_text.
        /// </summary>
        private static string Block(string type, string content) =>
            "{\"object\":\"block\"," + JsonText.Quote(type) + ":{\"rich_text\":[{\"text\":{\"content\":" + JsonText.Quote(content) + "}}]}}";

        /// <summary>
        /// The attachments and the page id ride along on the request because Asana's answer knows
        /// neither, and QueueFollowUps needs both once the task exists.
        /// </summary>
        public void CreateCreateAsanaTaskRequest(List<AttachmentData> attachmentsToSend, string notionId, string notionTaskUrl)
        {
            // Escaped twice for two layers: Html protects the address inside the href attribute,
            // then Quote protects the whole markup inside the JSON string.
            var notes = "<body><a href='" + JsonText.Html(notionTaskUrl) + "'>Notion task</a></body>";
            var body = "{\"data\": {\"name\":" + JsonText.Quote(ReportParams.ReportTitle) + ",\"projects\":[" + JsonText.Quote(_filesProjectId) +
                       "],\"html_notes\":" + JsonText.Quote(notes) + "}}";
            // The opt_fields query asks Asana for the task's web address, which ends up as the
            // link on the page.
            Requester.EnqueueRequest(new HttpRequest(RequestType.NotionCreateAsanaTask, AsanaApi + "/api/1.0/tasks?opt_fields=permalink_url", _asanaToken,
                body, attachmentsToSend, notionId));
        }

        /// <summary>
        /// Carries exactly one file and no JSON body; Send reads only attachments[0], so several
        /// files need several requests.
        /// </summary>
        public void CreateAsanaAddAttachedFileRequest(string taskGid, AttachmentData fileData)
        {
            Requester.EnqueueRequest(new HttpRequest(RequestType.NotionAttachAsanaFile, AsanaApi + "/api/1.0/tasks/" + Uri.EscapeDataString(taskGid) + "/attachments",
                _asanaToken, null, new List<AttachmentData> { fileData }));
        }

        /// <summary>
        /// The body names only the "Logs link" property, and Notion leaves properties absent from
        /// an update as they were.
        /// </summary>
        public void CreateNotionPageUpdateRequest(string notionPageId, string taskUrl)
        {
            var body = "{\"properties\":{\"Logs link\":{\"type\":\"files\",\"files\":[" + ExternalFile(taskUrl, "files link") + "]}}}";
            Requester.EnqueueRequest(new HttpRequest(RequestType.NotionUpdatePage, NotionApi + "/v1/pages/" + Uri.EscapeDataString(notionPageId), _notionToken, body));
        }

        protected override Task<WebRequest>? Send(HttpRequest head) => head.RequestType switch
        {
            RequestType.NotionCreatePage => Requester.Post(head.url, head.authKey, head.jsonRequestBody ?? string.Empty, "Notion task created!",
                "Creating a task...", ReportPlatform.Notion),
            RequestType.NotionCreateAsanaTask => Requester.Post(head.url, head.authKey, head.jsonRequestBody ?? string.Empty, "Asana task created!",
                "Creating an asana task to upload files...", ReportPlatform.Asana),
            RequestType.NotionAttachAsanaFile => Requester.Post(head.url, head.authKey, head.attachments[0],
                head.attachments[0].type + " file attached!", "Attaching a " + head.attachments[0].type + " file to the task..."),
            RequestType.NotionUpdatePage => Requester.Patch(head.url, head.authKey, head.jsonRequestBody ?? string.Empty, "DB updated!",
                "Updating the notion db with the files link...", ReportPlatform.Notion),
            _ => null,
        };

        /// <summary>
        /// Uploads and page updates match no case, so they end the chain.
        /// </summary>
        protected override void QueueFollowUps(HttpRequest answered, WebRequest answer)
        {
            switch (answered.RequestType)
            {
                // A page without attachments stops here: no holder task is made and its "Logs
                // link" is not set.
                case RequestType.NotionCreatePage when answered.attachments.Count > 0:
                {
                    using var document = JsonDocument.Parse(answer.text);
                    // The id is essential for the later page update, so a missing or null one
                    // throws. The address only feeds the task's notes, so it may fall back to
                    // empty.
                    var id = document.RootElement.GetProperty("id").GetString() ?? throw new InvalidOperationException("the answer has no page id");
                    var url = document.RootElement.TryGetProperty("url", out var u) ? u.GetString() ?? string.Empty : string.Empty;
                    // ToList gives the new request a list of its own, so emptying that one later
                    // does not touch the answered page request.
                    CreateCreateAsanaTaskRequest(answered.attachments.ToList(), id, url);
                    break;
                }
                case RequestType.NotionCreateAsanaTask:
                {
                    // Each pass takes one attachment off the answered request, which is what ends
                    // the loop. Three files give three upload requests, and none are left on the
                    // request afterwards.
                    var (gid, permalink) = AsanaFennic.ReadTask(answer.text);
                    while (answered.attachments.Count > 0) CreateAsanaAddAttachedFileRequest(gid, answered.PopAttachment());
                    // Queued after the uploads and sent to the page whose id the task request
                    // carried.
                    CreateNotionPageUpdateRequest(answered.notionId, permalink);
                    break;
                }
            }
        }
    }
}
