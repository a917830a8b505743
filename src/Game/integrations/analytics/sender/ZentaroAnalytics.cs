using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Vantella.Platform.Engine;
using Vantella.Platform.Net;
using Vantella.Platform.Tasks;
using Zentaro.AsyncUtils;
using Zentaro.WebRequestAsync;

namespace Zentaro.Analytics
{
    /// <summary>
    /// The client of the analytics collector. An event handed to <see cref="SendEvent"/> is wrapped with the
    /// registered contexts, a fresh event id, the session id and a trusted timestamp into one envelope, written
    /// to the persistent queue (stored before the call returns), and sent by the one send loop, which posts
    /// the queue in batches of newline-delimited JSON and deletes what the collector accepted. Sending never
    /// fails for the caller and never waits for the network.
    ///
    /// Answers of the collector: success deletes the batch; a 4xx other than 408 and 429 will never be
    /// accepted, so the batch is dropped with a warning; a network error, a 5xx, 408 or 429 is retried, same
    /// batch, with a randomised exponential back-off. Any other failure in the loop is logged and the loop
    /// goes on after the same back-off.
    /// </summary>
    public class ZentaroAnalytics : IAnalyticsSender
    {
        /// <summary>The options, with the defaults of the constructor.</summary>
        public class OptionalArgs
        {
            /// <summary>Date-time format of the envelope's "tstamp"; empty means "O".</summary>
            public string timestampFormat = "O";

            /// <summary>Writes the diagnostic lines of every event and batch.</summary>
            public bool logEventsToConsole;

            /// <summary>Pause before the first batch of a loop and between batches.</summary>
            public double waitSecondsBeforeSendBatch;

            /// <summary>Most envelopes in one request; below 1 counts as 1.</summary>
            public int maxBatchLength = 10;

            /// <summary>Content type of the request body; empty means "application/ndjson".</summary>
            [Obsolete("server only accepts 'application/ndjson'")]
            public string? contentType;

            /// <summary>Lower bound of the back-off in ms: max(this, 1000) halved.</summary>
            public int minRetryDelay = 500;

            /// <summary>Upper bound of one retry wait in ms.</summary>
            public int maxRetryDelay = 30000;

            /// <summary>Another queue; used only when it is an <see cref="IAnalyticsPersistence"/>.</summary>
            public object? persistence;
        }

        /// <summary>The envelope of one event, written in this field order.</summary>
        public sealed class FullEvent
        {
            public string data = "";
            public List<string> contexts = new();
            public string eid = "";
            public string sid = "";
            public string tstamp = "";
            public bool tstamp_is_safe;

            public void WriteJson(Utf8JsonWriter writer)
            {
                writer.WriteStartObject();
                writer.WriteString("data", data);
                writer.WriteStartArray("contexts");
                foreach (var context in contexts) writer.WriteStringValue(context);
                writer.WriteEndArray();
                writer.WriteString("eid", eid);
                writer.WriteString("sid", sid);
                writer.WriteString("tstamp", tstamp);
                writer.WriteBoolean("tstamp_is_safe", tstamp_is_safe);
                writer.WriteEndObject();
            }
        }

        public const string DefaultContentType = "application/ndjson";
        public const string DefaultTimestampFormat = "O";

        /// <summary>A request that gets no answer in this time counts as a network error and is retried.</summary>
        public const int RequestTimeoutSeconds = 60;

        private readonly Uri endpoint;
        private Func<(DateTime utcNow, bool isSafe)> timeProvider = () => throw new InvalidOperationException("The analytics sender has no clock");
        private readonly IAnalyticsPersistence persistence;
        private readonly string timestampFormat;
        private readonly bool logEventsToConsole;
        private readonly int maxBatchLength;
        private readonly TimeSpan waitBeforeSendBatch;
        private readonly int minRetryDelay;
        private readonly int maxRetryDelay;
        private readonly string contentType;

        private readonly List<Type> GlobalContexts = new();
        private readonly Dictionary<Type, List<Type>> EventContexts = new();
        private readonly Dictionary<Type, Func<AnalyticsContext?>> ContextFactories = new();

        private readonly List<AnalyticsContext> currentContexts = new();
        private readonly List<string> serializedContexts = new();
        private readonly HashSet<Type> contextTypes = new();
        private readonly FullEvent cachedEvent = new();
        private Task currentOp = Task.CompletedTask;
        private readonly List<string> sendingEventIds = new();
        private readonly List<string> sendingEventDatas = new();
        private char[] charBuffer = new char[1024];
        private readonly StringBuilder cachedStringBuilder = new(1024);

        private readonly AnalyticsJson json = new();
        private readonly object _gate = new();
        private readonly CancellationTokenSource _stop = new();

        /// <summary>The session id: one per instance, so one per run of the app.</summary>
        public string SessionId { get; internal set; }

        /// <summary>Makes event ids (tests fix them).</summary>
        internal Func<Guid> NewGuid { get; set; } = Guid.NewGuid;

        /// <summary>A uniform number in [0, 1] for the back-off (tests fix it).</summary>
        internal Func<double> NextRandom { get; set; } = Random.Shared.NextDouble;

        /// <summary>The running send loop, or a completed task.</summary>
        internal Task CurrentOp
        {
            get
            {
                lock (_gate) return currentOp;
            }
        }

        public ZentaroAnalytics(string endpointUrl, ISafeTimeProvider getNow, OptionalArgs? args = null)
            : this(endpointUrl, args)
        {
            if (getNow == null) throw new ArgumentNullException(nameof(getNow));
            timeProvider = getNow.GetUtcNow;
        }

        private ZentaroAnalytics(string endpointUrl, OptionalArgs? args)
        {
            SessionId = Guid.NewGuid().ToString("D");
            if (string.IsNullOrEmpty(endpointUrl)) throw new ArgumentException(nameof(endpointUrl));
            endpoint = CheckedEndpoint(endpointUrl);
            persistence = args?.persistence as IAnalyticsPersistence ?? new AnalyticsPrefsPersistence();
            if (args != null)
            {
                timestampFormat = string.IsNullOrEmpty(args.timestampFormat) ? DefaultTimestampFormat : args.timestampFormat;
                logEventsToConsole = args.logEventsToConsole;
                maxBatchLength = Math.Max(args.maxBatchLength, 1);
                waitBeforeSendBatch = TimeSpan.FromSeconds(Math.Max(0, args.waitSecondsBeforeSendBatch));
#pragma warning disable CS0618 // the field is kept for configurations that still set it
                contentType = string.IsNullOrEmpty(args.contentType) ? DefaultContentType : args.contentType;
#pragma warning restore CS0618
                minRetryDelay = Math.Max(args.minRetryDelay, 1000) >> 1;
                maxRetryDelay = args.maxRetryDelay;
            }
            else
            {
                timestampFormat = DefaultTimestampFormat;
                maxBatchLength = 10;
                waitBeforeSendBatch = TimeSpan.Zero;
                contentType = DefaultContentType;
                minRetryDelay = 500;
                maxRetryDelay = 30000;
            }
            if (!MediaTypeHeaderValue.TryParse(contentType, out _))
                throw new ArgumentException("contentType: '" + contentType + "' is not a content type", "contentType");
            if (logEventsToConsole)
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Analytics] Initialized with Session Id = {0}", SessionId));
        }

        /// <summary>The collector endpoint.</summary>
        public Uri Endpoint => endpoint;

        /// <summary>Back-off bounds in ms, as taken from the options.</summary>
        public (int min, int max) RetryDelays => (minRetryDelay, maxRetryDelay);

        public int MaxBatchLength => maxBatchLength;

        public string ContentType => contentType;

        // Events leave the device: only https, except plain http to this machine (a local collector, tests).
        private static Uri CheckedEndpoint(string endpointUrl)
        {
            var uri = new Uri(endpointUrl, UriKind.Absolute);
            if (uri.Scheme == Uri.UriSchemeHttps) return uri;
            if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) return uri;
            throw new ArgumentException("endpointUrl: the collector must be an https address (plain http only on loopback), not " +
                uri.GetLeftPart(UriPartial.Authority), "endpointUrl");
        }

        public virtual void SendEvent<T>(T analyticsEvent, params AnalyticsContext[] contexts) where T : AnalyticsEvent =>
            Send(analyticsEvent, contexts);

        void IAnalyticsSender.SendEvent(AnalyticsEvent analyticsEvent, params AnalyticsContext[] contexts) =>
            Send(analyticsEvent, contexts);

        /// <summary>Replaces the context types attached to every event, in order.</summary>
        public virtual void SetGlobalContexts(params Type[] contextTypes)
        {
            lock (_gate)
            {
                GlobalContexts.Clear();
                GlobalContexts.AddRange(contextTypes);
            }
        }

        /// <summary>Replaces the context types attached to events of type <typeparamref name="T"/>.</summary>
        public virtual void SetContextsFor<T>(params Type[] contextTypes) where T : AnalyticsEvent
        {
            lock (_gate) EventContexts[typeof(T)] = new List<Type>(contextTypes);
        }

        /// <summary>Makes <paramref name="getContext"/> the factory of context type <typeparamref name="TContext"/>.</summary>
        public virtual void RegisterContext<TContext>(Func<TContext?> getContext) where TContext : AnalyticsContext
        {
            if (getContext == null) throw new ArgumentNullException(nameof(getContext));
            lock (_gate) ContextFactories[typeof(TContext)] = () => getContext();
        }

        /// <summary>Ends the send loop; what is queued stays queued for the next run.</summary>
        public void Stop()
        {
            lock (_gate)
            {
                if (!_stop.IsCancellationRequested) _stop.Cancel();
            }
        }

        private void Send(AnalyticsEvent analyticsEvent, AnalyticsContext[]? contexts)
        {
            lock (_gate)
            {
                try
                {
                    if (analyticsEvent == null) throw new ArgumentNullException(nameof(analyticsEvent));
                    currentContexts.Clear();
                    contextTypes.Clear();
                    Attach(GlobalContexts);
                    if (EventContexts.TryGetValue(analyticsEvent.GetType(), out var forEvent)) Attach(forEvent);
                    if (contexts != null)
                    {
                        foreach (var context in contexts)
                        {
                            if (context != null) currentContexts.Add(context);
                        }
                    }
                    foreach (var context in currentContexts) serializedContexts.Add(json.Write(context));

                    cachedEvent.data = json.Write(analyticsEvent);
                    cachedEvent.contexts = serializedContexts;
                    cachedEvent.eid = NewGuid().ToString("D");
                    cachedEvent.sid = SessionId;
                    var (time, safe) = timeProvider();
                    cachedEvent.tstamp = AsUtc(time).ToString(timestampFormat, CultureInfo.InvariantCulture);
                    cachedEvent.tstamp_is_safe = safe;
                    var envelope = json.Write(cachedEvent, static (w, e) => e.WriteJson(w));

                    if (logEventsToConsole)
                    {
                        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Analytics] Event: id = {0}, data = {1}", cachedEvent.eid, cachedEvent.data));
                        foreach (var context in serializedContexts)
                            Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Analytics] - Context: {0}", context));
                        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Analytics] Timestamp: {0}, Safe: {1}", cachedEvent.tstamp, cachedEvent.tstamp_is_safe));
                    }

                    persistence.Save(cachedEvent.eid, envelope);
                    StartLoopWhenIdle();
                }
                catch (Exception e)
                {
                    // the event is dropped; the caller never sees the failure
                    Debug.LogException(e);
                }
                finally
                {
                    contextTypes.Clear();
                    currentContexts.Clear();
                    serializedContexts.Clear();
                    cachedEvent.contexts = serializedContexts;
                }
            }
        }

        // A type is marked as attached even when it has no factory or its factory gives nothing.
        private void Attach(List<Type> types)
        {
            foreach (var type in types)
            {
                if (!contextTypes.Add(type)) continue;
                if (!ContextFactories.TryGetValue(type, out var factory)) continue;
                var context = factory();
                if (context != null) currentContexts.Add(context);
            }
        }

        // The round-trip form ends in "Z" only for a UTC time; a clock that hands out a time of unknown kind
        // is taken to mean UTC.
        private static DateTime AsUtc(DateTime time) => time.Kind switch
        {
            DateTimeKind.Utc => time,
            DateTimeKind.Local => time.ToUniversalTime(),
            _ => DateTime.SpecifyKind(time, DateTimeKind.Utc),
        };

        private void StartLoopWhenIdle()
        {
            if (!currentOp.IsCompleted || _stop.IsCancellationRequested) return;
            if (!EngineLoop.IsMainThread)
            {
                EngineLoop.Post(() =>
                {
                    lock (_gate) StartLoopWhenIdle();
                });
                return;
            }
            currentOp = SendLoopAsync(_stop.Token);
            currentOp.LogErrors();
        }

        private async Task SendLoopAsync(CancellationToken ct)
        {
            // Events sent in the same frame travel in the same batch.
            if (!await WaitAsync(FrameTask.NextFrame(ct))) return;
            if (!await WaitAsync(PlayModeTask.Delay(waitBeforeSendBatch, ct))) return;
            var retryDelay = minRetryDelay;
            var load = true;
            while (!ct.IsCancellationRequested)
            {
                try
                {
                    if (load && !LoadBatch()) return;
                    load = false;
                    string? response;
                    try
                    {
                        response = await PostBatchAsync(ct);
                    }
                    catch (HttpErrorException e) when (IsRefusedForGood(e.ResponseCode))
                    {
                        Logger.LogWarning(string.Format(CultureInfo.InvariantCulture,
                            "[Analytics] The collector refused {0} events with status {1}; they are dropped.\n{2}",
                            sendingEventIds.Count, e.ResponseCode, e.Message), true);
                        persistence.Delete(sendingEventIds);
                        retryDelay = minRetryDelay;
                        load = true;
                        continue;
                    }
                    catch (WebRequestException e)
                    {
                        var wait = BackOff(ref retryDelay, out var shown);
                        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
                            "Failed to send {0} events. wait ~{1}ms and retry.\n{2}", sendingEventIds.Count, shown, e.Message));
                        if (!await WaitAsync(PlayModeTask.Delay(TimeSpan.FromMilliseconds(wait), ct))) return;
                        continue;
                    }

                    if (logEventsToConsole)
                        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Analytics] Sent: {0}", response));
                    persistence.Delete(sendingEventIds);
                    if (!Application.isPlaying) return;
                    retryDelay = minRetryDelay;
                    if (!LoadBatch()) return;
                    if (waitBeforeSendBatch > TimeSpan.Zero)
                    {
                        if (!await WaitAsync(PlayModeTask.Delay(waitBeforeSendBatch, ct))) return;
                        if (!LoadBatch()) return;
                    }
                }
                catch (OperationCanceledException) when (ct.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception e)
                {
                    // The store or the request itself failed: the batch is read again after the wait.
                    var wait = BackOff(ref retryDelay, out _);
                    Logger.LogError(string.Format(CultureInfo.InvariantCulture,
                        "[Analytics] Sending events failed ({0}: {1}); trying again in {2}ms", e.GetType().Name, e.Message, wait), true);
                    load = true;
                    if (!await WaitAsync(PlayModeTask.Delay(TimeSpan.FromMilliseconds(wait), ct))) return;
                }
            }
        }

        // 4xx answers other than "request timeout" and "too many requests" mean the collector will never take
        // this batch as it is.
        internal static bool IsRefusedForGood(long status) => status >= 400 && status < 500 && status != 408 && status != 429;

        /// <summary>The next retry wait: the delay doubled (saturating), times a uniform random number, clamped to
        /// [min, max]. <paramref name="shown"/> is the delay before doubling, the mean of the wait.</summary>
        internal int BackOff(ref int retryDelay, out int shown)
        {
            shown = retryDelay;
            retryDelay = retryDelay > int.MaxValue / 2 ? int.MaxValue : retryDelay * 2;
            var wait = NextRandom() * retryDelay;
            if (wait < minRetryDelay) wait = minRetryDelay;
            if (wait > maxRetryDelay) wait = maxRetryDelay;
            return (int)wait;
        }

        private static async Task<bool> WaitAsync(Task wait)
        {
            try
            {
                await wait;
                return true;
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }

        private bool LoadBatch()
        {
            persistence.Load(sendingEventIds, sendingEventDatas, maxBatchLength);
            if (sendingEventIds.Count > maxBatchLength)
            {
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Event count ({0}) exceeds {1}. trimming excess",
                    sendingEventIds.Count, maxBatchLength));
                sendingEventIds.RemoveRange(maxBatchLength, sendingEventIds.Count - maxBatchLength);
                sendingEventDatas.RemoveRange(maxBatchLength, sendingEventDatas.Count - maxBatchLength);
            }
            return sendingEventIds.Count > 0;
        }

        private async Task<string?> PostBatchAsync(CancellationToken ct)
        {
            var body = BuildBody(out var length);
            if (logEventsToConsole)
            {
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Analytics] Sending event batch ({0}):\n{1}",
                    sendingEventDatas.Count, new string(charBuffer, 0, length)));
            }
            using var request = new WebRequest(endpoint.AbsoluteUri, WebRequest.kHttpVerbPOST) { timeout = RequestTimeoutSeconds };
            request.SetBody(body, contentType);
            using var registration = ct.Register(request.Abort);
            return await request.SendWebRequestAsync().ConfigureAwait(true);
        }

        /// <summary>The batch as UTF-8: each envelope followed by a line feed, the last one too.</summary>
        internal byte[] BuildBody(out int length)
        {
            cachedStringBuilder.Clear();
            foreach (var data in sendingEventDatas)
            {
                cachedStringBuilder.Append(data);
                cachedStringBuilder.Append('\n');
            }
            length = cachedStringBuilder.Length;
            EnsureCapacity(length);
            cachedStringBuilder.CopyTo(0, charBuffer, 0, length);
            return Encoding.UTF8.GetBytes(charBuffer, 0, length);
        }

        // Grows the buffer to the smallest power of two not below the length; it never shrinks.
        private void EnsureCapacity(int length)
        {
            if (charBuffer.Length >= length) return;
            var size = charBuffer.Length;
            while (size < length) size = size > int.MaxValue / 2 ? length : size * 2;
            charBuffer = new char[size];
        }
    }
}
