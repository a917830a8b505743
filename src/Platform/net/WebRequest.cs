using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Vantella.Platform.Engine;

namespace Vantella.Platform.Net
{
    /// <summary>
    /// One HTTP request over the process's shared <see cref="HttpClient"/>. Build it (method, headers, body),
    /// send it once with <see cref="SendWebRequest"/>, and read the outcome when the operation is done:
    /// <see cref="result"/>, <see cref="error"/>, <see cref="responseCode"/>, the body as text or bytes and
    /// the response headers. The outcome becomes visible, and the completion event is raised, on the thread
    /// that sent the request, through its synchronization context (in the game, the main thread at the start
    /// of a frame).
    /// </summary>
    public class WebRequest : IDisposable
    {
        public const string kHttpVerbGET = "GET";
        public const string kHttpVerbPOST = "POST";
        public const string kHttpVerbPUT = "PUT";
        public const string kHttpVerbDELETE = "DELETE";
        public const string kHttpVerbHEAD = "HEAD";

        /// <summary>The default cap on a response body.</summary>
        public const long DefaultMaxResponseBytes = 64L * 1024 * 1024;

        private static readonly HttpClient SharedClient = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };

        private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
        private readonly CancellationTokenSource _cancellation = new();
        private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
        private HttpContent? _content;
        private WebRequestOperation? _operation;
        private byte[]? _data;
        private string? _text;
        private Encoding _encoding = Encoding.UTF8;
        private bool _disposed;

        public WebRequest(string url, string method = kHttpVerbGET)
        {
            this.url = url ?? throw new ArgumentNullException(nameof(url));
            this.method = string.IsNullOrWhiteSpace(method) ? throw new ArgumentException("A method is needed", nameof(method)) : method;
        }

        public string url { get; set; }

        public string method { get; set; }

        /// <summary>Seconds before the request is given up as a network error; 0 means no time limit.</summary>
        public int timeout { get; set; }

        /// <summary>The largest response body accepted; a longer one is given up as a network error.</summary>
        public long maxResponseBytes { get; set; } = DefaultMaxResponseBytes;

        public bool isDone => _operation?.isDone ?? false;

        public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

        /// <summary>The error text of a failed request; null on success.</summary>
        public string? error { get; private set; }

        /// <summary>The HTTP status code of the answer; 0 when no answer came.</summary>
        public long responseCode { get; private set; }

        /// <summary>The downloaded body as bytes (empty when none).</summary>
        public byte[] data => _data ?? Array.Empty<byte>();

        /// <summary>The downloaded body as text, decoded with the answer's character set (UTF-8 by default).</summary>
        public string text => _text ??= _data == null ? string.Empty : _encoding.GetString(_data);

        /// <summary>How much of the request is done, 0 to 1.</summary>
        public float downloadProgress => isDone ? 1f : 0f;

        public static WebRequest Get(string url) => new WebRequest(url, kHttpVerbGET);

        public static WebRequest Delete(string url) => new WebRequest(url, kHttpVerbDELETE);

        public static WebRequest Head(string url) => new WebRequest(url, kHttpVerbHEAD);

        /// <summary>A POST of a raw body with its content type.</summary>
        public static WebRequest Post(string url, string body, string contentType)
        {
            var request = new WebRequest(url, kHttpVerbPOST);
            request.SetBody(Encoding.UTF8.GetBytes(body ?? string.Empty), contentType);
            return request;
        }

        /// <summary>A PUT of a raw body with its content type.</summary>
        public static WebRequest Put(string url, string body, string contentType)
        {
            var request = new WebRequest(url, kHttpVerbPUT);
            request.SetBody(Encoding.UTF8.GetBytes(body ?? string.Empty), contentType);
            return request;
        }

        /// <summary>A form post: url-encoded text fields, or multipart form data when the form carries binary data.</summary>
        public static WebRequest Post(string url, WebForm form)
        {
            if (form == null) throw new ArgumentNullException(nameof(form));
            var request = new WebRequest(url, kHttpVerbPOST);
            if (form.HasBinaryData) request._content = BuildMultipart(form.Sections);
            else request._content = new FormUrlEncodedContent(form.Fields);
            return request;
        }

        /// <summary>A url-encoded form post of text fields.</summary>
        public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> fields)
        {
            var request = new WebRequest(url, kHttpVerbPOST);
            request._content = new FormUrlEncodedContent(fields ?? throw new ArgumentNullException(nameof(fields)));
            return request;
        }

        /// <summary>A multipart upload of fields and files.</summary>
        public static WebRequest Post(string url, IEnumerable<MultipartSection> sections)
        {
            var request = new WebRequest(url, kHttpVerbPOST);
            request._content = BuildMultipart(sections ?? throw new ArgumentNullException(nameof(sections)));
            return request;
        }

        /// <summary>Sets the raw body and its content type, for any method.</summary>
        public void SetBody(byte[] body, string? contentType)
        {
            CheckNotSent();
            var content = new ByteArrayContent(body ?? throw new ArgumentNullException(nameof(body)));
            if (!string.IsNullOrEmpty(contentType)) content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            _content = content;
        }

        public void SetRequestHeader(string name, string value)
        {
            CheckNotSent();
            if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A header name is needed", nameof(name));
            _requestHeaders.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
        }

        /// <summary>A response header by name, compared without regard to case; null when absent.</summary>
        public string? GetResponseHeader(string name)
        {
            return _responseHeaders.TryGetValue(name, out var value) ? value : null;
        }

        /// <summary>All response headers, keyed without regard to case.</summary>
        public IReadOnlyDictionary<string, string> GetResponseHeaders() => _responseHeaders;

        /// <summary>Starts the request. It can be sent once.</summary>
        public WebRequestOperation SendWebRequest()
        {
            if (_disposed) throw new ObjectDisposedException(nameof(WebRequest));
            if (_operation != null) throw new InvalidOperationException("The web request was already sent");
            _operation = new WebRequestOperation(this);
            // The outcome is handed to the sender's context; a request sent off the main thread while the
            // engine runs completes on the main thread at the start of a frame.
            var context = SynchronizationContext.Current ?? (EngineLoop.IsRunning ? EngineLoop.MainContext : null);
            var operation = _operation;
            _ = Task.Run(async () =>
            {
                var outcome = await RunAsync().ConfigureAwait(false);
                if (context != null) context.Post(_ => Finish(outcome, operation), null);
                else Finish(outcome, operation);
            });
            return _operation;
        }

        /// <summary>Gives the request up; it completes as a network error "Request aborted".</summary>
        public void Abort()
        {
            if (!_disposed) _cancellation.Cancel();
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            _cancellation.Cancel();
            _content?.Dispose();
        }

        /// <summary>Called on the sending thread when the body has arrived; subclasses decode it.</summary>
        protected virtual void OnCompleted()
        {
        }

        /// <summary>For subclasses: the body arrived but could not be used.</summary>
        protected void MarkDataProcessingError(string message)
        {
            result = WebRequestResult.DataProcessingError;
            error = message;
        }

        private void CheckNotSent()
        {
            if (_operation != null) throw new InvalidOperationException("The web request was already sent");
        }

        private sealed class Outcome
        {
            public WebRequestResult Result;
            public string? Error;
            public long Code;
            public byte[]? Data;
            public Encoding Encoding = Encoding.UTF8;
            public Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
        }

        private async Task<Outcome> RunAsync()
        {
            var outcome = new Outcome();
            using var timeoutSource = CancellationTokenSource.CreateLinkedTokenSource(_cancellation.Token);
            if (timeout > 0) timeoutSource.CancelAfter(TimeSpan.FromSeconds(timeout));
            try
            {
                using var message = new HttpRequestMessage(new HttpMethod(method), url);
                if (_content != null) message.Content = _content;
                foreach (var header in _requestHeaders)
                {
                    if (!message.Headers.TryAddWithoutValidation(header.Key, header.Value))
                    {
                        message.Content ??= new ByteArrayContent(Array.Empty<byte>());
                        message.Content.Headers.Remove(header.Key);
                        message.Content.Headers.TryAddWithoutValidation(header.Key, header.Value);
                    }
                }

                using var response = await SharedClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeoutSource.Token).ConfigureAwait(false);
                outcome.Code = (long)response.StatusCode;
                foreach (var header in response.Headers) outcome.Headers[header.Key] = string.Join(", ", header.Value);
                foreach (var header in response.Content.Headers) outcome.Headers[header.Key] = string.Join(", ", header.Value);
                outcome.Encoding = EncodingOf(response.Content.Headers.ContentType);

                var declared = response.Content.Headers.ContentLength;
                if (declared.HasValue && declared.Value > maxResponseBytes)
                {
                    return Failed(outcome, "Response of " + declared.Value + " bytes exceeds the limit of " + maxResponseBytes + " bytes");
                }
                outcome.Data = await ReadCappedAsync(response.Content, timeoutSource.Token).ConfigureAwait(false);
                if (outcome.Data == null)
                {
                    return Failed(outcome, "Response exceeds the limit of " + maxResponseBytes + " bytes");
                }

                if (outcome.Code >= 400)
                {
                    outcome.Result = WebRequestResult.ProtocolError;
                    outcome.Error = "HTTP/" + response.Version.ToString(2) + " " + outcome.Code + " " + (response.ReasonPhrase ?? string.Empty);
                }
                else
                {
                    outcome.Result = WebRequestResult.Success;
                }
                return outcome;
            }
            catch (OperationCanceledException) when (_cancellation.IsCancellationRequested)
            {
                return Failed(outcome, "Request aborted");
            }
            catch (OperationCanceledException)
            {
                return Failed(outcome, "Request timeout");
            }
            catch (HttpRequestException e)
            {
                return Failed(outcome, e.Message);
            }
            catch (Exception e) when (e is IOException || e is InvalidOperationException || e is UriFormatException || e is FormatException || e is NotSupportedException || e is ArgumentException)
            {
                return Failed(outcome, e.Message);
            }
        }

        private static Outcome Failed(Outcome outcome, string message)
        {
            outcome.Result = WebRequestResult.ConnectionError;
            outcome.Error = message;
            outcome.Data = null;
            return outcome;
        }

        private async Task<byte[]?> ReadCappedAsync(HttpContent content, CancellationToken token)
        {
            using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > maxResponseBytes) return null;
                buffer.Write(chunk, 0, read);
            }
            return buffer.ToArray();
        }

        private static Encoding EncodingOf(MediaTypeHeaderValue? contentType)
        {
            var charset = contentType?.CharSet?.Trim('"');
            if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
            try
            {
                return Encoding.GetEncoding(charset);
            }
            catch (ArgumentException)
            {
                return Encoding.UTF8;
            }
        }

        private void Finish(Outcome outcome, WebRequestOperation operation)
        {
            result = outcome.Result;
            error = outcome.Error;
            responseCode = outcome.Code;
            _data = outcome.Data;
            _encoding = outcome.Encoding;
            _text = null;
            _responseHeaders = outcome.Headers;
            try
            {
                OnCompleted();
            }
            catch (Exception e)
            {
                MarkDataProcessingError(e.Message);
            }
            operation.Complete();
        }

        private static MultipartFormDataContent BuildMultipart(IEnumerable<MultipartSection> sections)
        {
            var content = new MultipartFormDataContent();
            foreach (var section in sections)
            {
                var part = new ByteArrayContent(section.data);
                if (!string.IsNullOrEmpty(section.contentType)) part.Headers.ContentType = MediaTypeHeaderValue.Parse(section.contentType);
                if (section.fileName != null) content.Add(part, section.name, section.fileName);
                else content.Add(part, section.name);
            }
            return content;
        }
    }
}
