using System.Buffers;
using System.Text;
using System.Text.Json;
using Vantella.Platform.Formats;

namespace Zentaro.Analytics
{
    /// <summary>
    /// The sender's writer of records, contexts and envelopes: fields in the order the record writes
    /// them, with the compact options of <see cref="JsonFields"/>. The buffer and writer are made once
    /// and reused.
    /// </summary>
    internal sealed class AnalyticsJson
    {
        private readonly ArrayBufferWriter<byte> _buffer = new(1024);
        private readonly Utf8JsonWriter _writer;

        public AnalyticsJson()
        {
            _writer = new Utf8JsonWriter(_buffer, JsonFields.Compact);
        }

        /// <summary>Writes with <paramref name="write"/> and returns the text.</summary>
        public string Write<TState>(TState state, Action<Utf8JsonWriter, TState> write)
        {
            _buffer.Clear();
            _writer.Reset(_buffer);
            try
            {
                write(_writer, state);
                _writer.Flush();
                return Encoding.UTF8.GetString(_buffer.WrittenSpan);
            }
            finally
            {
                _writer.Reset(_buffer);
            }
        }

        public string Write(AnalyticsEvent record) => Write(record, static (w, r) => r.WriteJson(w));

        public string Write(AnalyticsContext record) => Write(record, static (w, r) => r.WriteJson(w));
    }
}
