/*
 * Holds the data that a bug report is made of on its way from the form to the tracker.
 * ReportParams gathers the device data and the form's texts, AttachmentData carries the files, and
 * HttpRequest joins a request body with the attachments that belong to it. The live and the stored
 * forms of attachments and requests share a base class, so a field added to the base reaches both,
 * while the bytes exist only in the live form.
 */
using Vantella.Platform.Engine;

namespace com.zentaro.qafennic
{
    /// <summary>Where reports are filed.</summary>
    public enum ReportPlatform
    {
        Asana = 0,
        Notion = 1,
    }

    /// <summary>The host app's deployment environment.</summary>
    public enum Environment
    {
        Dev = 0,
        Live = 1,
        Preview = 2,
    }

    /// <summary>The record of the report being filed.</summary>
    public class ReportParams
    {
        /// <summary>
        /// The texts start empty rather than null, so code that tests their Length, such as
        /// KibanaLink, works before a form is submitted. Init fills the device fields, and
        /// SubmitReport overwrites those of the form.
        /// </summary>
        public string TesterName = string.Empty;
        public string Game = string.Empty;
        public string DeviceModel = string.Empty;
        public string DeviceResolution = string.Empty;
        public string DeviceType = string.Empty;
        public string DeviceName = string.Empty;
        public string DeviceId = string.Empty;
        public string Version = string.Empty;
        public string ScreenSize = string.Empty;
        public string OperatingSystem = string.Empty;
        public string StepsToReproduce = string.Empty;
        public string ResultExpected = string.Empty;
        public string ActualResult = string.Empty;
        public string BugSeverity = string.Empty;
        public string ReportTitle = string.Empty;
        /// <summary>
        /// KibanaLink puts this between "T" and ":00.000Z", so it has to be a UTC time in hours and
        /// minutes, such as 22:30.
        /// </summary>
        public string KibanaStartTime = string.Empty;
        public string KibanaEndTime = string.Empty;
        public string KibanaIndex = string.Empty;
        public string LogsToSend = string.Empty;
        public string Assignee = string.Empty;
        /// <summary>UTC dates ("yyyy-MM-dd") of the two ends of the log-search window.</summary>
        public string KibanaStartDate = string.Empty;
        /// <summary>
        /// May stay empty, in which case KibanaLink works the date out from KibanaEndTime. It
        /// differs from the start date when the window crosses midnight in UTC.
        /// </summary>
        public string KibanaEndDate = string.Empty;
    }

    /// <summary>The request kinds.</summary>
    public enum RequestType
    {
        AsanaCreate = 0,
        AsanaAttach = 1,
        AsanaAddToSection = 2,
        NotionCreatePage = 3,
        NotionCreateAsanaTask = 4,
        NotionAttachAsanaFile = 5,
        NotionUpdatePage = 6,
    }

    public enum AttachmentType
    {
        Image = 0,
        Video = 1,
        Text = 2,
    }

    /// <summary>One attachment's description.</summary>
    public class AttachmentDataBase
    {
        public string attachmentType = string.Empty;
        public string fileName = string.Empty;
        public AttachmentType type;
        /// <summary>
        /// A dash means that no file on disk backs the attachment. AttachmentsToQueue tests for
        /// exactly this text.
        /// </summary>
        public string filePath = "-";
    }

    /// <summary>An attachment with its bytes.</summary>
    public class AttachmentData : AttachmentDataBase
    {
        public byte[] file = Array.Empty<byte>();

        public AttachmentData()
        {
        }

        public AttachmentData(byte[] file, string attachmentType, string fileName, AttachmentType type, string filePath)
        {
            this.file = file ?? Array.Empty<byte>();
            this.attachmentType = attachmentType;
            this.fileName = fileName;
            this.type = type;
            this.filePath = filePath;
        }

        /// <summary>When set, the file at <see cref="AttachmentDataBase.filePath"/> is the report's own copy and is
        /// deleted once the attachment has been sent.</summary>
        public bool deleteAfterSend;
    }

    /// <summary>The stored form of an attachment (no bytes).</summary>
    public class AttachmentSaveData : AttachmentDataBase
    {
        /// <summary>
        /// Declared here and in AttachmentData, not in the base, so the flag has to be carried over
        /// by hand when one form is turned into the other.
        /// </summary>
        public bool deleteAfterSend;
    }

    public class HttpRequestBase
    {
        public RequestType RequestType;
        public string url = string.Empty;
        public string authKey = string.Empty;
        public string? jsonRequestBody;
    }

    /// <summary>One queued request.</summary>
    public class HttpRequest : HttpRequestBase
    {
        public List<AttachmentData> attachments;
        public string notionId;

        public HttpRequest(RequestType kind, string url, string authKey, string? body = null, List<AttachmentData>? attachments = null,
            string? notionId = null)
        {
            RequestType = kind;
            this.url = url;
            this.authKey = authKey;
            jsonRequestBody = body;
            // The given list is kept, not copied, so PopAttachment also shortens the caller's
            // list.
            this.attachments = attachments ?? new List<AttachmentData>();
            this.notionId = notionId ?? string.Empty;
        }

        /// <summary>Removes the last attachment and returns it.</summary>
        public AttachmentData PopAttachment()
        {
            // Attachments leave in reverse order: from a, b, c the first call returns c. The list
            // must not be empty, or the index throws.
            var last = attachments[^1];
            attachments.RemoveAt(attachments.Count - 1);
            return last;
        }
    }

    /// <summary>The stored form of a request (no credential, no bytes).</summary>
    public class HttpRequestSaveData : HttpRequestBase
    {
        public List<AttachmentSaveData> attachments = new();
        public string notionId = string.Empty;
    }

    public class JsonListWrapper<T>
    {
        public List<T> list = new();
    }

    /// <summary>One captured log entry.</summary>
    public readonly struct LogMessage
    {
        public LogMessage(string? condition, string? stacktrace, LogType type)
        {
            // Nulls become empty texts, so readers of the entry need no null test.
            Condition = condition ?? string.Empty;
            Stacktrace = stacktrace ?? string.Empty;
            Type = type;
        }

        public string Condition { get; }
        public string Stacktrace { get; }
        public LogType Type { get; }

        public override string ToString() => "[" + Type + "] " + Condition + "\n" + Stacktrace;

        /// <summary>
        /// Measures the whole formatted text, not just the message: an Error entry "ok" without a
        /// stack trace becomes "[Error] ok" and a line break, which is 11 characters.
        /// </summary>
        public int Lenght() => ToString().Length;
    }
}
