/*
 * Drives TamboroSocket through connecting, retrying, closing, session changes and disposal without
 * a real server. A test builds a socket over the fake connection, gives the fake client a session
 * and steps the host, because retries and reconnects advance only with the host's frames. Results
 * are read from the recorded log lines and exceptions, the fake's connect times and the socket's
 * ConnectionTask. The fake refuses connections unless a test clears Refuse, which has to happen
 * before the session arrives. The last tests cover the service provider and the adapters for the
 * older interfaces.
 */
using Nakama;
using Vantella.Game.Tests.Framework.Logging;
using Vantella.Platform.Engine;
using Zentaro.Tamboro;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Multiplayer.GameServer;

/// <summary>The real-time socket's connection, over the server client's socket and a fake server, in frame time.</summary>
public sealed class TamboroSocketTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SessionClient _client = new();
    private readonly FakeServerConnection _server = new();
    private readonly RecordingEngineLogger _log = new();

    public TamboroSocketTests() => _host.Step();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Passing a ready-made server socket routes connects into the fake, where ConnectTimes records
    /// them. A null policy does not switch retrying off: a refused attempt is still followed by
    /// another one within three seconds.
    /// </summary>
    private TamboroSocket NewSocket(IRetryPolicy? policy = null) =>
        new(_client, new TamboroSocket.Config(policy, _log), new Socket("http", "127.0.0.1", 7350, _server));

    /// <summary>
    /// Counts logged starts for user u1, not connects that reached the server. The two can differ:
    /// an attempt that begins after disposal logs this line and leaves ConnectTimes unchanged.
    /// </summary>
    private int Attempts => _log.Lines.Count(l => l.Contains("Connecting socket to session: u1", StringComparison.Ordinal));

    [Fact]
    public void AgainstARefusingServerThePolicyAllowsThreeAttemptsASecondApartThenStops()
    {
        var socket = NewSocket(new ConstantDelayRetryPolicy(1000, 3));
        _client.SignIn(SessionClient.SessionOf("u1"));
        _host.StepFrames(2);
        Assert.Equal(1, Attempts);
        Assert.Single(_log.Exceptions);

        _host.StepSeconds(1f);
        Assert.Equal(2, Attempts);
        _host.StepSeconds(1f);
        Assert.Equal(3, Attempts);
        Assert.Equal(3, _log.Exceptions.Count);
        Assert.All(_log.Exceptions, e => Assert.Contains("refused", e.Message));
        // The task is still pending after the third refusal, because the policy's delay runs once
        // more before the socket gives up. Only the 1.1 s step below carries it past that delay.
        Assert.False(socket.ConnectionTask.IsCompleted);

        _host.StepSeconds(1.1f);
        Assert.True(socket.ConnectionTask.IsFaulted);
        Assert.Equal("Connection failed: stopped retrying", socket.ConnectionTask.Exception!.InnerException!.Message);
        Assert.Equal(3, _server.ConnectTimes.Count);
        // Precision 1 compares after rounding to one decimal, so a gap of 1.02 s passes as 1.0 and
        // the frame length cannot fail the check.
        Assert.Equal(1.0, _server.ConnectTimes[1] - _server.ConnectTimes[0], 1);
        Assert.DoesNotContain(_log.Lines, l => l.Contains("Connected", StringComparison.Ordinal));
    }

    [Fact]
    public void AConnectThatReturnsWithoutAConnectionIsAFailedAttemptAndIsRetried()
    {
        _server.Refuse = false;
        _server.AnswerWithoutConnecting = true;
        var socket = NewSocket(new ConstantDelayRetryPolicy(1000, 2));
        _client.SignIn(SessionClient.SessionOf("u1"));
        // Two attempts at about 0 s and 1 s, then a last one-second wait before the socket stops,
        // end at about 2 s; 2.2 s leaves a margin of a few frames.
        _host.StepSeconds(2.2f);

        Assert.Equal(2, Attempts);
        Assert.Equal(2, _log.Exceptions.Count);
        Assert.All(_log.Exceptions, e => Assert.Equal("Connection failed: closed by user", e.Message));
        // With exactMatch false, derived types such as TaskCanceledException are rejected too, so
        // the failure cannot pass for a cancellation.
        Assert.IsNotType<OperationCanceledException>(_log.Exceptions[0], exactMatch: false);
        Assert.True(socket.ConnectionTask.IsFaulted);
        Assert.Equal("Connection failed: stopped retrying", socket.ConnectionTask.Exception!.InnerException!.Message);
    }

    [Fact]
    public void WhenTheServerClosesTheSocketItTellsItsListenersAndReconnectsWithoutDelay()
    {
        _server.Refuse = false;
        var socket = NewSocket();
        var events = new List<string>();
        socket.Connected += () => events.Add("connected");
        // The handler stores how many close lines were logged when the event fired, which turns
        // the order of event and log into a value: "closed:0" means the event came first.
        socket.Closed += () => events.Add("closed:" + _log.Lines.Count(l => l.EndsWith("Socket closed by the server", StringComparison.Ordinal)));
        _client.SignIn(SessionClient.SessionOf("u1"));
        _host.StepFrames(2);
        Assert.Contains("[TAMBORO SOCKET]: Connected", _log.Lines);
        Assert.Equal(new[] { "connected" }, events);

        _server.CloseFromServer();
        double closedAt = Time.timeAsDouble;
        _host.StepFrames(2);

        // the listeners hear of it before the socket logs it and reconnects
        Assert.Equal(new[] { "connected", "closed:0", "connected" }, events);
        Assert.Contains("[TAMBORO SOCKET]: Socket closed by the server", _log.Lines);
        Assert.Equal(2, _server.ConnectTimes.Count);
        Assert.True(_server.ConnectTimes[1] - closedAt < 0.05, "the reconnect waited");
        Assert.Empty(_log.Exceptions);
        socket.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DisposingTwiceClosesAndCancelsOnce(bool closeTakesAWhile)
    {
        _server.Refuse = false;
        var socket = NewSocket();
        _client.SignIn(SessionClient.SessionOf("u1"));
        _host.StepFrames(2);
        Assert.True(_server.IsConnected);
        // The pending close has to be in place before the first Dispose, so that the second call
        // finds the close unfinished. In the other case the fake closes without waiting.
        if (closeTakesAWhile) _server.PendingClose = new TaskCompletionSource();

        socket.Dispose();
        socket.Dispose();
        _host.StepFrames(2);
        if (closeTakesAWhile)
        {
            // the second dispose came while the first was still closing
            Assert.NotNull(socket.ServerSocket);
            _server.PendingClose!.SetResult();
            _host.StepFrames(2);
        }

        Assert.Equal(1, _server.Closes);
        Assert.Single(_log.Lines, l => l.EndsWith("Canceling socket connection", StringComparison.Ordinal));
        Assert.Null(socket.ServerSocket);
        // A server-side close would make a live socket reconnect, as the test above shows. The
        // single connect time proves that a disposed one no longer reacts.
        _server.CloseFromServer();
        _host.StepFrames(2);
        Assert.Single(_server.ConnectTimes);
    }

    [Fact]
    public void DisposingDuringARetryWaitEndsTheOperationQuietlyOnceTheWaitIsOver()
    {
        var socket = NewSocket();
        _client.SignIn(SessionClient.SessionOf("u1"));
        _host.StepFrames(2);
        Assert.Equal(1, Attempts);
        // The task is taken before Dispose, so the final check concerns the operation that was
        // waiting and not whatever the property returns later.
        Task connection = socket.ConnectionTask;

        socket.Dispose();
        _host.StepSeconds(3f);

        // the attempt that starts after the wait still logs its line, then stops without trying
        Assert.Equal(2, Attempts);
        Assert.Single(_server.ConnectTimes);
        Assert.Single(_log.Exceptions);
        Assert.True(connection.IsCompletedSuccessfully);
    }

    [Fact]
    public void ASessionThatComesAfterDisposalOnlyLogsTheConnectingLine()
    {
        _server.Refuse = false;
        var socket = NewSocket();
        Task connection = socket.ConnectionTask;
        socket.Dispose();
        _client.SignIn(SessionClient.SessionOf("u1"));
        _host.StepFrames(3);

        Assert.Equal(new[] { "[TAMBORO SOCKET]: Canceling socket connection", "[TAMBORO SOCKET]: Connecting socket to session: u1" },
            _log.Lines);
        Assert.Empty(_server.ConnectTimes);
        // Disposal ends the operation as a success, not as a fault or a cancellation, so code
        // awaiting this task sees no exception.
        Assert.True(connection.IsCompletedSuccessfully);
    }

    [Fact]
    public void ASessionChangeOfTheSameUserIsIgnoredAlsoWhileNotConnected()
    {
        // One allowed attempt is used up within the 1.5 s step, leaving the socket unconnected
        // with no retry due. A second connect time could then only come from the session change.
        NewSocket(new ConstantDelayRetryPolicy(1000, 1));
        _client.SignIn(SessionClient.SessionOf("u1"));
        _host.StepSeconds(1.5f);
        Assert.False(_server.IsConnected);

        _client.ChangeSession(SessionClient.SessionOf("u1"));
        _host.StepSeconds(1f);
        Assert.DoesNotContain(_log.Lines, l => l.EndsWith("Session changed", StringComparison.Ordinal));
        Assert.Single(_server.ConnectTimes);
    }

    [Fact]
    public void ASessionChangeOfTheSameUserIsIgnoredAndOfAnotherUserReconnectsAfterAQuarterSecond()
    {
        _server.Refuse = false;
        NewSocket();
        _client.SignIn(SessionClient.SessionOf("u1"));
        _host.StepFrames(2);

        _client.ChangeSession(SessionClient.SessionOf("u1"));
        _host.StepFrames(2);
        Assert.DoesNotContain(_log.Lines, l => l.EndsWith("Session changed", StringComparison.Ordinal));

        _client.ChangeSession(SessionClient.SessionOf("u2"));
        double changedAt = Time.timeAsDouble;
        _host.StepSeconds(0.5f);
        Assert.Contains("[TAMBORO SOCKET]: Session changed", _log.Lines);
        Assert.Contains("[TAMBORO SOCKET]: Closing socket", _log.Lines);
        Assert.Equal(2, _server.ConnectTimes.Count);
        // The lower bound proves the quarter-second wait took place; the upper one allows a few
        // frames on top of it.
        Assert.InRange(_server.ConnectTimes[1] - changedAt, 0.24, 0.3);
        Assert.Contains(_log.Lines, l => l.Contains("Connecting socket to session: u2", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutASessionTheClientsSocketOnlyLogsItsCreationAndTheKeyIsNeverLogged()
    {
        // The key is searched for in two places, the socket's own logger and the captured console,
        // since the client is not handed the recording logger.
        using var console = new Vantella.Game.Tests.Framework.Logging.ConsoleLines();
        var config = new TamboroClient.Config { IsLive = true };
        var client = new TamboroClient(config, "http", "127.0.0.1", 7350, "key-under-test");
        Assert.True(client.IsLive);
        var socket = new TamboroSocket(client, new TamboroSocket.Config(null, _log));
        _host.StepSeconds(3f);

        Assert.Equal(new[] { "[TAMBORO SOCKET]: Creating Socket" }, _log.Lines);
        Assert.False(client.CurrentSession.IsCompleted);
        socket.Dispose();
        _host.StepFrames(2);
        Assert.Equal(new[] { "[TAMBORO SOCKET]: Creating Socket", "[TAMBORO SOCKET]: Canceling socket connection" }, _log.Lines);
        Assert.DoesNotContain(_log.Lines, l => l.Contains("key-under-test", StringComparison.Ordinal));
        Assert.False(console.Any("key-under-test"));
    }

    [Fact]
    public void RemovingTheSocketsProviderDisposesTheSocket()
    {
        var sets = new Dictionary<string, TamboroConnectionParameters> { ["live"] = new() { live = true } };
        var provider = new TamboroSocketServiceProvider();
        // The registry is static, so leftovers could answer the lookups below. The finally block
        // empties it again even when an assertion fails.
        Services.RemoveAll(false);
        try
        {
            Services.RegisterInstance<ITamboroClientV2>(_client);
            Services.RegisterInstance<ITamboroConnectionDatabase>(
                new TamboroConnectionDatabase(sets, new MemoryKeyValueStore(), false, true, "live", "live", false));
            Services.Register<ITamboroSocketV2>(provider);
            var socket = Assert.IsType<TamboroSocket>(Services.Get<ITamboroSocketV2>());
            Assert.NotNull(socket.ServerSocket);

            Services.Remove<ITamboroSocketV2>();
            // The socket lets go of its server socket over frames, not necessarily inside Remove,
            // so the host is stepped before the check.
            _host.StepFrames(2);
            Assert.Null(socket.ServerSocket);
        }
        finally
        {
            Services.RemoveAll(false);
        }
    }

    [Fact]
    public void TheOlderSocketKnowsWhenTheSocketConnectedAndStartsOverWhenItCloses()
    {
        _server.Refuse = false;
        var socket = NewSocket();
        var older = new TamboroSocketAdapter(socket);
        var firstWait = older.WhenConnected;
        _client.SignIn(SessionClient.SessionOf("u1"));
        _host.StepFrames(2);
        Assert.True(firstWait.IsCompletedSuccessfully);

        _server.CloseFromServer();
        // One frame is enough for the adapter to replace its finished task; the new one is fetched
        // here and completes when the reconnect succeeds.
        _host.Step();
        var afterClose = older.WhenConnected;
        Assert.NotSame(firstWait, afterClose);
        _host.StepFrames(2);
        Assert.True(afterClose.IsCompletedSuccessfully);

        var adapter = new TamboroClientAdapter(_client, older);
        adapter.Dispose();
        adapter.Dispose();
        // disposing the older client disposed the older socket, which no longer follows the socket
        _server.CloseFromServer();
        _host.StepFrames(2);
        // A close made the adapter swap its task earlier, so getting the same task back shows that
        // it has stopped listening.
        Assert.Same(afterClose, older.WhenConnected);
        socket.Dispose();
    }
}
