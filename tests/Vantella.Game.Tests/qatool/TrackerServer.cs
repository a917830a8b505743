/*
 * Answers HTTP calls from the code under test with canned JSON chosen by path, and for pages by
 * method too. The listener hands each request to one handler, which reads the whole body, records
 * the request and takes any queued failure under a single lock, and only then picks a reply. Tests
 * queue failures before the calls they should hit and read the recorded requests afterwards.
 */
using System.Net;
using Vantella.Platform.Tests.Net;

namespace Vantella.Game.Tests.QaTool;

/// <summary>An in-process stand-in for the task tracker and the database service on loopback: records every
/// request and answers as they do (task and page ids, permalinks, attachment results), or fails on demand.</summary>
public sealed class TrackerServer : IDisposable
{
    public sealed record Received(string Method, string Path, string Query, Dictionary<string, string> Headers, byte[] Body)
    {
        public string Text => System.Text.Encoding.UTF8.GetString(Body);
    }

    private readonly LoopbackHttpServer _server;
    private readonly object _gate = new();
    private readonly List<Received> _received = new();
    private readonly Queue<int> _failures = new();
    private int _tasks, _pages, _attachments;

    public TrackerServer()
    {
        _server = new LoopbackHttpServer(HandleAsync);
    }

    /// <summary>
    /// Without the trailing slash, a caller can append a path such as /v1/pages and still match the
    /// exact comparisons in the handler.
    /// </summary>
    public string Url => _server.Url.TrimEnd('/');

    public IReadOnlyList<Received> Requests
    {
        // Returns a copy made under the lock, so a test can enumerate it while further requests
        // are being recorded.
        get { lock (_gate) return _received.ToList(); }
    }

    /// <summary>The next requests are answered with these statuses, one each, before answering normally again.</summary>
    public void FailNext(params int[] statuses)
    {
        lock (_gate) foreach (var s in statuses) _failures.Enqueue(s);
    }

    private async Task HandleAsync(HttpListenerRequest request, HttpListenerResponse response)
    {
        using var memory = new MemoryStream();
        await request.InputStream.CopyToAsync(memory);
        // Header names compare without regard to case, so a lookup does not depend on how the
        // client wrote them.
        var headers = request.Headers.AllKeys.Where(k => k != null).ToDictionary(k => k!, k => request.Headers[k]!, StringComparer.OrdinalIgnoreCase);
        var path = request.Url!.AbsolutePath;
        int? failure = null;
        // Recording and dequeuing share one lock, so failures go out in the order requests are
        // recorded. After FailNext(500, 429) the first two requests get those statuses and the
        // third is routed normally; all three are recorded, and the failed ones use up no id.
        lock (_gate)
        {
            _received.Add(new Received(request.HttpMethod, path, request.Url.Query, headers, memory.ToArray()));
            if (_failures.Count > 0) failure = _failures.Dequeue();
        }
        if (failure is { } status)
        {
            await LoopbackHttpServer.WriteAsync(response, status, "{\"errors\":[{\"message\":\"failed on purpose\"}]}", "application/json");
            return;
        }
        string body;
        if (path == "/api/1.0/tasks")
        {
            // Runs outside the lock, hence the atomic increment; ids start at T1.
            var id = "T" + Interlocked.Increment(ref _tasks);
            body = "{\"data\":{\"gid\":\"" + id + "\",\"permalink_url\":\"https://tracker.test/0/" + id + "\"}}";
        }
        else if (path.StartsWith("/api/1.0/tasks/") && path.EndsWith("/attachments"))
            body = "{\"data\":{\"gid\":\"A" + Interlocked.Increment(ref _attachments) + "\",\"resource_type\":\"attachment\"}}";
        else if (path.StartsWith("/api/1.0/sections/")) body = "{\"data\":{}}";
        else if (path == "/v1/pages" && request.HttpMethod == "POST")
        {
            var id = "P" + Interlocked.Increment(ref _pages);
            body = "{\"object\":\"page\",\"id\":\"" + id + "\",\"url\":\"https://db.test/" + id + "\"}";
        }
        else if (path.StartsWith("/v1/pages/") && request.HttpMethod == "PATCH") body = "{\"object\":\"page\"}";
        else
        {
            await LoopbackHttpServer.WriteAsync(response, 404, "{}", "application/json");
            return;
        }
        await LoopbackHttpServer.WriteAsync(response, 200, body, "application/json");
    }

    public void Dispose() => _server.Dispose();
}
