/*
 * Carries one bench player's traffic as JSON lines over TCP. Open connects and starts the receive
 * loop, and has to come before Connect, which logs the user in through Request. Request files a
 * waiter under a fresh rid and sends the frame; the loop cuts incoming bytes into lines and either
 * completes that waiter or calls a handler. The handlers run on the loop itself, so a slow one
 * delays the lines behind it. When the loop ends, requests still waiting fail instead of running
 * into their timeouts.
 */
using System.Buffers;
using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantella.RealtimeServer.Protocol;

namespace Vantella.RoomsBench
{
    /// <summary>A card move as the other player receives it: its number, seat and card, and when its bytes arrived.</summary>
    internal readonly record struct RelayedMove(int Id, string Seat, int Card, long ArrivedAt);

    /// <summary>
    /// One bench player's connection, lean enough for thousands at once: an async socket and one receive loop,
    /// no thread of its own. Answers complete their request by rid; a relayed card move is read straight from
    /// the bytes (no JSON tree), stamped with the time its bytes arrived, and handed to <see cref="OnMove"/>;
    /// room chats go to <see cref="OnChat"/>.
    /// </summary>
    internal sealed class BenchClient : IAsyncDisposable
    {
        /// <summary>
        /// Event names are kept as UTF-8 so they can be compared with the raw bytes of a line
        /// without building a string.
        /// </summary>
        private static readonly byte[] UpdatePeersEvent = "updatePeers"u8.ToArray();
        private static readonly byte[] ChatEvent = "chat"u8.ToArray();

        /// <summary>
        /// NoDelay sends small frames at once; otherwise Nagle's algorithm could hold them back and
        /// add to the measured latency.
        /// </summary>
        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        /// <summary>
        /// Requests awaiting an answer, by rid. Senders add entries while the receive loop removes
        /// them, hence the concurrent dictionary.
        /// </summary>
        private readonly ConcurrentDictionary<long, TaskCompletionSource<JsonObject>> _pending = new();
        private Task? _receiving;
        /// <summary>
        /// Incremented before use, so the first rid is 1 and 0 stays free for moves whose answers
        /// nobody awaits.
        /// </summary>
        private long _rid;

        /// <summary>
        /// Stays empty until the service has accepted the connect.
        /// </summary>
        public string User { get; private set; } = "";
        public Action<RelayedMove>? OnMove { get; set; }
        public Action<JsonObject>? OnChat { get; set; }
        /// <summary>Ends when the connection closes.</summary>
        public Task Closed => _receiving ?? Task.CompletedTask;

        /// <summary>
        /// The loop starts only once the socket is connected, since a receive before that would
        /// fail.
        /// </summary>
        public async Task Open(IPEndPoint endpoint)
        {
            await _socket.ConnectAsync(endpoint);
            _receiving = Receive();
        }

        public async Task Connect(string user, string credential)
        {
            JsonObject answer = await Request("connect", new JsonObject
            {
                ["appKey"] = RealtimeServer.Hosting.RealtimeServerOptions.DefaultAppKey, ["user"] = user, ["auth"] = credential, ["recoveryAllowance"] = 30,
            });
            if (answer.Int("result") != 0) throw new InvalidOperationException($"connect of {user} answered {answer.Int("result")}");
            User = user;
        }

        /// <summary>Sends a request and waits for its answer.</summary>
        public async Task<JsonObject> Request(string op, JsonObject? args = null, TimeSpan? timeout = null)
        {
            // Interlocked, so requests started at the same time cannot share a rid.
            long rid = Interlocked.Increment(ref _rid);
            var frame = new JsonObject { ["op"] = op, ["rid"] = rid };
            if (args != null)
                foreach (var member in args.ToList())
                {
                    args.Remove(member.Key);
                    frame[member.Key] = member.Value;
                }
            // Without this option the awaiting code could run inside TrySetResult, on the receive
            // loop, and hold up the reading of later lines.
            var answer = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Filed before the send: an answer that arrived first would find no waiter and be
            // dropped.
            _pending[rid] = answer;
            await Send(Encoding.UTF8.GetBytes(frame.Text() + "\n"));
            // Throws TimeoutException after 60 s unless the caller gives another limit.
            return await answer.Task.WaitAsync(timeout ?? TimeSpan.FromSeconds(60));
        }

        /// <summary>Sends bytes that end with a line end. One send at a time per client: the table's own loop sends.</summary>
        public async ValueTask Send(ReadOnlyMemory<byte> bytes)
        {
            // A socket may accept only part of the bytes, so the rest is sent again until nothing
            // is left.
            while (bytes.Length > 0)
            {
                int sent = await _socket.SendAsync(bytes, SocketFlags.None);
                bytes = bytes[sent..];
            }
        }

        /// <summary>
        /// Reads until the connection ends. The unread bytes are those from start up to end;
        /// complete lines are taken from the front and an unfinished one waits for the next read.
        /// </summary>
        private async Task Receive()
        {
            byte[] buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
            int start = 0, end = 0;
            try
            {
                while (true)
                {
                    // No room left: the unfinished line moves to the front. With start at 16000
                    // and end at 16384, its 384 bytes go to 0 and reading resumes there. If start
                    // is already 0, one line fills the buffer and the loop gives up. This also
                    // keeps the receive below from getting an empty buffer, whose zero-byte result
                    // would look like a close.
                    if (end == buffer.Length)
                    {
                        if (start == 0) throw new InvalidDataException("a line longer than the receive buffer");
                        Array.Copy(buffer, start, buffer, 0, end - start);
                        end -= start;
                        start = 0;
                    }
                    int read = await _socket.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None);
                    if (read == 0) return;
                    // Stamped before parsing, so parsing time is not counted as latency. Lines
                    // that came in one read share the stamp.
                    long arrived = Stopwatch.GetTimestamp();
                    end += read;
                    int newline;
                    while ((newline = Array.IndexOf(buffer, (byte)'\n', start, end - start)) >= 0)
                    {
                        // The span points into the receive buffer and is valid only during this
                        // call, because later reads overwrite it.
                        OnLine(buffer.AsSpan(start, newline - start), arrived);
                        start = newline + 1;
                    }
                    // All lines consumed: starting again at the front avoids most of the copying
                    // above.
                    if (start == end) start = end = 0;
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidDataException)
            {
            }
            finally
            {
                // Reached however the loop ends. The catch swallows socket errors, a closed socket
                // and an overlong line, so Closed then completes normally; other exceptions, such
                // as malformed JSON, fault it.
                ArrayPool<byte>.Shared.Return(buffer);
                foreach (var waiter in _pending.Values) waiter.TrySetException(new IOException("connection closed"));
            }
        }

        /// <summary>
        /// Sorts one line into answer, relayed move or chat. Lines that are none of these, or not a
        /// JSON object, are ignored.
        /// </summary>
        private void OnLine(ReadOnlySpan<byte> line, long arrived)
        {
            // One pass over the top-level members: "re"/"rid" of an answer, "ev" with "data" or "message".
            var reader = new Utf8JsonReader(line);
            bool answer = false;
            long rid = -1;
            ReadOnlySpan<byte> ev = default, data = default;
            byte[]? unescaped = null;
            string? message = null;
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("re")) { reader.Read(); answer = true; }
                else if (reader.ValueTextEquals("rid")) { reader.Read(); if (reader.TokenType == JsonTokenType.Number) rid = reader.GetInt64(); }
                else if (reader.ValueTextEquals("ev")) { reader.Read(); ev = reader.ValueSpan; }
                else if (reader.ValueTextEquals("data"))
                {
                    reader.Read();
                    if (reader.ValueIsEscaped) data = unescaped = Encoding.UTF8.GetBytes(reader.GetString() ?? "");
                    else data = reader.ValueSpan;
                }
                else if (reader.ValueTextEquals("message")) { reader.Read(); message = reader.GetString(); }
                else { reader.Read(); reader.Skip(); }
            }
            // Decided after the loop because "re" and "rid" may come in either order. Only an
            // awaited answer is parsed into a tree.
            if (answer)
            {
                // Moves go out with rid 0 and their answers are not awaited.
                if (rid > 0 && _pending.TryRemove(rid, out var waiter))
                    waiter.TrySetResult(Frames.Parse(Encoding.UTF8.GetString(line)) ?? new JsonObject());
                return;
            }
            if (ev.SequenceEqual(UpdatePeersEvent)) OnPeersUpdate(data, arrived);
            else if (ev.SequenceEqual(ChatEvent) && message != null && Frames.Parse(message) is { } chat) OnChat?.Invoke(chat);
        }

        /// <summary>
        /// Decodes the base64 payload and reads the move from its JSON. Bad base64, other message
        /// types and moves without a sender are dropped.
        /// </summary>
        private void OnPeersUpdate(ReadOnlySpan<byte> base64, long arrived)
        {
            int most = Base64.GetMaxDecodedFromUtf8Length(base64.Length);
            // Payloads of up to 1024 bytes stay on the stack: 400 base64 characters need at most
            // 300 bytes. Larger ones go to the heap so that a long message cannot overflow the
            // stack.
            Span<byte> payload = most <= 1024 ? stackalloc byte[most] : new byte[most];
            if (Base64.DecodeFromUtf8(base64, payload, out _, out int length) != OperationStatus.Done) return;
            // Cut to the decoded length, since the estimate ignores padding: "aGk=" allows for 3
            // bytes but yields 2.
            var reader = new Utf8JsonReader(payload[..length]);
            int id = -1, card = -1;
            string? seat = null;
            bool cardMove = false;
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("id")) { reader.Read(); id = Number(ref reader); }
                else if (reader.ValueTextEquals("move")) { reader.Read(); card = Number(ref reader); }
                else if (reader.ValueTextEquals("sender_id")) { reader.Read(); seat = reader.GetString(); }
                else if (reader.ValueTextEquals("type")) { reader.Read(); cardMove = reader.ValueTextEquals("PLAY_CARD"); }
                else { reader.Read(); reader.Skip(); }
            }
            if (cardMove && seat != null) OnMove?.Invoke(new RelayedMove(id, seat, card, arrived));
        }

        /// <summary>
        /// Accepts a number written plainly or as a string: 17 and "17" both give 17, while text
        /// that does not start with a number gives -1.
        /// </summary>
        private static int Number(ref Utf8JsonReader reader) =>
            reader.TokenType == JsonTokenType.Number ? reader.GetInt32()
            : Utf8Parser.TryParse(reader.ValueSpan, out int value, out _) ? value : -1;

        /// <summary>
        /// Closing the socket ends the pending receive. Awaiting the loop afterwards ensures the
        /// buffer is returned and the waiters are failed before this completes. Shutdown throws
        /// when the socket is not connected, which does not matter here.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            try { _socket.Shutdown(SocketShutdown.Both); } catch (SocketException) { }
            _socket.Close();
            if (_receiving != null) await _receiving;
        }
    }
}
