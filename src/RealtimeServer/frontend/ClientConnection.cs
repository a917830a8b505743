using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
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
    internal sealed class ClientConnection : IConnectionObserver
    {
        private readonly TcpClient _client;
        private readonly IGrainFactory _grains;
        private readonly RealtimeServerOptions _options;
        private readonly ILogger _log;
        // Frames already encoded; the bytes waiting are counted, so a queue never grows past the allowance.
        private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        private readonly CancellationTokenSource _stop = new();
        private IConnectionObserver? _reference;
        private string? _user;
        private string? _sessionId;
        private bool _endedByServer;
        private long _queuedBytes;
        private long _lastFrameTicks = Environment.TickCount64;
        private long _writeStartedTicks;

        public ClientConnection(TcpClient client, IGrainFactory grains, RealtimeServerOptions options, ILogger log)
        {
            _client = client;
            _grains = grains;
            _options = options;
            _log = log;
        }

        private ISessionGrain Session => _grains.GetGrain<ISessionGrain>(_user!);

        public async Task Run(CancellationToken serverStopping)
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(serverStopping, _stop.Token);
            CancellationToken cancel = linked.Token;
            _client.NoDelay = true;
            NetworkStream stream = _client.GetStream();
            _reference = _grains.CreateObjectReference<IConnectionObserver>(this);
            Task writer = WriteLoop(stream, cancel);
            Task watchdog = Watchdog(cancel);
            try
            {
                var reader = new LineReader(stream, _options.MaxFrameBytes);
                while (!cancel.IsCancellationRequested)
                {
                    string? line = await reader.ReadLine(cancel);
                    if (line == null) break;
                    Interlocked.Exchange(ref _lastFrameTicks, Environment.TickCount64);
                    if (line.Length == 0) continue;
                    await HandleFrame(line);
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
                _outgoing.Writer.TryComplete();
                try { await writer; } catch (Exception) { }
                try { await watchdog; } catch (Exception) { }
                _client.Dispose();
                if (_user != null && _sessionId != null && !_endedByServer)
                {
                    try { await Session.Dropped(_sessionId, _reference); }
                    catch (Exception e) { _log.LogWarning("[FRONTEND] Could not report the drop of {User}: {Error}", _user, e.Message); }
                }
                if (_reference != null) _grains.DeleteObjectReference<IConnectionObserver>(_reference);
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

        private async Task Watchdog(CancellationToken cancel)
        {
            TimeSpan silence = _options.Scaled(_options.SilenceDrop);
            TimeSpan writeTimeout = _options.Scaled(_options.WriteTimeout);
            TimeSpan heartbeat = _options.Scaled(_options.HeartbeatInterval);
            double shortest = Math.Min(Math.Min(silence.TotalMilliseconds, writeTimeout.TotalMilliseconds), heartbeat.TotalMilliseconds);
            TimeSpan step = TimeSpan.FromMilliseconds(Math.Clamp(shortest / 4, 5, 1000));
            long lastHeartbeat = Environment.TickCount64;
            while (!cancel.IsCancellationRequested)
            {
                await Task.Delay(step, cancel);
                long now = Environment.TickCount64;
                if (now - Interlocked.Read(ref _lastFrameTicks) > silence.TotalMilliseconds)
                {
                    Abort("silence");
                    return;
                }
                long writing = Interlocked.Read(ref _writeStartedTicks);
                if (writing != 0 && now - writing > writeTimeout.TotalMilliseconds)
                {
                    Abort("a write did not finish within " + writeTimeout.TotalSeconds + " s");
                    return;
                }
                if (now - lastHeartbeat >= heartbeat.TotalMilliseconds && _sessionId != null)
                {
                    lastHeartbeat = now;
                    await CheckIn();
                }
            }
        }

        /// <summary>Checks in with the session; a session that is gone (or has moved to a newer connection) ends this one.</summary>
        private async Task CheckIn()
        {
            string sessionId = _sessionId!;
            int result;
            try
            {
                result = await Session.Heartbeat(sessionId, _reference!);
            }
            catch (Exception e) when (IsTransient(e))
            {
                // The cluster is changing (a node went away); the next check-in tries again.
                return;
            }
            if (result == ResultCode.ResourceNotFound && _sessionId == sessionId) Close("the session is gone").Ignore();
        }

        private async Task WriteLoop(NetworkStream stream, CancellationToken cancel)
        {
            var reader = _outgoing.Reader;
            while (await reader.WaitToReadAsync(cancel))
            {
                while (reader.TryRead(out byte[]? bytes))
                {
                    Interlocked.Exchange(ref _writeStartedTicks, Environment.TickCount64);
                    await stream.WriteAsync(bytes, cancel);
                    Interlocked.Exchange(ref _writeStartedTicks, 0);
                    Interlocked.Add(ref _queuedBytes, -bytes.Length);
                }
            }
        }

        private void Send(string line)
        {
            byte[] bytes = new byte[Encoding.UTF8.GetByteCount(line) + 1];
            Encoding.UTF8.GetBytes(line, bytes);
            bytes[^1] = (byte)'\n';
            if (Interlocked.Add(ref _queuedBytes, bytes.Length) > _options.MaxQueuedBytes)
            {
                Abort("more than " + _options.MaxQueuedBytes + " bytes waiting to be sent");
                return;
            }
            if (!_outgoing.Writer.TryWrite(bytes)) Interlocked.Add(ref _queuedBytes, -bytes.Length);
        }

        public Task Push(string line)
        {
            Send(line);
            return Task.CompletedTask;
        }

        public Task Close(string reason)
        {
            _endedByServer = true;
            _log.LogDebug("[FRONTEND] Closing the connection of {User}: {Reason}", _user ?? "?", reason);
            _outgoing.Writer.TryComplete();
            _stop.CancelAfter(TimeSpan.FromMilliseconds(200));
            return Task.CompletedTask;
        }

        private async Task HandleFrame(string line)
        {
            JsonObject? frame = Frames.Parse(line);
            string? op = frame?.Str("op");
            long? rid = frame?.Rid();
            if (frame == null || op == null || rid == null)
            {
                Send(Frames.Answer(op ?? "error", rid ?? -1, ResultCode.BadRequest));
                return;
            }
            try
            {
                switch (op)
                {
                    case "ping":
                        Send(Frames.Answer(op, rid.Value, ResultCode.Success));
                        return;
                    case "connect":
                        await OnConnect(frame, rid.Value);
                        return;
                    case "recover":
                        await OnRecover(frame, rid.Value);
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
                        Send(Frames.Answer(op, rid.Value, ResultCode.Success));
                        _outgoing.Writer.TryComplete();
                        _stop.CancelAfter(TimeSpan.FromMilliseconds(200));
                        return;
                }
                if (_user == null || _sessionId == null)
                {
                    Send(Frames.Answer(op, rid.Value, ResultCode.BadRequest));
                    return;
                }
                frame.Remove("op");
                frame.Remove("rid");
                string args = frame.Text(), sessionId = _sessionId;
                Answer answer;
                try
                {
                    answer = await Session.Handle(sessionId, _reference!, op, args);
                }
                catch (Exception e) when (IsTransient(e))
                {
                    answer = await Reliably(() => Session.Handle(sessionId, _reference!, op, args));
                }
                Send(Frames.Answer(op, rid.Value, answer.Result, answer.ExtraJson == null ? null : Frames.Parse(answer.ExtraJson)));
                if (answer.Close) await Close("the session is gone");
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                _log.LogWarning("[FRONTEND] Request {Op} of {User} failed: {Error}", op, _user ?? "?", e.Message);
                Send(Frames.Answer(op, rid.Value, ResultCode.BadRequest));
                if (IsTransient(e)) Abort("the cluster did not answer");
            }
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
            ConnectAnswer answer = await Reliably(() => _grains.GetGrain<ISessionGrain>(user!).Connect(auth, _reference!, allowance));
            if (answer.Result == ResultCode.Success)
            {
                _user = user;
                _sessionId = answer.SessionId;
            }
            Send(Frames.Answer("connect", rid, answer.Result, new JsonObject { ["sessionId"] = answer.SessionId }));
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
            ConnectAnswer answer = await Reliably(() => _grains.GetGrain<ISessionGrain>(user!).Recover(sessionId, _reference!));
            if (answer.Result == ResultCode.SuccessRecovered)
            {
                _user = user;
                _sessionId = answer.SessionId;
            }
            Send(Frames.Answer("recover", rid, answer.Result, new JsonObject { ["sessionId"] = answer.SessionId }));
        }

        private bool KeyMatches(string? key) =>
            key != null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(_options.AppKey));
    }
}
