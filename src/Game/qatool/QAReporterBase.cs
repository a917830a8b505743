/*
 * Collects what a bug report needs while the host app runs, and sends the queued requests one at a
 * time. Init builds the tool, wires the form's callbacks to this object, loads the request queue
 * and starts listening to the log. A submitted form passes through SubmitReport and CreateBugTask
 * to the subclass's CreateTaskRequest, after which TrySendingNextRequest starts a pass. RunPass
 * sends the head, lets the subclass queue what follows and starts another pass if a different
 * request is now in front. The host has to call Init before the setters, because it replaces the
 * objects they write to.
 */
using System.Globalization;
using System.Text;
using com.zentaro.qafennic.ui;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.Net;
using Vantella.Platform.Tasks;

namespace com.zentaro.qafennic
{
    /// <summary>
    /// What both reporters share: start-up, the device data of the report, the host's setters, log capture,
    /// attachments, report submission and the sending pass over the request queue.
    /// </summary>
    public abstract class QAReporterBase : IQAFennicTool
    {
        public const string AllLogsName = "allLogs";
        public const string ErrorLogsName = "errorLogs";
        public const string FilesFolder = "qatool";

        protected readonly QAToolSettings Settings;
        private UITemplate? _toolTemplate, _toastTemplate, _loadingScreenTemplate;
        /// <summary>
        /// Covers the time from reading the head to its settled answer, so that two passes do not
        /// send the same head twice.
        /// </summary>
        private bool _passInFlight;
        /// <summary>
        /// True while RetryAfter waits. Further failures in that time neither add a second timer
        /// nor lengthen the pause again.
        /// </summary>
        private bool _retryScheduled;
        /// <summary>
        /// The pause in seconds that the next retry will use. Only a successful request sets it
        /// back to FirstRetryDelay.
        /// </summary>
        private float _retryDelay = FirstRetryDelay;
        /// <summary>
        /// The subscribed delegate is kept so that TearDown can remove it again. RetryAfter also
        /// reads it as a sign that the tool is still in use.
        /// </summary>
        private Application.LogCallback? _logHandler;

        public const float FirstRetryDelay = 5f;
        public const float LongestRetryDelay = 300f;

        protected QAReporterBase(QAToolSettings settings)
        {
            Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        }

        public GameObject? QaFennicToolObj { get; set; }
        public QAFennicManager? QAFennicManager { get; set; }
        public ReportParams ReportParams { get; set; } = new();
        public Dictionary<string, string> AppParams { get; set; } = new();
        public Dictionary<string, string> CustomParams { get; set; } = new();
        public CultureInfo EnglishFormat { get; set; } = new("en-GB");
        public HttpRequester Requester { get; set; } = new();
        public int MaxLogLines { get; set; }
        public Queue<LogMessage> Messages { get; set; } = new();
        public int MaxErrorLogLines { get; set; }
        public Queue<LogMessage> ErrorMessages { get; set; } = new();
        public Dictionary<string, Dictionary<string, string>> Contexts { get; set; } = new();
        public List<AttachmentData> Attachments { get; set; } = new();

        /// <summary>The clock of "date found" and of the log-search window (the system's unless replaced).</summary>
        public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

        /// <summary>The time zone that the log-search window is converted with (the system's unless replaced).</summary>
        public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Local;

        /// <summary>Reads the reporter's credentials and ids; an empty credential fails here, so no report is lost later.</summary>
        protected abstract void ReadInitParams(Dictionary<string, string> initParams);

        /// <summary>The credential the reporter holds for a request kind, or null for a kind it does not send.</summary>
        protected abstract string? CredentialFor(RequestType kind);

        /// <summary>The configured base address of a request kind, or null for a kind it does not send.</summary>
        protected abstract string? BaseFor(RequestType kind);

        /// <summary>Starts sending the head by its kind; null for a kind this reporter does not send.</summary>
        protected abstract Task<WebRequest>? Send(HttpRequest head);

        /// <summary>Queues what follows a successful request of that kind.</summary>
        protected abstract void QueueFollowUps(HttpRequest answered, WebRequest answer);

        public abstract void CreateTaskRequest();

        /// <summary>
        /// Meant for ReadInitParams: an absent key throws KeyNotFoundException from the indexer,
        /// and a blank value throws with the key's name in the message.
        /// </summary>
        protected static string Required(Dictionary<string, string> initParams, string key)
        {
            var value = initParams[key];
            if (string.IsNullOrWhiteSpace(value)) throw new InvalidOperationException("The QA tool's \"" + key + "\" is not set");
            return value;
        }

        public void Init(Dictionary<string, string> initParams, Dictionary<string, UITemplate> templates, int maxLogLines = 100, int maxErrorLogLines = 20)
        {
            _toolTemplate = templates["tool"];
            _toastTemplate = templates["toast"];
            _loadingScreenTemplate = templates["loadingScreen"];
            // Runs before anything is built or replaced. If it throws, the earlier tool object and
            // report data are still in place.
            ReadInitParams(initParams);
            MaxLogLines = maxLogLines;
            MaxErrorLogLines = maxErrorLogLines;
            EnglishFormat = new CultureInfo("en-GB");
            ReportParams = new ReportParams();
            AppParams = new Dictionary<string, string>();
            CustomParams = new Dictionary<string, string>();
            Contexts = new Dictionary<string, Dictionary<string, string>>();
            // A repeated Init removes the earlier tool object, so two canvases are not left on the
            // screen.
            if (QaFennicToolObj) EngineObject.Destroy(QaFennicToolObj);
            QaFennicToolObj = _toolTemplate.Instantiate();
            FillDeviceFields();
            ReportParams.Game = "other";
            QAFennicManager = QaFennicToolObj.GetComponent<QAFennicManager>();
            // A template without a manager is accepted. There is then no form to wire, and the
            // calls through "?." elsewhere do nothing, while log capture and sending still run.
            if (QAFennicManager != null)
            {
                QAFennicManager.SubmitReportMethod = SubmitReport;
                QAFennicManager.OpenLogsPanelMethod = OpenLogsPanel;
                // The lambdas read LocalNow and TimeZone at each call, so a clock or zone replaced
                // after Init reaches the form too.
                QAFennicManager.LocalNow = () => LocalNow();
                QAFennicManager.LocalZone = () => TimeZone;
            }
            // Has to follow ReadInitParams, because loading the queue is given CredentialFor and
            // BaseFor. The pass started next sends what was loaded without waiting for a new
            // report.
            InitializeHttpRequester();
            TrySendingNextRequest();
            // The number is only the starting capacity. The limit itself is kept in
            // LogMessageReceived.
            Messages = new Queue<LogMessage>(maxLogLines);
            _logHandler = LogMessageReceived;
            Application.logMessageReceived += _logHandler;
            ErrorMessages = new Queue<LogMessage>(maxErrorLogLines);
            Attachments = new List<AttachmentData>();
            if (QAFennicManager != null)
            {
                QAFennicManager.AddAttachmentMethod = AddAttachment;
                QAFennicManager.RemoveAttachmentMethod = RemoveAttachment;
            }
            ToastSender.toastTemplate = _toastTemplate;
            InitializeFeaturesTagsList();
            QAFennicManager?.SetAssigneesList(new Dictionary<string, string>());
            // The button stays hidden until the host calls Show.
            Hide();
        }

        /// <summary>
        /// Takes the values once, at Init, so a window resized later is still reported with the
        /// size it had then.
        /// </summary>
        private void FillDeviceFields()
        {
            var (width, height) = (Screen.width, Screen.height);
            ReportParams.DeviceModel = SystemInfo.deviceModel;
            ReportParams.DeviceResolution = width + "x" + height;
            ReportParams.DeviceType = "Desktop";
            // Written with its namespace because plain Environment means this namespace's own
            // enum.
            ReportParams.DeviceName = System.Environment.MachineName;
            ReportParams.DeviceId = SystemInfo.deviceUniqueIdentifier;
            ReportParams.Version = Application.version;
            ReportParams.ScreenSize = ScreenRatioCalculator.GetRatio(width, height);
            ReportParams.OperatingSystem = SystemInfo.operatingSystem;
        }

        public void InitializeFeaturesTagsList() => QAFennicManager?.LoadFeatureTagOptions(QAFennicManager.StoredFeatureTags());

        public void InitializeHttpRequester()
        {
            Requester = HttpRequester.Load(CredentialFor, BaseFor);
            // Load returns a new requester, so the time limit has to be set again each time.
            Requester.TimeoutSeconds = Settings.requestTimeoutSeconds;
        }

        public void Show() => QAFennicManager?.ShowQAButton();

        public void Hide() => QAFennicManager?.HideQAButton();

        /// <summary>
        /// Gives "dev", "live" or "preview", whatever the device's language is, since the
        /// lower-casing is invariant.
        /// </summary>
        public void SetEnvironment(Environment newEnvironment) => AppParams["environment"] = newEnvironment.ToString().ToLowerInvariant();

        public void SetUsername(string newUserName) => AppParams["username"] = newUserName;

        public void SetUserId(string newUserId) => AppParams["userId"] = newUserId;

        public void SetCanvasSortingOrder(int sortingOrder) => QAFennicManager?.SetCanvasSortingOrder(sortingOrder);

        public void SetCustomReportParam(string key, string value) => CustomParams[key] = value;

        /// <summary>
        /// Counts from the next message on; entries already held are not trimmed here.
        /// </summary>
        public void SetLogSize(int newMaxLogLines) => MaxLogLines = newMaxLogLines;

        public void SetErrorLogSize(int newMaxErrorLogLines) => MaxErrorLogLines = newMaxErrorLogLines;

        public void OpenLogsPanel() => QAFennicManager?.LoadLogs(Messages, ErrorMessages);

        public void LogMessageReceived(string condition, string stacktrace, LogType type)
        {
            // One entry leaves for each one that comes in, so a full queue keeps the newest. The
            // Count test protects Dequeue when the limit is zero: the queue is empty at first, and
            // from then on it holds a single entry.
            if (Messages.Count >= MaxLogLines && Messages.Count > 0) Messages.Dequeue();
            Messages.Enqueue(new LogMessage(condition, stacktrace, type));
            // Errors go into both queues. The separate one keeps an error available after ordinary
            // messages have pushed it out of Messages.
            if (type is LogType.Error or LogType.Exception)
            {
                if (ErrorMessages.Count >= MaxErrorLogLines && ErrorMessages.Count > 0) ErrorMessages.Dequeue();
                ErrorMessages.Enqueue(new LogMessage(condition, stacktrace, type));
            }
        }

        /// <summary>
        /// A second call with the same key replaces the first. The dictionary is stored as given,
        /// not copied.
        /// </summary>
        public void AddContext(string contextKey, Dictionary<string, string> contextInfo) => Contexts[contextKey] = contextInfo;

        public void RemoveContext(string contextKey) => Contexts.Remove(contextKey);

        /// <summary>
        /// Copies the form's values into ReportParams and then makes the report. The ten keys read
        /// by indexer must be present; only the two dates may be missing.
        /// </summary>
        public virtual void SubmitReport(Dictionary<string, string> reportParams)
        {
            ReportParams.TesterName = reportParams["testerName"];
            ReportParams.StepsToReproduce = reportParams["stepsToReproduce"];
            ReportParams.ResultExpected = reportParams["resultExpected"];
            ReportParams.ActualResult = reportParams["actualResult"];
            ReportParams.BugSeverity = reportParams["bugSeverity"];
            ReportParams.ReportTitle = reportParams["reportTitle"];
            ReportParams.KibanaStartTime = reportParams["kibanaStartTime"];
            ReportParams.KibanaEndTime = reportParams["kibanaEndTime"];
            ReportParams.LogsToSend = reportParams["logsToSend"];
            ReportParams.Assignee = reportParams["assignee"];
            // Assigned in either case, so the dates of an earlier report do not stay behind. An
            // empty date tells KibanaLink to work it out.
            ReportParams.KibanaStartDate = reportParams.TryGetValue("kibanaStartDate", out var startDate) ? startDate : string.Empty;
            ReportParams.KibanaEndDate = reportParams.TryGetValue("kibanaEndDate", out var endDate) ? endDate : string.Empty;
            CreateBugTask();
        }

        public void CreateBugTask()
        {
            try
            {
                // The subclass looks the form's choices up, and an unknown one surfaces as
                // KeyNotFoundException. Other exceptions go on to the caller.
                CreateTaskRequest();
            }
            catch (KeyNotFoundException e)
            {
                // the form keeps its content, so the report can be sent again once the choice is fixed
                Logger.LogError("[QA TOOL] The report could not be made: " + e.Message, true);
                ToastSender.SendToast("The report could not be made: a choice of the form is not known to the tracker.", 3f);
                return;
            }
            // Reached only once the request has been made, so a report that failed keeps its texts
            // and attachments.
            ClearForm();
            TrySendingNextRequest();
        }

        public void ClearForm()
        {
            // A new list instead of Clear, so that code still holding the old one keeps its
            // entries.
            Attachments = new List<AttachmentData>();
            QAFennicManager?.ClearForm();
        }

        public void AddAttachment(AttachmentData fileData)
        {
            Attachments.Add(fileData);
            QAFennicManager?.AddMediaAttachment(fileData.type);
        }

        public void RemoveAttachment(int index)
        {
            // An index outside the list is ignored instead of throwing.
            if (index >= 0 && index < Attachments.Count) Attachments.RemoveAt(index);
        }

        /// <summary>Writes a log file of this report (its own copy, deleted once sent) and attaches it.</summary>
        public void AddTextFileAttachment(string fileText, string fileName)
        {
            var folder = Path.Combine(Application.persistentDataPath, FilesFolder, "logs");
            Directory.CreateDirectory(folder);
            // The GUID gives each report its own file, so deleting one report's log after sending
            // does not take away that of another still waiting. The attachment itself keeps the
            // plain name, such as "allLogs".
            var path = Path.Combine(folder, fileName + "-" + Guid.NewGuid().ToString("N"));
            // UTF8Encoding(false) writes no byte order mark, so the file begins with the log text.
            File.WriteAllText(path, fileText, new UTF8Encoding(false));
            // With a real path in place of "-", AttachmentsToQueue passes this attachment on
            // without writing a second file.
            Attachments.Add(new AttachmentData(File.ReadAllBytes(path), "text/plain", fileName, AttachmentType.Text, path) { deleteAfterSend = true });
        }

        /// <summary>Adds the chosen log file to the report (step 7 of both reporters).</summary>
        protected void AddLogFiles()
        {
            // An empty queue adds no file, even when its log was chosen.
            if (Messages.Count > 0 && ReportParams.LogsToSend == "ALL LOGS") AddTextFileAttachment(Join(Messages), AllLogsName);
            if (ErrorMessages.Count > 0 && ReportParams.LogsToSend == "ERROR LOGS") AddTextFileAttachment(Join(ErrorMessages), ErrorLogsName);
        }

        private static string Join(IEnumerable<LogMessage> messages)
        {
            var text = new StringBuilder();
            // A queue is walked from its oldest entry, so the file reads in the order in which
            // things happened.
            foreach (var message in messages) text.Append(message).Append('\n');
            return text.ToString();
        }

        /// <summary>A copy of the report's attachments whose media bytes are saved in the data directory, so
        /// that the report can still send them after a restart.</summary>
        protected List<AttachmentData> AttachmentsToQueue()
        {
            var copies = new List<AttachmentData>();
            foreach (var attachment in Attachments)
            {
                // Anything but "-" already has a file behind it and goes in as it is, with its own
                // deleteAfterSend.
                if (attachment.filePath != "-") { copies.Add(attachment); continue; }
                var folder = Path.Combine(Application.persistentDataPath, FilesFolder, "media");
                Directory.CreateDirectory(folder);
                // Only the extension of the picked file survives: "shot.png" becomes 32
                // hexadecimal digits and ".png".
                var path = Path.Combine(folder, Guid.NewGuid().ToString("N") + Path.GetExtension(attachment.fileName));
                try
                {
                    File.WriteAllBytes(path, attachment.file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Logger.LogError("[QA TOOL] A picked file could not be kept for later: " + e.Message, true);
                    // The bytes are still in memory, so the attachment is queued anyway and a full
                    // disk does not stop the report.
                    copies.Add(attachment);
                    continue;
                }
                // The path and the flag go on a new object. The one in Attachments keeps its "-",
                // so a report submitted again writes its own file.
                copies.Add(new AttachmentData(attachment.file, attachment.attachmentType, attachment.fileName, attachment.type, path) { deleteAfterSend = true });
            }
            return copies;
        }

        public void AddFeatureTag(string newTag) => QAFennicManager?.AddFeatureTag(newTag);

        public void AddFeatureTags(List<string> featureTagsList) => QAFennicManager?.AddFeatureTags(featureTagsList);

        public void SetFeatureTagList(List<string> featureTagList) => QAFennicManager?.LoadFeatureTagOptions(featureTagList);

        /// <summary>
        /// Call it after Init, which replaces ReportParams. SubmitReport leaves the index alone, so
        /// it holds for later reports too.
        /// </summary>
        public void SetKibanaIndex(string kibanaIndex) => ReportParams.KibanaIndex = kibanaIndex;

        public void SetAssigneesList(Dictionary<string, string> assignees) => QAFennicManager?.SetAssigneesList(assignees);

        /// <summary>
        /// Ends log capture and removes the tool object. Both marks that RetryAfter looks at are
        /// null afterwards, so a retry that is still waiting sends nothing when it wakes.
        /// </summary>
        public void TearDown()
        {
            if (_logHandler != null) Application.logMessageReceived -= _logHandler;
            _logHandler = null;
            ReportParams = new ReportParams();
            if (QaFennicToolObj) EngineObject.Destroy(QaFennicToolObj);
            QaFennicToolObj = null;
        }

        /// <summary>Whether a sending pass is running.</summary>
        public bool IsSending => _passInFlight;

        /// <summary>
        /// Returns at once and does not wait for the answer. A call during a pass does nothing,
        /// because the pass looks at the queue again once its own request is settled.
        /// </summary>
        public void TrySendingNextRequest()
        {
            if (_passInFlight) return;
            RunPass().Forget();
        }

        private async Task RunPass()
        {
            HttpRequest? head;
            // Set before the first await, so a call that arrives while the answer is pending
            // already sees it.
            _passInFlight = true;
            try
            {
                head = Requester.GetNext();
                if (head == null) return;
                var sending = Send(head);
                // A head that this reporter does not send ends the pass without a retry and stays
                // where it is.
                if (sending == null) return;
                var answer = await sending;
                // An outcome that is neither Succeeded nor Retry falls through to the look at the
                // queue below.
                switch (HttpRequester.Classify(answer))
                {
                    case HttpRequester.Outcome.Succeeded:
                        _retryDelay = FirstRetryDelay;
                        // The request itself has been carried out, so an unreadable answer is
                        // logged and the pass goes on instead of ending in an exception.
                        try
                        {
                            QueueFollowUps(head, answer);
                        }
                        catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
                        {
                            Logger.LogError("[QA TOOL] The answer to " + head.url + " could not be read: " + e.Message, true);
                        }
                        // Saving comes after QueueFollowUps, so the stored queue includes the new
                        // requests.
                        Requester.SaveRemainingRequests();
                        break;
                    case HttpRequester.Outcome.Retry:
                        ScheduleRetry();
                        // Skips the look at the queue, so this pass starts nothing else before the
                        // pause is over.
                        return;
                }
            }
            finally
            {
                // Runs on each way out, including exceptions. Without it one failed pass would
                // block sending for good.
                _passInFlight = false;
            }
            // The same object still in front means that the head was not taken off, and sending it
            // again at once could loop without end. A different one gets a new pass, which can
            // start only now that the flag is cleared.
            var next = Requester.GetNext();
            if (next != null && !ReferenceEquals(next, head)) TrySendingNextRequest();
        }

        /// <summary>Tries the head again after a growing pause (5 s, doubled after each failure, at most 5 min).</summary>
        private void ScheduleRetry()
        {
            if (_retryScheduled) return;
            _retryScheduled = true;
            // Read before the doubling, so the pauses run 5, 10, 20, 40, 80 and 160 seconds and
            // then stay at 300, since 320 is above the limit.
            var delay = _retryDelay;
            _retryDelay = Math.Min(LongestRetryDelay, _retryDelay * 2);
            RetryAfter(delay).Forget();
        }

        private async Task RetryAfter(float seconds)
        {
            await FrameTask.Delay(seconds);
            // Cleared before sending, so that another failure can schedule the next retry.
            _retryScheduled = false;
            if (QaFennicToolObj != null || _logHandler != null) TrySendingNextRequest();
        }

        // ---- pieces both reporters' bodies use ----

        protected string DateFound() => LocalNow().ToString("MMMM dd, yyyy", EnglishFormat);

        /// <summary>
        /// Under en-GB the "t" pattern gives the 24-hour form, such as 14:05, whatever the device's
        /// language is.
        /// </summary>
        protected string TimeFound() => LocalNow().ToString("t", EnglishFormat);

        /// <summary>
        /// The fallback is for an absent key only; an empty value that was set is returned as it
        /// is.
        /// </summary>
        protected string AppValue(string key, string missing) => AppParams.TryGetValue(key, out var value) ? value : missing;

        /// <summary>The log-search link of the report's window and user. The dates of the window's ends are the
        /// form's when it gave them, else worked out from the UTC times for today's local day.</summary>
        protected string KibanaLink(string userName)
        {
            // Read once, so both dates are worked out from the same moment even if midnight passes
            // between the two lines.
            var now = LocalNow();
            var startDate = ReportParams.KibanaStartDate.Length > 0 ? ReportParams.KibanaStartDate : KibanaWindow.UtcDateOf(ReportParams.KibanaStartTime, now, TimeZone);
            var endDate = ReportParams.KibanaEndDate.Length > 0 ? ReportParams.KibanaEndDate : KibanaWindow.UtcDateOf(ReportParams.KibanaEndTime, now, TimeZone);
            // Each end of the window is joined from date, "T", time and ":00.000Z", so 22:30
            // becomes T22:30:00.000Z. The index and the user name are free text and go through
            // LinkPart, while %22 is the already encoded quote around the name.
            var link = Settings.kibanaBase + "/app/discover#/?_g=(filters:!(),refreshInterval:(pause:!t,value:0),time:(from:'" + startDate + "T" +
                       ReportParams.KibanaStartTime + ":00.000Z',to:'" + endDate + "T" + ReportParams.KibanaEndTime +
                       ":00.000Z'))&_a=(columns:!(),filters:!(),index:'" + JsonText.LinkPart(ReportParams.KibanaIndex) +
                       "',interval:auto,query:(language:kuery,query:'user_ctx.name:%22" + JsonText.LinkPart(userName) +
                       "%22'),sort:!(!('@timestamp',desc)))";
            // Encodes the single quotes in one step at the end, so the query above can be written
            // in its readable form.
            return link.Replace("'", "%27");
        }
    }
}
