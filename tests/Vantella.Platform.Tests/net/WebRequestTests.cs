/*
 * Exercises WebRequest against a real loopback HTTP server: what it sends, what it reads back, and
 * how it reports HTTP errors, refused connections, oversized answers and timeouts. EchoServer
 * copies the incoming request into a Received object before it answers, so a test may inspect that
 * object once SendAndWait returns. SendAndWait blocks the test thread on the completion event. The
 * context test instead installs a QueueContext, which holds posted callbacks until the test pumps
 * them, to show on which thread completion arrives.
 */
using System.Text;
using Vantella.Platform.Net;

namespace Vantella.Platform.Tests.Net;

public sealed class WebRequestTests
{
    /// <summary>
    /// Holds what the server saw of the latest request. The handler overwrites the fields, so a
    /// test that sends several requests must check each one before it sends the next. Header names
    /// are compared without regard to case, as HTTP requires.
    /// </summary>
    private sealed class Received
    {
        public string Method = "";
        public string Path = "";
        public string Body = "";
        public string? ContentType;
        public Dictionary<string, string?> Headers = new(StringComparer.OrdinalIgnoreCase);
    }

    private static LoopbackHttpServer EchoServer(Received received, int status = 200, string body = "ok")
    {
        return new LoopbackHttpServer(async (request, response) =>
        {
            received.Method = request.HttpMethod;
            received.Path = request.RawUrl ?? "";
            received.ContentType = request.ContentType;
            foreach (var key in request.Headers.AllKeys) received.Headers[key!] = request.Headers[key];
            // The body is read to its end before the answer is written. A completed request
            // therefore means that the fields above and the body are already filled in.
            using (var reader = new StreamReader(request.InputStream, Encoding.UTF8)) received.Body = await reader.ReadToEndAsync();
            response.Headers["X-Answer"] = "42";
            response.Headers["Date"] = "Mon, 01 Jan 2024 10:00:00 GMT";
            await LoopbackHttpServer.WriteAsync(response, status, body);
        });
    }

    /// <summary>
    /// Blocks for up to ten seconds and returns the same request, so that calls can be chained.
    /// Subscribing after the send loses nothing, because a handler added to a finished operation is
    /// called at once.
    /// </summary>
    private static WebRequest SendAndWait(WebRequest request)
    {
        var op = request.SendWebRequest();
        var done = new ManualResetEventSlim(false);
        op.completed += _ => done.Set();
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "the request did not complete");
        return request;
    }

    [Fact]
    public void GetReadsStatusBodyAndHeadersWithoutRegardToCase()
    {
        var received = new Received();
        using var server = EchoServer(received, body: "héllo");
        using var request = WebRequest.Get(server.Url + "path?q=1");
        request.SetRequestHeader("X-Custom", "abc");
        SendAndWait(request);

        Assert.True(request.isDone);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("héllo", request.text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), request.data);
        Assert.Equal("42", request.GetResponseHeader("x-answer"));
        // The server sets Date itself, so a fixed value can be expected here. Asking for DATE
        // shows that lookup ignores case for standard headers as well as custom ones.
        Assert.Equal("Mon, 01 Jan 2024 10:00:00 GMT", request.GetResponseHeader("DATE"));
        Assert.True(request.GetResponseHeaders().ContainsKey("X-ANSWER"));
        Assert.Null(request.GetResponseHeader("missing"));
        Assert.Equal("GET", received.Method);
        Assert.Equal("/path?q=1", received.Path);
        Assert.Equal("abc", received.Headers["X-Custom"]);
    }

    [Fact]
    public void PostsCarryTheirBodiesAndContentTypes()
    {
        var received = new Received();
        using var server = EchoServer(received);

        using (var raw = WebRequest.Post(server.Url, "{\"a\":1}", "application/json"))
        {
            SendAndWait(raw);
            Assert.Equal("POST", received.Method);
            Assert.Equal("{\"a\":1}", received.Body);
            Assert.StartsWith("application/json", received.ContentType);
        }

        var form = new WebForm();
        form.AddField("name", "Mario Rossi");
        form.AddField("n", 3);
        using (var formPost = WebRequest.Post(server.Url, form))
        {
            SendAndWait(formPost);
            // Form encoding writes the space in "Mario Rossi" as a plus sign, joins the fields
            // with an ampersand in the order they were added, and turns the number 3 into text.
            Assert.Equal("name=Mario+Rossi&n=3", received.Body);
            Assert.StartsWith("application/x-www-form-urlencoded", received.ContentType);
        }

        using (var upload = WebRequest.Post(server.Url, new[]
               {
                   new MultipartSection("title", "bug"),
                   new MultipartSection("file", Encoding.UTF8.GetBytes("LOGDATA"), "log.txt", "text/plain"),
               }))
        {
            SendAndWait(upload);
            // Only the start is compared, because a multipart content type goes on with a
            // boundary.
            Assert.StartsWith("multipart/form-data", received.ContentType);
            Assert.Contains("name=title", received.Body);
            Assert.Contains("filename=log.txt", received.Body);
            Assert.Contains("LOGDATA", received.Body);
        }

        using (var custom = new WebRequest(server.Url, "PATCH"))
        {
            custom.SetBody(Encoding.UTF8.GetBytes("x=1"), "text/plain");
            SendAndWait(custom);
            Assert.Equal("PATCH", received.Method);
            Assert.Equal("x=1", received.Body);
        }
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void StatusFourHundredAndAboveIsAnHttpError(int status)
    {
        using var server = EchoServer(new Received(), status, "short body");
        using var request = SendAndWait(WebRequest.Get(server.Url));

        // An HTTP error still carries an answer, so the status code and the body stay readable
        // next to the error text.
        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(status, request.responseCode);
        Assert.Equal("short body", request.text);
        Assert.Contains(status.ToString(), request.error);
    }

    [Fact]
    public void ARefusedConnectionIsANetworkError()
    {
        using var request = SendAndWait(WebRequest.Get(LoopbackHttpServer.RefusingUrl()));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        // No answer arrived, so the code stays 0 and the text is an empty string rather than null.
        Assert.Equal(0, request.responseCode);
        Assert.False(string.IsNullOrEmpty(request.error));
        Assert.Equal("", request.text);
    }

    [Fact]
    public void AnAnswerOverTheSizeCapIsGivenUp()
    {
        // Sends 16 chunks of 4096 bytes, 65,536 in all, with no length announced up front. The cap
        // of 10,000 can therefore only be noticed while reading: two chunks make 8,192 bytes and
        // the third brings the total to 12,288.
        using var server = new LoopbackHttpServer(async (_, response) =>
        {
            response.SendChunked = true;
            var chunk = new byte[4096];
            for (var i = 0; i < 16; i++) await response.OutputStream.WriteAsync(chunk);
        });
        using var request = WebRequest.Get(server.Url);
        request.maxResponseBytes = 10_000;
        SendAndWait(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Contains("limit", request.error);
        // The bytes received before the cap was hit are not handed out as a partial answer.
        Assert.Empty(request.data);
    }

    [Fact]
    public void AStalledAnswerTimesOut()
    {
        // Declared before the server, so it is disposed after it; the handler may still be waiting
        // on this event while the test is ending.
        using var release = new ManualResetEventSlim(false);
        using var server = new LoopbackHttpServer(async (_, response) =>
        {
            // Holds the answer back well past the one-second timeout. The wait has its own limit,
            // so the handler ends even if the test fails before it sets the event.
            await Task.Run(() => release.Wait(TimeSpan.FromSeconds(10)));
            await LoopbackHttpServer.WriteAsync(response, 200, "late");
        });
        using var request = WebRequest.Get(server.Url);
        request.timeout = 1;
        SendAndWait(request);
        release.Set();

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
    }

    [Fact]
    public void CompletionIsDeliveredThroughTheSendersContext()
    {
        using var server = EchoServer(new Received());
        var context = new QueueContext();
        var saved = SynchronizationContext.Current;
        // The context has to be in place before the send, because the completion is expected to be
        // posted to the context that was current at that moment.
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            using var request = WebRequest.Get(server.Url);
            var op = request.SendWebRequest();
            int? completedOn = null;
            op.completed += _ => completedOn = Environment.CurrentManagedThreadId;

            Assert.True(context.WaitForPost(TimeSpan.FromSeconds(10)));
            // The network work has finished and the completion is queued, yet the request still
            // counts as in progress. Its state changes only when the sender's context runs the
            // callback.
            Assert.False(op.isDone);
            Assert.Equal(WebRequestResult.InProgress, request.result);

            context.Pump();
            Assert.True(op.isDone);
            // Pump runs on the test thread, so the handler must have recorded this thread's id and
            // not that of a pool thread.
            Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
            Assert.Equal("ok", request.text);

            // A handler added after completion runs synchronously inside the subscription, with no
            // further pump. A request can be sent only once, so the second send throws.
            var late = false;
            op.completed += _ => late = true;
            Assert.True(late);
            Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        }
        finally
        {
            // Restored even when an assertion fails, since the test runner goes on using this
            // thread.
            SynchronizationContext.SetSynchronizationContext(saved);
        }
    }

    /// <summary>
    /// Stores posted callbacks instead of running them. Post may be called from another thread, so
    /// the queue is guarded by a lock, and the semaphore lets the test wait until something has
    /// been posted.
    /// </summary>
    private sealed class QueueContext : SynchronizationContext
    {
        private readonly Queue<(SendOrPostCallback, object?)> _posts = new();
        private readonly SemaphoreSlim _posted = new(0);

        public override void Post(SendOrPostCallback d, object? state)
        {
            lock (_posts) _posts.Enqueue((d, state));
            _posted.Release();
        }

        public bool WaitForPost(TimeSpan timeout) => _posted.Wait(timeout);

        public void Pump()
        {
            while (true)
            {
                (SendOrPostCallback, object?) item;
                lock (_posts)
                {
                    if (_posts.Count == 0) return;
                    item = _posts.Dequeue();
                }
                // Runs outside the lock, so a callback does not block other threads that post
                // meanwhile. Anything posted during the pump is picked up by the next turn of the
                // loop.
                item.Item1(item.Item2);
            }
        }
    }
}
