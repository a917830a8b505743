using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Vantella.RealtimeServer.Grains;
using Vantella.RealtimeServer.Hosting;
using Vantella.RealtimeServer.Protocol;

namespace Vantella.RealtimeServer.FrontEnd
{
    /// <summary>
    /// One client's TCP connection: reads its frames in order, answers them through the user's session grain,
    /// writes the notifications the grains push, checks in with the session now and then, and reports a drop
    /// to the session, which then holds it for recovery. A drop is a closed socket, silence, a client that does
    /// not take what is sent to it (more than the send allowance waiting, or one write that does not finish in
    /// time), or a request that cannot reach the cluster for too long.
    /// </summary>
    internal sealed class ClientConnection : IConnectionObserver, ILocalConnection
    {
        private readonly TcpClient _client;
        private readonly IGrainFactory _grains;
        private readonly LocalConnections _local;
        private readonly SessionRoutes _routes;
        private readonly RealtimeServerOptions _options;
        private readonly ILogger _log;
        private readonly FrameSender _sender;
        // While a connect or a recover waits for its answer, the notifications that reach the connection wait behind
        // it: the client hears of its session before it hears from it (the frames held for a recovery among them).
        private readonly Lock _pushGate = new();
        private List<string>? _pushesHeld;
        private readonly CancellationTokenSource _stop = new();
        private IConnectionObserver? _reference;
        private string? _user;
        // Made once: the factory resolves a grain's interface type by reflection each time it makes a reference.
        private ISessionGrain? _session;
        // The room of the last move or check-in, its reference made once (read by the sweep's check-ins too).
        private RoomReference? _room;
        private string? _sessionId;
        private bool _endedByServer;
        // Whether a frame is being answered (1), and a close came meanwhile (2): the close waits for that answer,
        // so that a request whose handling ends the session still hears its result.
        private int _answering;
        private long _lastFrameTicks = Environment.TickCount64;
        private long _lastCheckInTicks = Environment.TickCount64;
        private int _checkingIn;
        private int _checkInsAtTheRoom;

        public ClientConnection(TcpClient client, IGrainFactory grains, LocalConnections local, SessionRoutes routes, RealtimeServerOptions options, ILogger log)
        {
            _client = client;
            _grains = grains;
            _local = local;
            _routes = routes;
            _options = options;
            _log = log;
            client.NoDelay = true;
            _sender = new FrameSender(client.Client, options.MaxQueuedBytes, Abort);
        }

        private ISessionGrain Session => _session!;

        public async Task Run(CancellationToken serverStopping)
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(serverStopping, _stop.Token);
            CancellationToken cancel = linked.Token;
            _reference = _grains.CreateObjectReference<IConnectionObserver>(this);
            _local.Add(_reference, this);
            var reader = new LineReader(_client.Client, _options.MaxFrameBytes);
            try
            {
                while (!cancel.IsCancellationRequested)
                {
                    ReadOnlyMemory<byte>? line = await reader.ReadLine(cancel);
                    if (line == null) break;
                    Interlocked.Exchange(ref _lastFrameTicks, Environment.TickCount64);
                    if (line.Value.Length == 0) continue;
                    Volatile.Write(ref _answering, 1);
                    try
                    {
                        await HandleFrame(line.Value);
                    }
                    finally
                    {
                        if (Interlocked.Exchange(ref _answering, 0) == 2) Finish();
                    }
                }
            }
            catch (InvalidDataException)
            {
                _log.LogWarning("[FRONTEND] Closed a connection of {User}: frame over {Max} bytes", _user ?? "?", _options.MaxFrameBytes);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
            catch (Exception e)
            {
                _log.LogError("[FRONTEND] The connection of {User} failed: {Error}", _user ?? "?", e);
            }
            finally
            {
                _stop.Cancel();
                _sender.Complete();
                // A write still under way ends with the socket.
                _client.Dispose();
                try { await _sender.Drained; } catch (Exception) { }
                reader.Release();
                if (_user != null && _sessionId != null && !_endedByServer)
                {
                    try { await Session.Dropped(_sessionId, _reference); }
                    catch (Exception e) { _log.LogWarning("[FRONTEND] Could not report the drop of {User}: {Error}", _user, e.Message); }
                }
                if (_reference != null)
                {
                    _local.Remove(_reference);
                    _grains.DeleteObjectReference<IConnectionObserver>(_reference);
                }
            }
        }

        /// <summary>Ends the connection as a drop: the session is held for the client's recovery.</summary>
        private void Abort(string why)
        {
            if (_stop.IsCancellationRequested) return;
            _log.LogDebug("[FRONTEND] Dropped the connection of {User}: {Why}", _user ?? "?", why);
            _stop.Cancel();
            // A write stuck on a full socket ends only with the socket.
            try { _client.Client.Close(0); } catch (Exception) { }
        }

        /// <summary>
        /// Called by the front-end's one sweep over its connections: ends a connection silent for too long or stuck
        /// in a write, and checks in with the session when it is time.
        /// </summary>
        public void Sweep(long now, in SweepLimits limits)
        {
            if (_stop.IsCancellationRequested) return;
            if (now - Interlocked.Read(ref _lastFrameTicks) > limits.SilenceMs)
            {
                Abort("silence");
                return;
            }
            long writing = _sender.WriteStartedTicks;
            if (writing != 0 && now - writing > limits.WriteTimeoutMs)
            {
                Abort("a write did not finish within " + limits.WriteTimeoutMs / 1000 + " s");
                return;
            }
            if (now - _lastCheckInTicks >= limits.HeartbeatMs && _sessionId != null && Interlocked.Exchange(ref _checkingIn, 1) == 0)
            {
                _lastCheckInTicks = now;
                CheckIn().ContinueWith(_ => Volatile.Write(ref _checkingIn, 0), TaskScheduler.Default);
            }
        }

        /// <summary>One check-in in this many goes to the session even when the room alone would do.</summary>
        private const int SessionCheckInEvery = 12;

        private sealed record RoomReference(string Id, IRoomGrain Grain);

        private IRoomGrain Room(string id)
        {
            RoomReference? known = _room;
            if (known == null || known.Id != id) _room = known = new RoomReference(id, _grains.GetGrain<IRoomGrain>(id));
            return known.Grain;
        }

        /// <summary>
        /// Checks in with the session; a session that is gone (or has moved to a newer connection) ends this one.
        /// A session this connection holds on this node is there: only its room, if any, is looked at (a room found
        /// gone is the session's to handle), and the session itself now and then, so that it counts as in use and
        /// is not put away as idle.
        /// </summary>
        private async Task CheckIn()
        {
            string sessionId = _sessionId!;
            int result;
            try
            {
                if (++_checkInsAtTheRoom < SessionCheckInEvery && _routes.Holds(_user!, this, out string? roomId)
                    && (roomId == null || await Room(roomId).Touch(_user!) != ResultCode.ResourceNotFound))
                    return;
                _checkInsAtTheRoom = 0;
                result = await Session.Heartbeat(sessionId, _reference!);
            }
            catch (Exception e) when (IsTransient(e) || e is ObjectDisposedException)
            {
                // The cluster is changing (a node went away); the next check-in tries again.
                return;
            }
            if (result == ResultCode.ResourceNotFound && _sessionId == sessionId) Close("the session is gone").Ignore();
        }

        private void Send(string line) => _sender.Send(line);

        public Task Push(string line)
        {
            lock (_pushGate)
            {
                if (_pushesHeld != null) _pushesHeld.Add(line);
                else Send(line);
            }
            return Task.CompletedTask;
        }

        public void PushUtf8(ReadOnlySpan<byte> frame)
        {
            lock (_pushGate)
            {
                if (_pushesHeld != null) _pushesHeld.Add(Encoding.UTF8.GetString(frame[..^1]));
                else _sender.Send(frame);
            }
        }

        private void HoldPushes()
        {
            lock (_pushGate) _pushesHeld ??= new List<string>();
        }

        /// <summary>Sends the answer (when there is one), then the notifications that waited behind it.</summary>
        private void ReleasePushes(string? answer)
        {
            lock (_pushGate)
            {
                if (answer != null) Send(answer);
                if (_pushesHeld != null)
                    foreach (string line in _pushesHeld) Send(line);
                _pushesHeld = null;
            }
        }

        /// <summary>A connect or a recover: the session's answer, with the notifications held until the answer is sent.</summary>
        private async Task<ConnectAnswer> Opening(Func<Task<ConnectAnswer>> call)
        {
            HoldPushes();
            try
            {
                return await Reliably(call);
            }
            catch (Exception)
            {
                ReleasePushes(null);
                throw;
            }
        }

        public Task Close(string reason)
        {
            _endedByServer = true;
            _log.LogDebug("[FRONTEND] Closing the connection of {User}: {Reason}", _user ?? "?", reason);
            if (Interlocked.CompareExchange(ref _answering, 2, 1) != 1) Finish();
            return Task.CompletedTask;
        }

        /// <summary>Sends what is queued, then ends the connection.</summary>
        private void Finish()
        {
            _sender.Complete();
            _stop.CancelAfter(TimeSpan.FromMilliseconds(200));
        }

        private static readonly string[] MoveMembers = { "op", "rid", "data" };

        /// <summary>A frame that is surely a move, read straight from its bytes: its request id and its data.</summary>
        private static bool IsMove(ReadOnlySpan<byte> utf8, out long rid, out string? data)
        {
            FlatValues read = default;
            Span<FlatValue> members = ((Span<FlatValue>)read)[..MoveMembers.Length];
            rid = 0;
            data = null;
            if (!FlatJson.TryRead(utf8, MoveMembers, members) || members[0].Str != "updatePeers" || members[1].Long is not long id) return false;
            rid = id;
            data = members[2].Str;
            return true;
        }

        /// <param name="utf8">The frame's bytes, valid until the next read (what is needed of them is read before the first wait).</param>
        private ValueTask HandleFrame(ReadOnlyMemory<byte> utf8)
        {
            // A move, the most frequent frame, is read without a document; every other frame (and a move the quick
            // reading is not sure of) is parsed whole.
            JsonObject? frame = null;
            string? data = null;
            string op;
            long rid;
            if (IsMove(utf8.Span, out rid, out data))
            {
                op = "updatePeers";
            }
            else
            {
                frame = Frames.Parse(Encoding.UTF8.GetString(utf8.Span));
                string? named = frame?.Str("op");
                long? id = frame?.Rid();
                if (frame == null || named == null || id == null)
                {
                    Send(Frames.Answer(named ?? "error", id ?? -1, ResultCode.BadRequest));
                    return ValueTask.CompletedTask;
                }
                (op, rid) = (named, id.Value);
                if (op == "updatePeers") data = frame.Str("data");
            }
            return Handle(op, rid, frame, data);
        }

        /// <summary>One request; <paramref name="frame"/> is parsed for every kind but a move read straight.</summary>
        // Thousands of moves a second wait here: their state boxes come from a pool, not the collector.
        [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder))]
        private async ValueTask Handle(string op, long rid, JsonObject? frame, string? data)
        {
            try
            {
                switch (op)
                {
                    case "ping":
                        Send(Frames.Answer(op, rid, ResultCode.Success));
                        return;
                    case "connect":
                        await OnConnect(frame!, rid);
                        return;
                    case "recover":
                        await OnRecover(frame!, rid);
                        return;
                    case "disconnect":
                        if (_user != null && _sessionId != null)
                        {
                            _endedByServer = true;
                            string ending = _sessionId;
                            await Reliably(async () =>
                            {
                                await Session.Disconnect(ending);
                                return 0;
                            });
                        }
                        Send(Frames.Answer(op, rid, ResultCode.Success));
                        Finish();
                        return;
                }
                if (_user == null || _sessionId == null)
                {
                    Send(Frames.Answer(op, rid, ResultCode.BadRequest));
                    return;
                }
                string sessionId = _sessionId;
                bool move = op == "updatePeers";
                string? args = null;
                if (!move)
                {
                    frame!.Remove("op");
                    frame.Remove("rid");
                    args = frame.Text();
                }
                Answer answer;
                try
                {
                    // A move, the most frequent request, goes with its data text as it came, straight to the room when it can.
                    answer = move
                        ? await MoveStraight(data) ?? await Session.UpdatePeers(sessionId, _reference!, data)
                        : await Session.Handle(sessionId, _reference!, op, args!);
                }
                catch (Exception e) when (IsTransient(e))
                {
                    answer = await Reliably<Answer>(move
                        ? () => Session.UpdatePeers(sessionId, _reference!, data)
                        : () => Session.Handle(sessionId, _reference!, op, args!));
                }
                if (answer.ExtraJson == null) _sender.Send(Frames.AnswerLine(op, rid, answer.Result));
                else Send(Frames.Answer(op, rid, answer.Result, Frames.Parse(answer.ExtraJson)));
                if (answer.Close) await Close("the session is gone");
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                _log.LogWarning("[FRONTEND] Request {Op} of {User} failed: {Error}", op, _user ?? "?", e.Message);
                Send(Frames.Answer(op, rid, ResultCode.BadRequest));
                if (IsTransient(e)) Abort("the cluster did not answer");
            }
        }

        /// <summary>
        /// A move sent straight to the room when this connection holds its session on this node now (the session
        /// would only pass it on); none when it goes through the session: no route, or the room is gone, which
        /// ends the session.
        /// </summary>
        [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder<>))]
        private async ValueTask<Answer?> MoveStraight(string? data)
        {
            string? roomId = _routes.RoomOf(_user!, this);
            if (roomId == null) return null;
            byte[]? bytes = Validation.PeersUpdateData(data, _options.MaxPeersUpdateChars);
            if (bytes == null) return Answer.Bad;
            int result = await Room(roomId).UpdatePeers(_user!, bytes);
            return result switch
            {
                ResultCode.ResourceNotFound => null,
                ResultCode.Success => Answer.Ok,
                ResultCode.BadRequest => Answer.Bad,
                _ => new Answer(result),
            };
        }

        /// <summary>
        /// A call that met a node going away, tried again until the cluster has moved its grains (within the
        /// retry limit); the frames behind it wait, so they stay in order.
        /// </summary>
        private async Task<T> Reliably<T>(Func<Task<T>> call)
        {
            DateTime until = DateTime.UtcNow + _options.ClusterRetryLimit;
            TimeSpan pause = TimeSpan.FromMilliseconds(100);
            while (true)
            {
                try
                {
                    return await call();
                }
                catch (Exception e) when (IsTransient(e) && DateTime.UtcNow < until && !_stop.IsCancellationRequested)
                {
                    _log.LogDebug("[FRONTEND] A request of {User} meets a changing cluster: {Error}", _user ?? "?", e.Message);
                    await Task.Delay(pause);
                    pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(2).Ticks));
                }
            }
        }

        private static bool IsTransient(Exception e) => e is OrleansException or TimeoutException;

        private async Task OnConnect(JsonObject frame, long rid)
        {
            string? user = frame.Str("user");
            string? auth = frame.Str("auth");
            if (_sessionId != null)
            {
                Send(Frames.Answer("connect", rid, ResultCode.BadRequest));
                return;
            }
            if (!KeyMatches(frame.Str("appKey")) || !Validation.IsUserName(user) || Validation.IsReserved(user!)
                || string.IsNullOrEmpty(auth) || auth.Length > 256)
            {
                _log.LogWarning("[FRONTEND] Refused a connect as {User}", user ?? "?");
                Send(Frames.Answer("connect", rid, ResultCode.AuthError));
                return;
            }
            int allowance = Allowance(frame);
            ISessionGrain session = _grains.GetGrain<ISessionGrain>(user!);
            ConnectAnswer answer = await Opening(() => session.Connect(auth, _reference!, allowance));
            if (answer.Result == ResultCode.Success)
            {
                _user = user;
                _session = session;
                _sessionId = answer.SessionId;
            }
            ReleasePushes(Frames.Answer("connect", rid, answer.Result, new JsonObject { ["sessionId"] = answer.SessionId }));
        }

        /// <summary>The hold the client asks for, in whole seconds within the allowed range; the default hold when it names none.</summary>
        private int Allowance(JsonObject frame)
        {
            double? asked = frame.Number("recoveryAllowance");
            if (asked == null) return _options.DefaultRecoveryAllowanceSeconds;
            return (int)Math.Clamp(Math.Floor(asked.Value), 0, _options.MaxRecoveryAllowanceSeconds);
        }

        private async Task OnRecover(JsonObject frame, long rid)
        {
            string? user = frame.Str("user");
            string? sessionId = frame.Str("sessionId");
            if (_sessionId != null || !KeyMatches(frame.Str("appKey")) || !Validation.IsUserName(user) || sessionId == null)
            {
                Send(Frames.Answer("recover", rid, ResultCode.ResourceNotFound));
                return;
            }
            ISessionGrain session = _grains.GetGrain<ISessionGrain>(user!);
            ConnectAnswer answer = await Opening(() => session.Recover(sessionId, _reference!));
            if (answer.Result == ResultCode.SuccessRecovered)
            {
                _user = user;
                _session = session;
                _sessionId = answer.SessionId;
            }
            ReleasePushes(Frames.Answer("recover", rid, answer.Result, new JsonObject { ["sessionId"] = answer.SessionId }));
        }

        private bool KeyMatches(string? key) =>
            key != null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(_options.AppKey));
    }
}
