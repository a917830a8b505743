using System.Buffers;
using System.Net.Sockets;
using System.Text;

namespace Vantella.RealtimeServer.FrontEnd
{
    /// <summary>
    /// The sending side of a client connection. A frame goes out at once, on the caller's thread, when nothing waits
    /// before it (a non-blocking send that the kernel takes whole); otherwise it waits in a queue that one write at a
    /// time empties, each write taking every frame waiting. The bytes waiting count against the send allowance, and
    /// the start of each queued write is stamped for the write timeout (a frame sent at once never blocks).
    /// </summary>
    internal sealed class FrameSender
    {
        private const int MaxBatchBytes = 64 * 1024;

        private readonly Socket _socket;
        private readonly int _maxQueuedBytes;
        private readonly Action<string> _fail;
        private readonly Lock _lock = new();
        private Queue<byte[]>? _waiting;
        private long _queuedBytes;
        private bool _draining;
        private bool _closed;
        private Task _drain = Task.CompletedTask;
        private long _writeStartedTicks;

        /// <param name="fail">Ends the connection, with the reason: the client does not take what is sent to it.</param>
        public FrameSender(Socket socket, int maxQueuedBytes, Action<string> fail)
        {
            _socket = socket;
            // A send that the kernel cannot take whole comes back at once, with what it took.
            _socket.Blocking = false;
            _maxQueuedBytes = maxQueuedBytes;
            _fail = fail;
        }

        /// <summary>When the write under way started (ticks of <see cref="Environment.TickCount64"/>); 0 when none is.</summary>
        public long WriteStartedTicks => Interlocked.Read(ref _writeStartedTicks);

        /// <summary>The queued writes; complete once nothing waits.</summary>
        public Task Drained
        {
            get { lock (_lock) return _drain; }
        }

        /// <summary>Sends one frame: the line and its end.</summary>
        public void Send(string line)
        {
            byte[] buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(line.Length) + 1);
            try
            {
                int length = Encoding.UTF8.GetBytes(line, buffer);
                buffer[length++] = (byte)'\n';
                Send(buffer.AsSpan(0, length));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        /// <summary>Sends encoded frames, each with its line end.</summary>
        public void Send(ReadOnlySpan<byte> frames)
        {
            string? failure = null;
            lock (_lock)
            {
                if (_closed) return;
                // Nothing queued and no write under way: the frame goes now.
                if (!_draining)
                {
                    int sent = SendNow(frames);
                    if (sent == frames.Length) return;
                    if (sent < 0) failure = "the connection failed";
                    else frames = frames[sent..];
                }
                if (failure == null && _queuedBytes + frames.Length > _maxQueuedBytes) failure = "more than " + _maxQueuedBytes + " bytes waiting to be sent";
                if (failure == null)
                {
                    (_waiting ??= new Queue<byte[]>()).Enqueue(frames.ToArray());
                    _queuedBytes += frames.Length;
                    if (!_draining)
                    {
                        _draining = true;
                        _drain = Task.Run(Drain);
                    }
                    return;
                }
                _closed = true;
            }
            _fail(failure);
        }

        /// <summary>No more frames: those waiting still go.</summary>
        public void Complete()
        {
            lock (_lock) _closed = true;
        }

        /// <summary>The bytes the kernel took at once; -1 when the connection failed.</summary>
        private int SendNow(ReadOnlySpan<byte> frames)
        {
            try
            {
                int sent = _socket.Send(frames, SocketFlags.None, out SocketError error);
                return error is SocketError.Success or SocketError.WouldBlock ? sent : -1;
            }
            catch (ObjectDisposedException)
            {
                return -1;
            }
        }

        private async Task Drain()
        {
            while (true)
            {
                byte[] batch;
                int length;
                bool pooled;
                lock (_lock)
                {
                    if (_waiting!.Count == 0)
                    {
                        _draining = false;
                        return;
                    }
                    (batch, length, pooled) = TakeWaiting(_waiting);
                }
                try
                {
                    Interlocked.Exchange(ref _writeStartedTicks, Environment.TickCount64);
                    await _socket.SendAsync(batch.AsMemory(0, length), SocketFlags.None);
                    Interlocked.Exchange(ref _writeStartedTicks, 0);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
                {
                    lock (_lock)
                    {
                        _draining = false;
                        _closed = true;
                    }
                    _fail("a write failed");
                    return;
                }
                finally
                {
                    if (pooled) ArrayPool<byte>.Shared.Return(batch);
                }
                lock (_lock) _queuedBytes -= length;
            }
        }

        /// <summary>
        /// Every frame waiting (up to a batch's size) for one write: one system call for a burst (a match's first
        /// frames, the frames held for a recovery, many rooms' news for one listener). A lone frame goes as it is.
        /// </summary>
        private static (byte[] Batch, int Length, bool Pooled) TakeWaiting(Queue<byte[]> waiting)
        {
            byte[] first = waiting.Dequeue();
            if (waiting.Count == 0 || first.Length >= MaxBatchBytes) return (first, first.Length, false);
            byte[] batch = ArrayPool<byte>.Shared.Rent(MaxBatchBytes);
            first.CopyTo(batch, 0);
            int used = first.Length;
            while (waiting.TryPeek(out byte[]? next) && used + next.Length <= MaxBatchBytes)
            {
                waiting.Dequeue();
                next.CopyTo(batch, used);
                used += next.Length;
            }
            return (batch, used, true);
        }
    }
}
