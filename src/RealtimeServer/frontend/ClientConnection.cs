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
    /// writes the notifications the grains push, and reports a drop (a closed socket or 15 s of silence) to
    /// the session, which then holds it for recovery.
    /// </summary>
    internal sealed class ClientConnection : IConnectionObserver
    {
        private readonly TcpClient _client;
        private readonly IGrainFactory _grains;
        private readonly RealtimeServerOptions _options;
        private readonly ILogger _log;
        private readonly Channel<string> _outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
        private readonly CancellationTokenSource _stop = new();
        private IConnectionObserver? _reference;
        private string? _user;
        private string? _sessionId;
        private bool _endedByServer;
        private long _lastFrameTicks = Environment.TickCount64;

        public ClientConnection(TcpClient client, IGrainFactory grains, RealtimeServerOptions options, ILogger log)
        {
            _client = client;
            _grains = grains;
            _options = options;
            _log = log;
        }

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
                    try { await _grains.GetGrain<ISessionGrain>(_user).Dropped(_sessionId); }
                    catch (Exception e) { _log.LogWarning("[FRONTEND] Could not report the drop of {User}: {Error}", _user, e.Message); }
                }
                if (_reference != null) _grains.DeleteObjectReference<IConnectionObserver>(_reference);
            }
        }

        private async Task Watchdog(CancellationToken cancel)
        {
            TimeSpan silence = _options.Scaled(_options.SilenceDrop);
            TimeSpan step = TimeSpan.FromMilliseconds(Math.Clamp(silence.TotalMilliseconds / 4, 5, 1000));
            while (!cancel.IsCancellationRequested)
            {
                await Task.Delay(step, cancel);
                if (Environment.TickCount64 - Interlocked.Read(ref _lastFrameTicks) > silence.TotalMilliseconds)
                {
                    _log.LogInformation("[FRONTEND] {User} fell silent", _user ?? "?");
                    _stop.Cancel();
                    return;
                }
            }
        }

        private async Task WriteLoop(NetworkStream stream, CancellationToken cancel)
        {
            var reader = _outgoing.Reader;
            while (await reader.WaitToReadAsync(cancel))
            {
                while (reader.TryRead(out string? line))
                {
                    byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
                    await stream.WriteAsync(bytes, cancel);
                }
                await stream.FlushAsync(cancel);
            }
        }

        private void Send(string line) => _outgoing.Writer.TryWrite(line);

        public Task Push(string line)
        {
            Send(line);
            return Task.CompletedTask;
        }

        public Task Close(string reason)
        {
            _endedByServer = true;
            _log.LogInformation("[FRONTEND] Closing the connection of {User}: {Reason}", _user ?? "?", reason);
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
                            await _grains.GetGrain<ISessionGrain>(_user).Disconnect(_sessionId);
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
                Answer answer = await _grains.GetGrain<ISessionGrain>(_user).Handle(_sessionId, op, frame.Text());
                Send(Frames.Answer(op, rid.Value, answer.Result, answer.ExtraJson == null ? null : Frames.Parse(answer.ExtraJson)));
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                _log.LogWarning("[FRONTEND] Request {Op} of {User} failed: {Error}", op, _user ?? "?", e.Message);
                Send(Frames.Answer(op, rid.Value, ResultCode.BadRequest));
            }
        }

        private async Task OnConnect(JsonObject frame, long rid)
        {
            string? user = frame.Str("user");
            string? auth = frame.Str("auth");
            int allowance = frame.Int("recoveryAllowance") ?? 0;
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
            ConnectAnswer answer = await _grains.GetGrain<ISessionGrain>(user!).Connect(auth, _reference!, allowance);
            if (answer.Result == ResultCode.Success)
            {
                _user = user;
                _sessionId = answer.SessionId;
            }
            Send(Frames.Answer("connect", rid, answer.Result, new JsonObject { ["sessionId"] = answer.SessionId }));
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
            ConnectAnswer answer = await _grains.GetGrain<ISessionGrain>(user!).Recover(sessionId, _reference!);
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
