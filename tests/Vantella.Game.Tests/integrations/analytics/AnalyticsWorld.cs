using System.Diagnostics;
using System.Net;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.Tests.Net;
using Zentaro.Analytics;

namespace Vantella.Game.Tests.Integrations.Analytics;

/// <summary>One request the collector received.</summary>
public sealed record CollectorRequest(string Method, string Path, string? ContentType, byte[] Body)
{
    public string Text => System.Text.Encoding.UTF8.GetString(Body);

    /// <summary>The envelopes of the body, without the line feed that ends each.</summary>
    public string[] Lines => Text.Split('\n')[..^1];
}

/// <summary>An in-process analytics collector on loopback that records every request and answers with the
/// scripted status of that request's number (0 for the first).</summary>
public sealed class CollectorDouble : IDisposable
{
    private readonly LoopbackHttpServer _server;
    private readonly List<CollectorRequest> _requests = new();

    public CollectorDouble(Func<int, int>? status = null)
    {
        Status = status ?? (_ => 200);
        _server = new LoopbackHttpServer(HandleAsync);
    }

    public Func<int, int> Status { get; set; }

    public string Url => _server.Url + "collect";

    public List<CollectorRequest> Requests
    {
        get
        {
            lock (_requests) return new List<CollectorRequest>(_requests);
        }
    }

    public int Count
    {
        get
        {
            lock (_requests) return _requests.Count;
        }
    }

    private async Task HandleAsync(HttpListenerRequest request, HttpListenerResponse response)
    {
        using var body = new MemoryStream();
        await request.InputStream.CopyToAsync(body);
        int index;
        lock (_requests)
        {
            index = _requests.Count;
            _requests.Add(new CollectorRequest(request.HttpMethod, request.Url!.AbsolutePath, request.ContentType, body.ToArray()));
        }
        await LoopbackHttpServer.WriteAsync(response, Status(index), "ok " + index);
    }

    public void Dispose() => _server.Dispose();
}

/// <summary>A clock that says what it is told.</summary>
public sealed class FixedClock : ISafeTimeProvider
{
    public DateTime Now = new(2024, 5, 17, 9, 30, 15, 123, DateTimeKind.Utc);
    public bool Safe = true;

    public (DateTime utcNow, bool isSafe) GetUtcNow() => (Now, Safe);
}

/// <summary>
/// A store that stops working at a chosen write, as a process killed there would: the write that is hit and
/// every later one throw, and nothing of them reaches the file.
/// </summary>
public sealed class KillableStore : IKeyValueStore
{
    private readonly IKeyValueStore _inner;
    private int _writes;

    public KillableStore(IKeyValueStore inner) => _inner = inner;

    /// <summary>The number of the write (batch or single change, from 1) that dies; 0 never.</summary>
    public int KillAtWrite;

    /// <summary>Load-time faults: the next this many reads of the counters throw.</summary>
    public int FailingReads;

    public bool Dead => KillAtWrite > 0 && _writes >= KillAtWrite;

    private int _batchDepth;

    // A change inside a batch is part of that batch's one write.
    private void Write(Action change)
    {
        if (_batchDepth > 0)
        {
            change();
            return;
        }
        _writes++;
        if (Dead) throw new IOException("the process was killed during write " + _writes);
        change();
    }

    public bool HasKey(string key) => _inner.HasKey(key);

    public int GetInt(string key, int defaultValue)
    {
        if (FailingReads > 0)
        {
            FailingReads--;
            throw new IOException("the store could not be read");
        }
        return _inner.GetInt(key, defaultValue);
    }

    public string GetString(string key, string defaultValue) => _inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) => Write(() => _inner.SetInt(key, value));
    public void SetString(string key, string value) => Write(() => _inner.SetString(key, value));
    public void DeleteKey(string key) => Write(() => _inner.DeleteKey(key));
    public IEnumerable<string> Keys() => _inner.Keys();
    public void Batch(Action changes) => Write(() =>
    {
        _batchDepth++;
        try
        {
            _inner.Batch(changes);
        }
        finally
        {
            _batchDepth--;
        }
    });
    public string KeepCopy(string reason) => _inner.KeepCopy(reason);
}

/// <summary>
/// The headless engine, a data folder of its own, the queue's store file in it, and the log with the
/// virtual time of every line.
/// </summary>
public sealed class AnalyticsWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "vantella-analytics-" + Guid.NewGuid().ToString("N"));
    public readonly List<(string message, LogType type, double time)> Log = new();
    private readonly List<ZentaroAnalytics> _senders = new();

    public AnalyticsWorld()
    {
        Directory.CreateDirectory(Dir);
        Application.logMessageReceived += OnLog;
    }

    private void OnLog(string message, string stack, LogType type) => Log.Add((message, type, Time.unscaledTimeAsDouble));

    public IEnumerable<string> Errors => Log.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.message);

    public IEnumerable<string> Warnings => Log.Where(l => l.type == LogType.Warning).Select(l => l.message);

    /// <summary>The queue's store as a new run of the game opens it from the file.</summary>
    public PreferencesKeyValueStore OpenStore() => new(new PreferencesStore(Dir, PreferencesKeyValueStore.DefaultFileName));

    public string StorePath => Path.Combine(Dir, PreferencesKeyValueStore.DefaultFileName);

    public ZentaroAnalytics Sender(string url, IAnalyticsPersistence? persistence = null, ZentaroAnalytics.OptionalArgs? args = null,
        ISafeTimeProvider? clock = null, double random = 0.75)
    {
        // the test's body runs under the test framework's context; the send loop resumes on the main thread's
        SynchronizationContext.SetSynchronizationContext(EngineLoop.MainContext);
        args ??= new ZentaroAnalytics.OptionalArgs();
        args.persistence = persistence ?? new AnalyticsPrefsPersistence(store: OpenStore());
        var sender = new ZentaroAnalytics(url, clock ?? new FixedClock(), args) { NextRandom = () => random };
        _senders.Add(sender);
        return sender;
    }

    /// <summary>Steps frames (giving the loopback sockets a moment between them) until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, float delta = HeadlessHost.DefaultDelta, double wallSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < wallSeconds, "the condition did not come true in time");
            Host.Step(delta);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames for a while of virtual time, the sockets getting their moments.</summary>
    public void StepFor(double seconds, float delta = HeadlessHost.DefaultDelta)
    {
        var end = Time.unscaledTimeAsDouble + seconds;
        StepUntil(() => Time.unscaledTimeAsDouble >= end, delta);
    }

    public void Dispose()
    {
        foreach (var sender in _senders) sender.Stop();
        Application.logMessageReceived -= OnLog;
        Host.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
