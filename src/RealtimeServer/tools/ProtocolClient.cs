/*
 * Speaks the service's line protocol over one TCP socket, a JSON object to a line. Open comes
 * first: it connects and starts the read loop, which does all the reading. A request registers a
 * waiter under a new rid and then writes its line; the loop completes that waiter when a line with
 * "re" and the same rid comes in. Lines with "ev" go to the event and then into a queue that
 * WaitFor and Drain both take from. When reading ends, the loop fails the waiters still pending
 * and completes the queue.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Vantella.RealtimeServer.Protocol;

namespace Vantella.RealtimeServer.Tools
{
    /// <summary>
    /// A plain client of the line protocol, for tools that talk to the service without the game: the tests'
    /// players and the benchmark. Requests are answered by rid; notifications queue up in arrival order.
    /// </summary>
    public sealed class ProtocolClient : IAsyncDisposable
    {
        private readonly TcpClient _tcp = new() { NoDelay = true };
        private readonly ConcurrentDictionary<long, TaskCompletionSource<JsonObject>> _pending = new();
        /// <summary>
        /// Unbounded, so the read loop never waits for a consumer; notifications nobody takes stay
        /// in memory.
        /// </summary>
        private readonly Channel<JsonObject> _events = Channel.CreateUnbounded<JsonObject>();
        /// <summary>
        /// Lets one line out at a time, so that lines sent concurrently cannot mix their bytes.
        /// </summary>
        private readonly SemaphoreSlim _writeGate = new(1, 1);
        private NetworkStream? _stream;
        private Task? _readLoop;
        private long _rid;

        public string User { get; private set; } = "";
        public string SessionId { get; private set; } = "";

        /// <summary>Raised on the reading thread for each notification, with the time it arrived.</summary>
        public event Action<JsonObject, long>? OnEvent;

        public async Task Open(int port, string host = "127.0.0.1")
        {
            await _tcp.ConnectAsync(host, port).ConfigureAwait(false);
            _stream = _tcp.GetStream();
            _readLoop = Task.Run(ReadLoop);
        }

        private async Task ReadLoop()
        {
            using var reader = new StreamReader(_stream!, new UTF8Encoding(false));
            try
            {
                while (await reader.ReadLineAsync().ConfigureAwait(false) is { } line)
                {
                    JsonObject? frame = Frames.Parse(line);
                    if (frame == null) continue;
                    // Removing the waiter as it is matched means a second answer with the same rid
                    // finds none and is dropped, unless it also carries "ev".
                    if (frame.Str("re") != null && frame.Rid() is long rid && _pending.TryRemove(rid, out var waiter))
                    {
                        waiter.TrySetResult(frame);
                    }
                    else if (frame.Str("ev") != null)
                    {
                        // Handlers run before the frame is queued and hold up reading while they
                        // run; one that throws ends the loop. The time is in Stopwatch ticks, not
                        // wall clock time.
                        OnEvent?.Invoke(frame, System.Diagnostics.Stopwatch.GetTimestamp());
                        _events.Writer.TryWrite(frame);
                    }
                }
            }
            catch (Exception)
            {
            }
            finally
            {
                // Fails open requests at once instead of leaving them to their timeouts.
                foreach (var waiter in _pending.Values) waiter.TrySetException(new IOException("connection closed"));
                // Lets WaitFor return null early once the queue is empty.
                _events.Writer.TryComplete();
            }
        }

        /// <summary>Sends one raw line (no answer awaited).</summary>
        public async Task SendRaw(string line)
        {
            await _writeGate.WaitAsync().ConfigureAwait(false);
            try
            {
                await _stream!.WriteAsync(Encoding.UTF8.GetBytes(line + "\n")).ConfigureAwait(false);
            }
            finally
            {
                _writeGate.Release();
            }
        }

        /// <summary>Sends a request and waits for its answer.</summary>
        public async Task<JsonObject> Request(string op, JsonObject? args = null, TimeSpan? timeout = null)
        {
            long rid = Interlocked.Increment(ref _rid);
            var frame = new JsonObject { ["op"] = op, ["rid"] = rid };
            if (args != null)
                foreach (var member in args.ToList())
                {
                    // A JSON node can have only one parent, so each member leaves args before it
                    // joins the frame. The caller's args end up empty, and the loop runs over a
                    // copy because args changes under it.
                    args.Remove(member.Key);
                    frame[member.Key] = member.Value;
                }
            // Continuations run elsewhere, so the code awaiting an answer does not run inside the
            // read loop and stall it.
            var waiter = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Registered before sending, or a quick answer could arrive with no waiter to take it.
            _pending[rid] = waiter;
            await SendRaw(frame.Text()).ConfigureAwait(false);
            return await waiter.Task.WaitAsync(timeout ?? TimeSpan.FromSeconds(20)).ConfigureAwait(false);
        }

        public static int Result(JsonObject answer) => answer.Int("result") ?? -1;

        public async Task<int> Connect(string user, string credential, string appKey = Hosting.RealtimeServerOptions.DefaultAppKey, int allowance = 30)
        {
            JsonObject answer = await Request("connect", new JsonObject
            {
                ["appKey"] = appKey, ["user"] = user, ["auth"] = credential, ["recoveryAllowance"] = allowance,
            }).ConfigureAwait(false);
            if (Result(answer) == 0)
            {
                User = user;
                SessionId = answer.Str("sessionId") ?? "";
            }
            return Result(answer);
        }

        public async Task<int> Recover(string user, string sessionId, string appKey = Hosting.RealtimeServerOptions.DefaultAppKey)
        {
            JsonObject answer = await Request("recover", new JsonObject { ["appKey"] = appKey, ["user"] = user, ["sessionId"] = sessionId }).ConfigureAwait(false);
            // Success is 8 here, where Connect expects 0. The session id kept is the one passed
            // in; on another result both properties stay as they were.
            if (Result(answer) == 8)
            {
                User = user;
                SessionId = sessionId;
            }
            return Result(answer);
        }

        /// <summary>The next notification that satisfies the test, skipping the others; none when the time runs out.</summary>
        public async Task<JsonObject?> WaitFor(Func<JsonObject, bool> test, TimeSpan timeout)
        {
            // One limit for the whole wait, not for each notification. With A, B and C queued and
            // a test that accepts B, A is discarded, B returned and C left for the next call.
            using var cancel = new CancellationTokenSource(timeout);
            try
            {
                while (await _events.Reader.WaitToReadAsync(cancel.Token).ConfigureAwait(false))
                {
                    while (_events.Reader.TryRead(out JsonObject? ev))
                        if (test(ev)) return ev;
                }
            }
            catch (OperationCanceledException)
            {
            }
            return null;
        }

        /// <summary>The notifications that arrived so far, taken out of the queue.</summary>
        public List<JsonObject> Drain()
        {
            var list = new List<JsonObject>();
            while (_events.Reader.TryRead(out JsonObject? ev)) list.Add(ev);
            return list;
        }

        /// <summary>The payload of a chat or peers update notification.</summary>
        public static string? Payload(JsonObject ev) => ev.Str("ev") switch
        {
            "chat" => ev.Str("message"),
            "updatePeers" => ev.Str("data") is { } d ? Encoding.UTF8.GetString(Convert.FromBase64String(d)) : null,
            _ => null,
        };

        /// <summary>Closes the socket without a disconnect request, as a lost network would.</summary>
        public void Drop()
        {
            // Shutdown throws on a socket that is not connected; that is ignored so that Close
            // still runs.
            try { _tcp.Client.Shutdown(SocketShutdown.Both); } catch (Exception) { }
            _tcp.Close();
        }

        public async ValueTask DisposeAsync()
        {
            Drop();
            if (_readLoop != null)
            {
                // Closing the socket ends the pending read, so this waits for the loop to finish
                // its cleanup.
                try { await _readLoop; } catch (Exception) { }
            }
        }
    }
}
