using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantella.RealtimeServer.Protocol
{
    /// <summary>
    /// The line frames of the transport: one UTF-8 JSON object a line. Requests carry "op" and "rid", answers
    /// "re", "rid" and "result", notifications "ev". Parsing never throws: a frame that is no JSON object gives none.
    /// </summary>
    public static class Frames
    {
        public static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
        private static readonly JsonDocumentOptions DocOptions = new() { MaxDepth = 32 };

        public static JsonObject? Parse(string line)
        {
            try
            {
                if (JsonNode.Parse(line, NodeOptions, DocOptions) is not JsonObject obj) return null;
                // Members are read lazily: reading them all here makes a repeated key fail now, not at first use.
                Materialize(obj);
                return obj;
            }
            catch (Exception)
            {
                return null;
            }
        }

        private static void Materialize(JsonNode? node)
        {
            switch (node)
            {
                case JsonObject o:
                    foreach (var member in o) Materialize(member.Value);
                    break;
                case JsonArray a:
                    foreach (var item in a) Materialize(item);
                    break;
            }
        }

        public static string Text(this JsonObject obj) => obj.ToJsonString(Relaxed);

        /// <summary>The text of a member when it is a JSON string; none otherwise.</summary>
        public static string? Str(this JsonObject obj, string key)
        {
            var node = obj[key];
            if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
            return null;
        }

        /// <summary>An integer member, given as a number or as a decimal text.</summary>
        public static int? Int(this JsonObject obj, string key)
        {
            var node = obj[key];
            if (node is not JsonValue v) return null;
            switch (v.GetValueKind())
            {
                case JsonValueKind.Number:
                    return v.TryGetValue(out int i) ? i : null;
                case JsonValueKind.String:
                    return int.TryParse(v.GetValue<string>(), System.Globalization.NumberStyles.Integer,
                        System.Globalization.CultureInfo.InvariantCulture, out int j) ? j : null;
                default:
                    return null;
            }
        }

        /// <summary>A number member of any size (given as a number or as a decimal text; one too large reads as infinite); none when it is no number.</summary>
        public static double? Number(this JsonObject obj, string key)
        {
            if (obj[key] is not JsonValue v) return null;
            string text;
            switch (v.GetValueKind())
            {
                case JsonValueKind.Number:
                    text = v.ToJsonString();
                    break;
                case JsonValueKind.String:
                    text = v.GetValue<string>();
                    break;
                default:
                    return null;
            }
            return double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double value)
                   && !double.IsNaN(value) ? value : null;
        }

        public static long? Rid(this JsonObject obj)
        {
            var node = obj["rid"];
            if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out long rid)) return rid;
            return null;
        }

        public static string Answer(string op, long rid, int result, JsonObject? extra = null)
        {
            if (extra == null) return Encoding.UTF8.GetString(AnswerLine(op, rid, result)[..^1]);
            var frame = new JsonObject { ["re"] = op, ["rid"] = rid, ["result"] = result };
            foreach (var member in extra.ToList())
            {
                extra.Remove(member.Key);
                frame[member.Key] = member.Value;
            }
            return frame.Text();
        }

        /// <summary>
        /// The answer of nearly every request (no extra members), written straight as UTF-8 with its line end, the
        /// same text as <see cref="Answer"/> gives; valid until the thread writes its next frame.
        /// </summary>
        public static ReadOnlySpan<byte> AnswerLine(string op, long rid, int result) =>
            WriteLine((op, rid, result), static (w, a) =>
            {
                w.WriteString("re", a.op);
                w.WriteNumber("rid", a.rid);
                w.WriteNumber("result", a.result);
            });

        public static string Notification(string ev, JsonObject body)
        {
            var frame = new JsonObject { ["ev"] = ev };
            foreach (var member in body.ToList())
            {
                body.Remove(member.Key);
                frame[member.Key] = member.Value;
            }
            return frame.Text();
        }

        public static int Utf8Length(string text) => Encoding.UTF8.GetByteCount(text);

        private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
        [ThreadStatic] private static Utf8JsonWriter? t_writer;

        /// <summary>
        /// One frame written member by member into a buffer of the thread (no document in between), with the escaping
        /// of <see cref="Text"/>: its UTF-8 and its line end, valid until the thread writes its next frame. The frames
        /// of the move path.
        /// </summary>
        public static ReadOnlySpan<byte> WriteLine<TState>(TState state, Action<Utf8JsonWriter, TState> members)
        {
            ArrayBufferWriter<byte> buffer = t_buffer ??= new ArrayBufferWriter<byte>(512);
            // A large frame does not keep its buffer beyond the next one.
            if (buffer.Capacity > 16 * 1024) t_buffer = buffer = new ArrayBufferWriter<byte>(512);
            buffer.ResetWrittenCount();
            Utf8JsonWriter writer = t_writer ??= new Utf8JsonWriter(buffer, WriterOptions);
            writer.Reset(buffer);
            writer.WriteStartObject();
            members(writer, state);
            writer.WriteEndObject();
            writer.Flush();
            buffer.GetSpan(1)[0] = (byte)'\n';
            buffer.Advance(1);
            return buffer.WrittenSpan;
        }
    }
}
