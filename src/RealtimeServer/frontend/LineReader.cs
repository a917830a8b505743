using System.Text;

namespace Vantella.RealtimeServer.FrontEnd
{
    /// <summary>Reads UTF-8 lines from a stream with a cap on their length; a longer line is an error, never a buffer without end.</summary>
    internal sealed class LineReader
    {
        private readonly Stream _stream;
        private readonly int _maxBytes;
        private readonly byte[] _buffer = new byte[8192];
        private int _start;
        private int _end;
        private readonly MemoryStream _line = new();

        public LineReader(Stream stream, int maxBytes)
        {
            _stream = stream;
            _maxBytes = maxBytes;
        }

        /// <summary>The next line without its end; none at the end of the stream.</summary>
        /// <exception cref="InvalidDataException">The line is longer than allowed.</exception>
        public async Task<string?> ReadLine(CancellationToken cancel)
        {
            _line.SetLength(0);
            while (true)
            {
                if (_start == _end)
                {
                    _start = 0;
                    _end = await _stream.ReadAsync(_buffer.AsMemory(), cancel);
                    if (_end == 0) return null;
                }
                int newline = Array.IndexOf(_buffer, (byte)'\n', _start, _end - _start);
                int take = (newline < 0 ? _end : newline) - _start;
                if (_line.Length + take > _maxBytes) throw new InvalidDataException("frame too long");
                _line.Write(_buffer, _start, take);
                if (newline < 0)
                {
                    _start = _end;
                    continue;
                }
                _start = newline + 1;
                var bytes = _line.GetBuffer().AsSpan(0, (int)_line.Length);
                if (bytes.Length > 0 && bytes[^1] == '\r') bytes = bytes[..^1];
                return Encoding.UTF8.GetString(bytes);
            }
        }
    }
}
