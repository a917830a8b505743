/*
 * Keeps web requests in a first-in, first-out queue, sends them and mirrors the queue to disk. A
 * caller adds with EnqueueRequest, reads the head with GetNext and hands its fields to Post or
 * Patch. These end in Send, which waits for the transfer, lets Classify judge it, takes the head
 * off the queue unless it is to be retried, and saves. Send removes whatever stands at the head,
 * so the transfer must be the head's own and must finish before another starts. Load rebuilds the
 * queue from the file, checking addresses and attachment paths and reading the attachment bytes
 * again.
 */
using System.Text;
using System.Text.Json;
using com.zentaro.qafennic.ui;
using Vantella.Platform.Engine;
using Vantella.Platform.Net;
using Vantella.Platform.Tasks;

namespace com.zentaro.qafennic
{
    /// <summary>
    /// The offline request queue: requests go out one at a time from the head; the queue is written to
    /// "remainingRequests.json" in the data directory after every send (atomically), and loaded again at the
    /// next start with the credentials of the running reporter. Only a 400 answer (a malformed request) drops a
    /// request; network failures, time-outs and every other error status keep it at the head for a later try.
    /// </summary>
    public class HttpRequester
    {
        public const string FileName = "remainingRequests.json";
        public const string NotionVersion = "2022-06-28";
        public const string NotSentToast = "Data has not been sent, check internet connection.";
        public const string BrokenToast = "Request is broken and it has been deleted, check you have filled the form correctly.";

        private readonly Queue<HttpRequest> _requests;

        /// <summary>
        /// A queue passed in is used as it is, not copied, so the caller and this object then share
        /// it.
        /// </summary>
        public HttpRequester(Queue<HttpRequest>? requests = null)
        {
            _requests = requests ?? new Queue<HttpRequest>();
        }

        /// <summary>Seconds a transfer may take before it counts as a network error.</summary>
        public int TimeoutSeconds { get; set; } = 60;

        public int Count => _requests.Count;

        /// <summary>
        /// A snapshot: later changes to the queue do not show in it, but the request objects are
        /// the same ones.
        /// </summary>
        public IReadOnlyList<HttpRequest> Requests => _requests.ToList();

        public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

        /// <summary>Queues a request; one without a credential is refused with an error line.</summary>
        public bool EnqueueRequest(HttpRequest newRequest)
        {
            // An empty credential is refused before queuing, because a request that cannot be
            // authorised would sit at the head and hold up those behind it.
            if (string.IsNullOrEmpty(newRequest.authKey))
            {
                Logger.LogError("Asana access token not given", true);
                return false;
            }
            // Adding changes memory only; the request reaches the file at the next
            // SaveRemainingRequests, which Send also calls.
            _requests.Enqueue(newRequest);
            return true;
        }

        /// <summary>
        /// Looks without removing, so the request stays queued while it is being sent; null means
        /// the queue is empty.
        /// </summary>
        public HttpRequest? GetNext() => _requests.Count > 0 ? _requests.Peek() : null;

        /// <summary>
        /// Throws InvalidOperationException on an empty queue, so check Count or GetNext first.
        /// </summary>
        public HttpRequest DequeueRequest() => _requests.Dequeue();

        /// <summary>Writes the queue file whole: a temporary file first, then moved over the old one.</summary>
        public void SaveRemainingRequests()
        {
            var path = FilePath;
            // An empty queue is written as an empty file, which Load reads back as an empty queue
            // without parsing it.
            var text = _requests.Count == 0 ? string.Empty : ToJson(_requests);
            var temporary = path + ".tmp";
            try
            {
                // FileMode.Create truncates a temporary file left by an interrupted save, so old
                // text cannot trail behind the new.
                using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(Encoding.UTF8.GetBytes(text));
                    // Flushing through to the disk comes before the move; otherwise a crash could
                    // leave the real name pointing at a file whose contents were not yet written.
                    stream.Flush(true);
                }
                File.Move(temporary, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A failed save is only logged: the queue in memory is untouched and the next save
                // tries again.
                Logger.LogError("[QA TOOL] The request queue could not be saved: " + e.Message, true);
            }
        }

        internal static string ToJson(IEnumerable<HttpRequest> requests)
        {
            using var buffer = new MemoryStream();
            // The writer holds output back until it is flushed or disposed, so its block must
            // close before the buffer is read below. The relaxed encoder leaves most non-ASCII
            // text readable, which suits a file that is not embedded in HTML.
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                json.WriteStartObject();
                json.WriteStartArray("list");
                foreach (var request in requests)
                {
                    json.WriteStartObject();
                    // Kinds are stored as numbers, so renumbering RequestType would change the
                    // meaning of queue files already on disk.
                    json.WriteNumber("RequestType", (int)request.RequestType);
                    json.WriteString("url", request.url);
                    // The credential is left out of the file on purpose; Load asks credentialFor
                    // for it again.
                    json.WriteString("authKey", string.Empty);
                    // A null body is stored as empty text, and Load turns empty text back into
                    // null.
                    json.WriteString("jsonRequestBody", request.jsonRequestBody ?? string.Empty);
                    json.WriteStartArray("attachments");
                    foreach (var attachment in request.attachments)
                    {
                        json.WriteStartObject();
                        json.WriteString("attachmentType", attachment.attachmentType);
                        json.WriteString("fileName", attachment.fileName);
                        json.WriteNumber("type", (int)attachment.type);
                        // Only the path is stored, not the bytes, so an attachment survives a
                        // restart only if its file is still there.
                        json.WriteString("filePath", attachment.filePath);
                        json.WriteBoolean("deleteAfterSend", attachment.deleteAfterSend);
                        json.WriteEndObject();
                    }
                    json.WriteEndArray();
                    json.WriteString("notionId", request.notionId);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            return Encoding.UTF8.GetString(buffer.ToArray());
        }

        /// <summary>
        /// Loads the queue file. Each request gets the credential of its kind; a request whose address does not
        /// start with the configured base of its kind, or an attachment whose file lies outside the data directory,
        /// is dropped with a log line. An unreadable file is moved aside and the queue starts empty.
        /// </summary>
        public static HttpRequester Load(Func<RequestType, string?> credentialFor, Func<RequestType, string?> baseFor)
        {
            var path = FilePath;
            var queue = new Queue<HttpRequest>();
            if (!File.Exists(path)) return new HttpRequester(queue);
            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogError("[QA TOOL] The request queue could not be read: " + e.Message, true);
                return new HttpRequester(queue);
            }
            // Blank text is what a save of an empty queue leaves, so it is not treated as damage.
            if (string.IsNullOrWhiteSpace(text)) return new HttpRequester(queue);
            List<HttpRequestSaveData> stored;
            try
            {
                stored = Parse(text);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                // The UTC time, to the second, goes into the name so that files set aside at
                // different moments do not replace each other.
                var aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
                try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
                Logger.LogError("[QA TOOL] The request queue file could not be read and was moved to " + aside + ": " + e.Message, true);
                return new HttpRequester(queue);
            }
            // The trailing separator makes the prefix test stop at a folder boundary: with
            // "/data/app/" a file in "/data/app2" does not match, as it would with "/data/app".
            var dataDirectory = Path.GetFullPath(Application.persistentDataPath) + Path.DirectorySeparatorChar;
            foreach (var entry in stored)
            {
                var expectedBase = baseFor(entry.RequestType);
                // A kind with no configured base has nothing to be checked against, so its entries
                // are dropped as well.
                if (string.IsNullOrEmpty(expectedBase) || !StartsWithBase(entry.url, expectedBase))
                {
                    Logger.LogError("[QA TOOL] A stored request to " + entry.url + " does not go to the configured service; dropped", true);
                    continue;
                }
                var attachments = new List<AttachmentData>();
                foreach (var attachment in entry.attachments)
                {
                    // "-" marks an attachment that has no file on disk, so there is nothing to
                    // read back.
                    if (attachment.filePath == "-" || string.IsNullOrEmpty(attachment.filePath)) continue;
                    // Resolving the path first removes any ".." parts, so "/data/app/../x" is
                    // compared as "/data/x" and fails the prefix test.
                    var full = Path.GetFullPath(attachment.filePath);
                    if (!full.StartsWith(dataDirectory, StringComparison.Ordinal))
                    {
                        Logger.LogError("[QA TOOL] A stored attachment outside the data directory (" + attachment.filePath + ") was dropped", true);
                        continue;
                    }
                    // A file that has since gone is skipped without a log line; whether the
                    // request still makes sense without it is decided after the loop.
                    if (!File.Exists(full)) continue;
                    attachments.Add(new AttachmentData(File.ReadAllBytes(full), attachment.attachmentType, attachment.fileName, attachment.type, full)
                    {
                        deleteAfterSend = attachment.deleteAfterSend,
                    });
                }
                // These two kinds exist to carry a file, so with no attachment left they have
                // nothing to send. The pattern covers both kinds before the count is tested; other
                // kinds are kept without attachments.
                if (entry.RequestType is RequestType.AsanaAttach or RequestType.NotionAttachAsanaFile && attachments.Count == 0) continue;
                queue.Enqueue(new HttpRequest(entry.RequestType, entry.url, credentialFor(entry.RequestType) ?? string.Empty,
                    string.IsNullOrEmpty(entry.jsonRequestBody) ? null : entry.jsonRequestBody, attachments, entry.notionId));
            }
            return new HttpRequester(queue);
        }

        /// <summary>
        /// Compares parsed parts rather than raw text, so a longer host name that merely begins
        /// with the expected one does not match. Authority covers host and port. An address that is
        /// not absolute gives false.
        /// </summary>
        private static bool StartsWithBase(string url, string expectedBase)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !Uri.TryCreate(expectedBase, UriKind.Absolute, out var root)) return false;
            if (!string.Equals(uri.Scheme, root.Scheme, StringComparison.OrdinalIgnoreCase)) return false;
            if (!string.Equals(uri.Authority, root.Authority, StringComparison.OrdinalIgnoreCase)) return false;
            // Trimming and then adding one slash treats "/api/1.0" and "/api/1.0/" alike:
            // "/api/1.0/tasks" passes, "/api/1.01/tasks" does not. A base with no path becomes
            // "/", which every path on that host starts with.
            var prefix = root.AbsolutePath.TrimEnd('/');
            return uri.AbsolutePath.StartsWith(prefix + "/", StringComparison.Ordinal);
        }

        /// <summary>
        /// Turns the saved text into plain entries without judging addresses or files, which is
        /// Load's work. The body, notionId, attachments and deleteAfterSend may be absent and get
        /// defaults.
        /// </summary>
        private static List<HttpRequestSaveData> Parse(string text)
        {
            using var document = JsonDocument.Parse(text);
            var list = new List<HttpRequestSaveData>();
            foreach (var item in document.RootElement.GetProperty("list").EnumerateArray())
            {
                var entry = new HttpRequestSaveData
                {
                    RequestType = (RequestType)item.GetProperty("RequestType").GetInt32(),
                    url = item.GetProperty("url").GetString() ?? string.Empty,
                    jsonRequestBody = item.TryGetProperty("jsonRequestBody", out var body) ? body.GetString() : null,
                    notionId = item.TryGetProperty("notionId", out var notion) ? notion.GetString() ?? string.Empty : string.Empty,
                };
                // A number outside RequestType fails the whole parse, so Load sets the complete
                // file aside instead of skipping one entry.
                if (!Enum.IsDefined(entry.RequestType)) throw new FormatException("unknown request kind " + (int)entry.RequestType);
                if (item.TryGetProperty("attachments", out var attachments))
                {
                    foreach (var a in attachments.EnumerateArray())
                    {
                        entry.attachments.Add(new AttachmentSaveData
                        {
                            attachmentType = a.GetProperty("attachmentType").GetString() ?? string.Empty,
                            fileName = a.GetProperty("fileName").GetString() ?? string.Empty,
                            type = (AttachmentType)a.GetProperty("type").GetInt32(),
                            filePath = a.GetProperty("filePath").GetString() ?? "-",
                            deleteAfterSend = a.TryGetProperty("deleteAfterSend", out var delete) && delete.GetBoolean(),
                        });
                    }
                }
                list.Add(entry);
            }
            return list;
        }

        /// <summary>How a finished transfer counts.</summary>
        public enum Outcome
        {
            Succeeded,
            Dropped,
            /// <summary>
            /// The only outcome that leaves the request at the head of the queue.
            /// </summary>
            Retry,
        }

        /// <summary>
        /// A 400 answer says the request itself is malformed, so it can never go; anything else that is not a
        /// success (no network, a time-out, an expired credential, a missing project, a busy service) may pass
        /// later and is tried again.
        /// </summary>
        public static Outcome Classify(WebRequest request)
        {
            if (request.result == WebRequestResult.Success && request.responseCode is >= 200 and < 300) return Outcome.Succeeded;
            // The connection check comes first, so a code of 400 counts only when an answer
            // arrived. For example 204 succeeds, 400 is dropped, and 401, 404 or 503 are retried.
            if (request.result != WebRequestResult.ConnectionError && request.responseCode == 400) return Outcome.Dropped;
            return Outcome.Retry;
        }

        /// <summary>
        /// Sends a JSON body. The key becomes the whole Authorization value, so any scheme word
        /// must already be part of it.
        /// </summary>
        public Task<WebRequest> Post(string url, string authKey, string requestBody, string feedbackMessage, string loadingMessage,
            ReportPlatform reportPlatform)
        {
            var request = WebRequest.Post(url, requestBody ?? string.Empty, "application/json");
            Authorise(request, authKey, reportPlatform);
            return Send(request, feedbackMessage, loadingMessage, logBody: true);
        }

        /// <summary>
        /// Uploads one file as a multipart form with a single section named "file". The attachment
        /// is also handed to Send, which may delete its file after success, and request.text is
        /// kept out of the failure log.
        /// </summary>
        public Task<WebRequest> Post(string url, string authKey, AttachmentData fileData, string feedbackMessage, string loadingMessage)
        {
            var request = WebRequest.Post(url, new[]
            {
                new MultipartSection("file", fileData.file, fileData.fileName, fileData.attachmentType),
            });
            request.SetRequestHeader("Authorization", authKey);
            return Send(request, feedbackMessage, loadingMessage, logBody: false, sent: fileData);
        }

        /// <summary>
        /// Same path as the JSON Post, but the request is built by hand to carry the PATCH verb,
        /// with the body encoded as UTF-8.
        /// </summary>
        public Task<WebRequest> Patch(string url, string authKey, string requestBody, string feedbackMessage, string loadingMessage,
            ReportPlatform reportPlatform)
        {
            var request = new WebRequest(url, "PATCH");
            request.SetBody(Encoding.UTF8.GetBytes(requestBody ?? string.Empty), "application/json");
            Authorise(request, authKey, reportPlatform);
            return Send(request, feedbackMessage, loadingMessage, logBody: true);
        }

        private static void Authorise(WebRequest request, string authKey, ReportPlatform reportPlatform)
        {
            request.SetRequestHeader("Authorization", authKey);
            // The version header goes only to Notion, whose API requires it.
            if (reportPlatform == ReportPlatform.Notion) request.SetRequestHeader("Notion-Version", NotionVersion);
        }

        /// <summary>
        /// The shared end of Post and Patch. It returns the finished request whatever the outcome,
        /// so a caller has to inspect it to learn whether the transfer worked.
        /// </summary>
        private async Task<WebRequest> Send(WebRequest request, string feedbackMessage, string loadingMessage, bool logBody,
            AttachmentData? sent = null)
        {
            request.timeout = TimeoutSeconds;
            var operation = request.SendWebRequest();
            LoadingScreen.Instance?.OpenLoadingScreen(loadingMessage);
            await FrameTask.WaitUntil(() => operation.isDone);
            var url = request.url;
            switch (Classify(request))
            {
                case Outcome.Succeeded:
                    // The count is checked because a transfer can be started directly through Post
                    // or Patch with nothing queued.
                    if (_requests.Count > 0) _requests.Dequeue();
                    Logger.Log("Request: " + url + " succeeded", true);
                    ToastSender.SendToast(feedbackMessage, 3f);
                    // The file goes only after success; on a retry it is still needed.
                    if (sent is { deleteAfterSend: true }) DeleteQuietly(sent.filePath);
                    break;
                case Outcome.Dropped:
                    Logger.LogError("Request was broken and has been deleted", true);
                    // The request is dequeued before its files are examined, so that
                    // DeleteOwnFiles compares against the remaining requests and not against the
                    // dropped one itself.
                    if (_requests.Count > 0) DeleteOwnFiles(_requests.Dequeue());
                    ToastSender.SendToast(BrokenToast, 3f);
                    break;
                default:
                    ToastSender.SendToast(NotSentToast, 3f);
                    break;
            }
            // Covers both dropped and retried requests, so each failure leaves its details in the
            // log as well as a toast.
            if (Classify(request) != Outcome.Succeeded)
            {
                Logger.LogError("Request: " + url + " failed\n" + request.error + (logBody ? "\n" + request.text : string.Empty), true);
            }
            LoadingScreen.Instance?.CloseLoadingScreen();
            // Saved after the switch, so a request that was sent or dropped is no longer in the
            // file and is not sent again at the next start.
            SaveRemainingRequests();
            return request;
        }

        /// <summary>A request that will never go: the files saved for it alone go too.</summary>
        private void DeleteOwnFiles(HttpRequest dropped)
        {
            foreach (var attachment in dropped.attachments)
            {
                if (!attachment.deleteAfterSend) continue;
                // A file may be shared: if two queued requests name the same path, dropping the
                // first leaves the file and only dropping the second deletes it.
                if (_requests.Any(r => r.attachments.Any(a => a.filePath == attachment.filePath))) continue;
                DeleteQuietly(attachment.filePath);
            }
        }

        /// <summary>
        /// Clean-up must not break the send that triggers it, so I/O and permission errors are
        /// swallowed. Empty paths and the "-" marker are ignored, and a file already gone is no
        /// error for File.Delete.
        /// </summary>
        internal static void DeleteQuietly(string path)
        {
            if (string.IsNullOrEmpty(path) || path == "-") return;
            try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
