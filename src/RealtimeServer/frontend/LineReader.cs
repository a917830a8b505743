using System.Buffers;
using System.Net.Sockets;

namespace Vantella.RealtimeServer.FrontEnd
{
    /// <summary>
    /// Reads UTF-8 lines from a socket with a cap on their length; a longer line is an error, never a buffer without end.
    /// A connection waiting for its next line holds no read buffer: it waits with a zero-byte read and borrows one
    /// from the shared pool once bytes are there, giving it back when they are all read (thousands of mostly idle
    /// connections with 8 KB each add up).
    /// </summary>
    internal sealed class LineReader
    {
        private const int BufferBytes = 8192;

        private readonly Socket _socket;
        private readonly int _maxBytes;
        private byte[]? _buffer;
        private int _start;
        private int _end;
        // The part of a line that came in an earlier read.
        private readonly MemoryStream _line = new();

        public LineReader(Socket socket, int maxBytes)
        {
            _socket = socket;
            _maxBytes = maxBytes;
        }

        /// <summary>
        /// The next line's bytes without its end, valid until the next read; none once the other end closed.
        /// </summary>
        /// <exception cref="InvalidDataException">The line is longer than allowed.</exception>
        // A read that waits boxes its state once a frame: the boxes come from a pool, not the collector.
        [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder<>))]
        public async ValueTask<ReadOnlyMemory<byte>?> ReadLine(CancellationToken cancel)
        {
            _line.SetLength(0);
            while (true)
            {
                if (_start == _end)
                {
                    Release();
                    // A zero-byte read completes once bytes can be read, and reads none.
                    await _socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None, cancel);
                    _buffer = ArrayPool<byte>.Shared.Rent(BufferBytes);
                    _start = 0;
                    _end = await _socket.ReceiveAsync(_buffer.AsMemory(), SocketFlags.None, cancel);
                    if (_end == 0)
                    {
                        Release();
                        return null;
                    }
                }
                byte[] buffer = _buffer!;
                int newline = Array.IndexOf(buffer, (byte)'\n', _start, _end - _start);
                int take = (newline < 0 ? _end : newline) - _start;
                if (_line.Length + take > _maxBytes) throw new InvalidDataException("frame too long");
                if (newline < 0)
                {
                    _line.Write(buffer, _start, take);
                    _start = _end;
                    continue;
                }
                ReadOnlyMemory<byte> bytes;
                if (_line.Length == 0)
                {
                    // The whole line is in this read: read where it lies.
                    bytes = buffer.AsMemory(_start, take);
                }
                else
                {
                    _line.Write(buffer, _start, take);
                    bytes = _line.GetBuffer().AsMemory(0, (int)_line.Length);
                }
                _start = newline + 1;
                if (bytes.Length > 0 && bytes.Span[^1] == '\r') bytes = bytes[..^1];
                return bytes;
            }
        }

        /// <summary>Gives the read buffer back to the pool once everything in it was read.</summary>
        public void Release()
        {
            if (_buffer == null) return;
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = null;
            _start = _end = 0;
        }
    }
}
