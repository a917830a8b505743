/*
 * Runs the analytics sender against a local collector double and checks the requests, log lines
 * and stored queue that result. SendEvent turns an event and its contexts into an envelope and
 * stores it; stepping the world then drives the loop that posts batches, retries or drops them,
 * and removes what is done. Tests therefore send first, step until the collector or the log shows
 * enough, and only then assert. Where the queue is examined or a restart is played, a second store
 * is opened on the same file.
 */
using System.Text.Json;
using Vantella.Platform.Engine;
using Vantella.Platform.Tests.Net;
using Zentaro.Analytics;
using Zentaro.Analytics.Events;

namespace Vantella.Game.Tests.Integrations.Analytics.Sender;

public sealed class ZentaroAnalyticsTests : IDisposable
{
    private readonly AnalyticsWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static JsonElement Parse(string line) => JsonDocument.Parse(line).RootElement;

    /// <summary>
    /// The envelope carries its event as a string that itself holds JSON, hence the two parses. It
    /// throws for an event without deck_id.
    /// </summary>
    private static string Deck(string envelope) =>
        Parse(Parse(envelope).GetProperty("data").GetString()!).GetProperty("deck_id").GetString()!;

    [Fact]
    public void TheEnvelopeOfAWonMatchEndIsWrittenExactly()
    {
        using var collector = new CollectorDouble();
        var sender = _world.Sender(collector.Url);
        // The session id and the event id would differ on every run, so both are fixed to let the
        // whole text be compared.
        sender.SessionId = "5f0c7a8e-2b1d-4c3e-9f00-1a2b3c4d5e6f";
        sender.NewGuid = () => Guid.Parse("0d7e3a52-8c41-4f6b-a1e2-93b4c5d6e7f8");
        var game = GameCtx.GetWith(humans: 1, match_id: "m-1", mode: "Single", our_score: 71, players: 2,
            target_score: 60, their_score: 49, type: "SinglePlayer");

        sender.SendEvent(GameplayEndmatch.GetWith(GameplayEndmatch_Outcome.won), game);
        _world.StepUntil(() => collector.Count == 1);

        // The event and each context are JSON inside JSON strings, which is why their quotes are
        // escaped once more. The closing newline belongs to the format: it ends the last line of
        // the batch too.
        const string expected =
            "{\"data\":\"{\\\"outcome\\\":\\\"won\\\",\\\"action\\\":\\\"end match\\\",\\\"type\\\":\\\"gameplay\\\"," +
            "\\\"_schema\\\":\\\"depot:com.zentaro.vantella/analytics/gameplay_endmatch/1-0-0\\\"}\"," +
            "\"contexts\":[\"{\\\"humans\\\":1,\\\"match_id\\\":\\\"m-1\\\",\\\"mode\\\":\\\"Single\\\",\\\"our_score\\\":71," +
            "\\\"players\\\":2,\\\"target_score\\\":60,\\\"their_score\\\":49,\\\"type\\\":\\\"SinglePlayer\\\"," +
            "\\\"_schema\\\":\\\"depot:com.zentaro.vantella/analytics/game_ctx/1-0-0\\\"}\"]," +
            "\"eid\":\"0d7e3a52-8c41-4f6b-a1e2-93b4c5d6e7f8\",\"sid\":\"5f0c7a8e-2b1d-4c3e-9f00-1a2b3c4d5e6f\"," +
            "\"tstamp\":\"2024-05-17T09:30:15.1230000Z\",\"tstamp_is_safe\":true}\n";
        var request = Assert.Single(collector.Requests);
        Assert.Equal(expected, request.Text);
        // Comparing bytes as well pins the encoding to UTF-8 without a byte order mark.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(expected), request.Body);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/collect", request.Path);
        Assert.Equal("application/ndjson", request.ContentType);
    }

    [Theory]
    [InlineData(DateTimeKind.Unspecified)]
    [InlineData(DateTimeKind.Local)]
    public void TheTimestampIsUtcInTheRoundTripFormWhateverKindTheClockGives(DateTimeKind kind)
    {
        using var collector = new CollectorDouble();
        // 6789 ticks of 100 ns are 0.0006789 s, which fills all seven decimals of the round-trip
        // form.
        var utc = new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc).AddTicks(6789);
        // The local time is the same instant on the machine's clock and must be converted back to
        // UTC. The unspecified time keeps its digits and must be taken as UTC already, without a
        // shift.
        var clock = new FixedClock { Now = kind == DateTimeKind.Local ? utc.ToLocalTime() : DateTime.SpecifyKind(utc, kind), Safe = false };
        var sender = _world.Sender(collector.Url, clock: clock);

        sender.SendEvent(GameplayStartmatch.Instance);
        _world.StepUntil(() => collector.Count == 1);

        var envelope = Parse(collector.Requests[0].Lines[0]);
        Assert.Equal("2025-01-02T03:04:05.0006789Z", envelope.GetProperty("tstamp").GetString());
        Assert.False(envelope.GetProperty("tstamp_is_safe").GetBoolean());
    }

    [Fact]
    public void TwelveEventsGoAsABatchOfTenAndThenOneOfTwo()
    {
        using var collector = new CollectorDouble();
        var sender = _world.Sender(collector.Url);
        var names = Enumerable.Range(1, 12).Select(i => "deck" + i).ToArray();

        foreach (var name in names) sender.SendEvent(GlobalChoosedeck.GetWith(name));
        // The request reaching the collector does not mean the sender has dealt with the answer,
        // so the wait also covers CurrentOp; otherwise the queue could still hold the last batch.
        _world.StepUntil(() => collector.Count == 2 && sender.CurrentOp.IsCompleted);

        var requests = collector.Requests;
        Assert.Equal(new[] { 10, 2 }, requests.Select(r => r.Lines.Length));
        Assert.All(requests, r => Assert.EndsWith("}\n", r.Text));
        Assert.All(requests, r => Assert.Equal("application/ndjson", r.ContentType));
        // one shared record, filled anew for every send, yet every envelope holds its own deck
        Assert.Equal(names, requests.SelectMany(r => r.Lines).Select(Deck));
        // Event ids are new for each event, while the session id is shared by all those from one
        // sender.
        Assert.Equal(12, requests.SelectMany(r => r.Lines).Select(l => Parse(l).GetProperty("eid").GetString()).Distinct().Count());
        Assert.Single(requests.SelectMany(r => r.Lines).Select(l => Parse(l).GetProperty("sid").GetString()).Distinct());
        Assert.Empty(ReadQueue());
        Assert.Empty(_world.Warnings);
    }

    /// <summary>
    /// Reads through a newly opened store, so it reports what is in the file and not what the
    /// sender's own store holds in memory.
    /// </summary>
    private List<string> ReadQueue()
    {
        var ids = new List<string>();
        new AnalyticsPrefsPersistence(store: _world.OpenStore()).Load(ids, new List<string>());
        return ids;
    }

    [Fact]
    public void ThreeFailuresThenSuccessSendTheSameBytesFourTimesWithGrowingWaits()
    {
        // Requests are counted from 0, so numbers 0, 1 and 2 fail and the fourth succeeds.
        using var collector = new CollectorDouble(n => n < 3 ? 500 : 200);
        var sender = _world.Sender(collector.Url, args: new ZentaroAnalytics.OptionalArgs { logEventsToConsole = true }, random: 0.75);

        sender.SendEvent(GameplayStartmatch.Instance);
        sender.SendEvent(GlobalChoosedeck.GetWith("Napoletane"));
        // Small frames keep the measured waits close to the intended ones, because a wait can only
        // end on a frame.
        _world.StepUntil(() => collector.Count == 4 && sender.CurrentOp.IsCompleted, delta: 0.005f);

        var bodies = collector.Requests.Select(r => r.Text).ToList();
        // Identical text means the event ids and timestamps are kept across retries, so a batch
        // can be recognised if it arrives twice.
        Assert.Single(bodies.Distinct());
        Assert.Equal(2, collector.Requests[0].Lines.Length);

        var failures = _world.Log.Where(l => l.type == LogType.Warning).ToList();
        // The number in the warning is the base delay, which doubles after each failure; the
        // actual wait is spread around it by the random factor.
        Assert.Equal(new[] { 500, 1000, 2000 }, failures.Select(f =>
            int.Parse(System.Text.RegularExpressions.Regex.Match(f.message, "wait ~([0-9]+)ms").Groups[1].Value)));
        Assert.All(failures, f => Assert.StartsWith("Failed to send 2 events. wait ~", f.message));
        Assert.All(failures, f => Assert.Contains("\nan HTTP error occurred: HTTP/1.1 500", f.message));
        var sends = _world.Log.Where(l => l.message.StartsWith("[Analytics] Sending event batch (2):\n")).Select(l => l.time).ToList();
        Assert.Equal(4, sends.Count);
        // each wait is uniform(0.75) x twice the delay shown, in frame time: 750, 1500, 3000 ms
        var expected = new[] { 0.75, 1.5, 3.0 };
        for (var i = 0; i < 3; i++)
        {
            // Measured from the failure's log line to the next send's, so the time taken by the
            // request itself is left out.
            var waited = sends[i + 1] - failures[i].time;
            // The upper margin allows about two frames of 5 ms, and the lower one only rounding.
            Assert.InRange(waited, expected[i] - 1e-6, expected[i] + 0.011);
        }
        Assert.Contains(_world.Log, l => l.message == "[Analytics] Sent: ok 3");
        Assert.Empty(ReadQueue());
    }

    [Theory]
    [InlineData(400)]
    [InlineData(404)]
    [InlineData(413)]
    public void ABatchTheCollectorRefusesForGoodIsDroppedWithAWarningAndTheNextIsSent(int status)
    {
        using var collector = new CollectorDouble(n => n == 0 ? status : 200);
        // With one event per batch the refusal can cost only the first event; in a shared batch
        // both would be dropped together.
        var sender = _world.Sender(collector.Url, args: new ZentaroAnalytics.OptionalArgs { maxBatchLength = 1 });

        sender.SendEvent(GlobalChoosedeck.GetWith("refused"));
        sender.SendEvent(GlobalChoosedeck.GetWith("taken"));
        _world.StepUntil(() => collector.Count == 2 && sender.CurrentOp.IsCompleted);

        Assert.Equal(new[] { "refused", "taken" }, collector.Requests.Select(r => Deck(r.Lines.Single())));
        var warning = Assert.Single(_world.Warnings);
        Assert.StartsWith("[Analytics] The collector refused 1 events with status " + status + "; they are dropped.", warning);
        Assert.Empty(ReadQueue());
    }

    /// <summary>
    /// These answers may pass with time, so the batch stays queued and goes out again unchanged, in
    /// contrast to the statuses above.
    /// </summary>
    [Theory]
    [InlineData(408)]
    [InlineData(429)]
    [InlineData(503)]
    public void TimeOutsThrottlingAndServerErrorsAreRetried(int status)
    {
        using var collector = new CollectorDouble(n => n == 0 ? status : 200);
        var sender = _world.Sender(collector.Url);

        sender.SendEvent(GlobalChoosedeck.GetWith("kept"));
        _world.StepUntil(() => collector.Count == 2 && sender.CurrentOp.IsCompleted);

        Assert.Equal(collector.Requests[0].Text, collector.Requests[1].Text);
        Assert.StartsWith("Failed to send 1 events. wait ~500ms and retry.\n", Assert.Single(_world.Warnings));
    }

    [Fact]
    public void EventsQueuedWhileTheCollectorIsDownAreSentByTheNextRunFirst()
    {
        var down = _world.Sender(LoopbackHttpServer.RefusingUrl());
        foreach (var name in new[] { "a", "b", "c" }) down.SendEvent(GlobalChoosedeck.GetWith(name));
        // A second warning shows that the batch was tried again and not given up after the first
        // network error.
        _world.StepUntil(() => _world.Warnings.Count() >= 2);
        // The first sender must be stopped before the next one works on the same file, or both
        // would go on handling the same events.
        down.Stop();
        Assert.All(_world.Warnings, w => Assert.Contains("Failed to send 3 events", w));
        Assert.Contains("a network error occurred: ", _world.Warnings.First());

        using var collector = new CollectorDouble();
        var next = _world.Sender(collector.Url, new AnalyticsPrefsPersistence(store: _world.OpenStore()));
        Assert.NotEqual(down.SessionId, next.SessionId);
        next.SendEvent(GlobalChoosedeck.GetWith("d"));
        _world.StepUntil(() => collector.Count == 1 && next.CurrentOp.IsCompleted);

        var lines = collector.Requests[0].Lines;
        // The older events come ahead of the new one, and all four fit into a single batch.
        Assert.Equal(new[] { "a", "b", "c", "d" }, lines.Select(Deck));
        // An envelope is stored complete, so events from the earlier run keep the session they
        // were made in.
        Assert.Equal(down.SessionId, Parse(lines[0]).GetProperty("sid").GetString());
        Assert.Empty(ReadQueue());
    }

    [Fact]
    public void AnEventAcceptedBeforeTheProcessIsKilledIsSentByTheNextRun()
    {
        // every accepted event is in the file when SendEvent returns; the process dies while storing the third
        var store = new KillableStore(_world.OpenStore()) { KillAtWrite = 3 };
        var dying = _world.Sender(LoopbackHttpServer.RefusingUrl(), new AnalyticsPrefsPersistence(store: store));
        foreach (var name in new[] { "a", "b", "c" }) dying.SendEvent(GlobalChoosedeck.GetWith(name));
        Assert.True(store.Dead);
        // The failed write does not reach the caller of SendEvent: the loop above ran to its end,
        // and the IOException appears only in the log.
        Assert.Single(_world.Log, l => l.type == LogType.Exception && l.message.StartsWith("IOException: "));
        dying.Stop();

        using var collector = new CollectorDouble();
        var next = _world.Sender(collector.Url, new AnalyticsPrefsPersistence(store: _world.OpenStore()));
        next.SendEvent(GlobalChoosedeck.GetWith("d"));
        _world.StepUntil(() => collector.Count == 1 && next.CurrentOp.IsCompleted);

        // "c" is missing because its storing was cut short, while the two stored before it
        // survive.
        Assert.Equal(new[] { "a", "b", "d" }, collector.Requests[0].Lines.Select(Deck));
    }

    [Fact]
    public void AFailureOfTheStoreInsideTheLoopIsLoggedAndTheLoopGoesOn()
    {
        using var collector = new CollectorDouble();
        var store = new KillableStore(_world.OpenStore());
        var sender = _world.Sender(collector.Url, new AnalyticsPrefsPersistence(store: store));
        sender.SendEvent(GlobalChoosedeck.GetWith("late"));
        // Set only after SendEvent has returned, so the event is safely stored and the two
        // failures hit the sending loop's reads.
        store.FailingReads = 2;
        _world.StepUntil(() => collector.Count == 1 && sender.CurrentOp.IsCompleted);

        Assert.Equal(new[] { "late" }, collector.Requests[0].Lines.Select(Deck));
        var errors = _world.Errors.ToList();
        // The joined errors are the assertion's message, so a wrong count shows what was logged.
        Assert.True(errors.Count == 2, string.Join("\n", errors));
        Assert.StartsWith("[Analytics] Sending events failed (IOException: the store could not be read); trying again in 750ms", errors[0]);
        // The wait doubles from 750 to 1500 ms, so failures inside the loop back off as failed
        // requests do.
        Assert.Contains("trying again in 1500ms", errors[1]);
        Assert.Empty(ReadQueue());
    }

    /// <summary>
    /// Writes its text under "c", the same property as Ctx2, which lets ContextsOf read either
    /// kind. Name tells a registered instance from one passed to SendEvent.
    /// </summary>
    private sealed class Ctx1 : AnalyticsContext
    {
        public string Name = "";
        public override void WriteJson(Utf8JsonWriter writer)
        {
            writer.WriteStartObject();
            writer.WriteString("c", Name);
            writer.WriteEndObject();
        }
    }

    private sealed class Ctx2 : AnalyticsContext
    {
        public override void WriteJson(Utf8JsonWriter writer)
        {
            writer.WriteStartObject();
            writer.WriteString("c", "two");
            writer.WriteEndObject();
        }
    }

    /// <summary>
    /// Its factory below returns null, so WriteJson must not be reached; the exception would expose
    /// a sender that wrote it anyway.
    /// </summary>
    private sealed class Ctx3 : AnalyticsContext
    {
        public override void WriteJson(Utf8JsonWriter writer) => throw new InvalidOperationException("never written");
    }

    /// <summary>
    /// The line index runs over the requests joined together, so it does not matter how the events
    /// were split into batches. Each context is again a string holding JSON.
    /// </summary>
    private string[] ContextsOf(CollectorDouble collector, int line) =>
        Parse(collector.Requests.SelectMany(r => r.Lines).ElementAt(line)).GetProperty("contexts").EnumerateArray()
            .Select(c => Parse(c.GetString()!).GetProperty("c").GetString()!).ToArray();

    [Fact]
    public void ContextsAreAttachedOnceByTypeInOrderAndExplicitOnesAlwaysLast()
    {
        using var collector = new CollectorDouble();
        var sender = _world.Sender(collector.Url);
        var one = new Ctx1 { Name = "one" };
        sender.RegisterContext(() => one);
        sender.RegisterContext(() => new Ctx2());
        sender.RegisterContext<Ctx3>(() => null);
        // Ctx3's factory gives nothing; a type listed globally and for the event comes once, at its global place
        sender.SetGlobalContexts(typeof(Ctx1), typeof(Ctx3));
        sender.SetContextsFor<GameplayStartmatch>(typeof(Ctx2), typeof(Ctx1));

        // The explicit Ctx1 does not replace the registered one of the same type: both are
        // written. The null among the explicit contexts is skipped.
        sender.SendEvent(GameplayStartmatch.Instance, new Ctx1 { Name = "explicit" }, null!);
        sender.SendEvent(GameplayContinuematch.Instance);
        _world.StepUntil(() => collector.Count >= 1 && sender.CurrentOp.IsCompleted);

        // "one" comes from the global list, Ctx3 gives nothing, "two" comes from the list for this
        // event, and the explicit context closes the row.
        Assert.Equal(new[] { "one", "two", "explicit" }, ContextsOf(collector, 0));
        // The second event has no list of its own, so it gets just the global contexts.
        Assert.Equal(new[] { "one" }, ContextsOf(collector, 1));
        Assert.Throws<ArgumentNullException>("getContext", () => sender.RegisterContext<Ctx1>(null!));
    }

    [Fact]
    public void AFailingContextFactoryDropsOnlyThatEvent()
    {
        using var collector = new CollectorDouble();
        var sender = _world.Sender(collector.Url);
        var fail = true;
        // The lambda captures the variable itself, so changing fail later changes what the factory
        // does.
        sender.RegisterContext(() => fail ? throw new InvalidOperationException("no user yet") : new Ctx2());
        sender.SetGlobalContexts(typeof(Ctx2));

        sender.SendEvent(GlobalChoosedeck.GetWith("lost"));
        // No frame has been stepped yet, and the first event is lost all the same: factories run
        // inside SendEvent, not when the batch goes out.
        fail = false;
        sender.SendEvent(GlobalChoosedeck.GetWith("kept"));
        _world.StepUntil(() => collector.Count == 1 && sender.CurrentOp.IsCompleted);

        Assert.Equal(new[] { "kept" }, collector.Requests[0].Lines.Select(Deck));
        Assert.Equal(new[] { "two" }, ContextsOf(collector, 0));
        var dropped = Assert.Single(_world.Log, l => l.type is LogType.Error or LogType.Exception);
        Assert.Equal((LogType.Exception, "InvalidOperationException: no user yet"), (dropped.type, dropped.message));
    }

    /// <summary>
    /// Plain http is refused even for a private network address, and another scheme is refused even
    /// on loopback.
    /// </summary>
    [Theory]
    [InlineData("http://collector.example.com/events")]
    [InlineData("ftp://127.0.0.1/events")]
    [InlineData("http://10.0.0.1/events")]
    public void APlainHttpEndpointAwayFromThisMachineIsRefused(string url)
    {
        var error = Assert.Throws<ArgumentException>(() => new ZentaroAnalytics(url, new FixedClock()));
        Assert.Equal("endpointUrl", error.ParamName);
    }

    /// <summary>
    /// Plain http is accepted for loopback only, whether given as an IPv4 address, as localhost or
    /// as a bracketed IPv6 address; https may point anywhere.
    /// </summary>
    [Theory]
    [InlineData("https://collector.example.com/events")]
    [InlineData("http://127.0.0.1:8080/events")]
    [InlineData("http://localhost/events")]
    [InlineData("http://[::1]:9000/")]
    public void HttpsAndLoopbackEndpointsAreTaken(string url)
    {
        var sender = new ZentaroAnalytics(url, new FixedClock(), new ZentaroAnalytics.OptionalArgs { persistence = new AnalyticsPrefsPersistence(store: _world.OpenStore()) });
        Assert.Equal(new Uri(url), sender.Endpoint);
    }

    [Fact]
    public void ConstructionFailsOnAMissingEndpointOrClockBeforeAnythingElse()
    {
        // For an empty address the text "endpointUrl" is the exception's message, whereas the
        // refused addresses above carry it as ParamName, so this check reads Message.
        Assert.Equal("endpointUrl", Assert.Throws<ArgumentException>(() => new ZentaroAnalytics("", new FixedClock())).Message);
        Assert.Equal("getNow", Assert.Throws<ArgumentNullException>(() => new ZentaroAnalytics("https://a.example/", null!,
            new ZentaroAnalytics.OptionalArgs { persistence = new AnalyticsPrefsPersistence(store: _world.OpenStore()) })).ParamName);
        Assert.Throws<UriFormatException>(() => new ZentaroAnalytics("not a url", new FixedClock()));
        // None of the failed constructions may have created the queue file.
        Assert.False(File.Exists(_world.StorePath));
    }

    /// <summary>
    /// The lower bound is half of minRetryDelay but at least 500: 4000 gives 2000, while 700 would
    /// give 350 and is raised to 500. The null row uses the defaults, and a batch length of 0 is
    /// raised to 1.
    /// </summary>
    [Theory]
    [InlineData(null, 500, 30000, 10)]
    [InlineData(4000, 2000, 30000, 10)]
    [InlineData(700, 500, 30000, 10)]
    [InlineData(1000, 500, 30000, 0)]
    public void TheOptionsSetTheBackOffBoundsAndTheBatchLength(int? minRetry, int min, int max, int batch)
    {
        var args = minRetry == null ? null : new ZentaroAnalytics.OptionalArgs { minRetryDelay = minRetry.Value, maxBatchLength = batch };
        if (args != null) args.persistence = new AnalyticsPrefsPersistence(store: _world.OpenStore());
        var sender = minRetry == null
            ? _world.Sender("https://a.example/")
            : new ZentaroAnalytics("https://a.example/", new FixedClock(), args);
        Assert.Equal((min, max), sender.RetryDelays);
        Assert.Equal(Math.Max(batch, 1), sender.MaxBatchLength);
        Assert.Equal("application/ndjson", sender.ContentType);
    }

    [Fact]
    public void RetryWaitsStayWithinTheBoundsAndSettleAtTheMaximumWithoutDroppingBack()
    {
        var sender = _world.Sender("https://a.example/");
        var delay = 500;
        sender.NextRandom = () => 0.0;
        // The wait is the random factor times twice the delay, held between 500 and 30000. A
        // factor of 0 would give 0, so the lower bound applies, while the delay still doubles to
        // 1000.
        Assert.Equal(500, sender.BackOff(ref delay, out var shown));
        Assert.Equal((500, 1000), (shown, delay));

        sender.NextRandom = () => 1.0;
        var waits = Enumerable.Range(0, 40).Select(_ => sender.BackOff(ref delay, out _)).ToList();
        // With a factor of 1 the wait is twice the delay: 1000 gives 2000, and the fifth call
        // would give 32000, so it is cut to 30000.
        Assert.Equal(new[] { 2000, 4000, 8000, 16000, 30000 }, waits.Take(5));
        Assert.All(waits.Skip(4), w => Assert.Equal(30000, w));
        // The delay itself is not held at 30000 but goes on doubling, and 40 calls are enough to
        // pass the int range. It has to stop at int.MaxValue, because a wrapped negative value
        // would throw the wait back to the minimum.
        Assert.Equal(int.MaxValue, delay);
    }

    [Fact]
    public void NothingIsQueuedTwiceNorLostWhileTheCollectorStaysDown()
    {
        var sender = _world.Sender(LoopbackHttpServer.RefusingUrl());
        sender.SendEvent(GlobalChoosedeck.GetWith("a"));
        // "a" is already being retried when "b" arrives, so the second event is stored while a
        // batch is in hand.
        _world.StepUntil(() => _world.Warnings.Count() >= 3);
        sender.SendEvent(GlobalChoosedeck.GetWith("b"));
        _world.StepUntil(() => _world.Warnings.Count() >= 5);

        // The batch in hand is repeated as it was and does not take in "b", so every warning still
        // counts one event.
        Assert.All(_world.Warnings, w => Assert.Contains("Failed to send 1 events", w));
        // Two entries remain, one for each event: the retries neither stored "a" again nor removed
        // it.
        Assert.Equal(2, ReadQueue().Count);
    }
}
