using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantella.Wire
{
    /// <summary>
    /// The one writer of the payload texts that cross the real-time service (profiles, chats, moves, match
    /// descriptions), used by the client and the room service alike: members joined by ", ", no blank around the
    /// colon, "[ a, b ]" and "[  ]" for arrays, every scalar as a quoted string, and only backslash, quote,
    /// backspace, form feed, line feed, carriage return and tab escaped.
    /// </summary>
    public static class WireJson
    {
        public static string Write(JsonNode? node)
        {
            var sb = new StringBuilder();
            Append(sb, node);
            return sb.ToString();
        }

        /// <summary>The quoted, escaped form of one text.</summary>
        public static string Quote(string text)
        {
            // Names and numbers, nearly every text here, need no escape.
            if (text.AsSpan().IndexOfAny(Escaped) < 0) return string.Concat("\"", text, "\"");
            var sb = new StringBuilder(text.Length + 2);
            AppendString(sb, text);
            return sb.ToString();
        }

        private static void Append(StringBuilder sb, JsonNode? node)
        {
            switch (node)
            {
                case JsonObject obj:
                    if (obj.Count == 0) { sb.Append("{}"); return; }
                    sb.Append('{');
                    bool first = true;
                    foreach (var member in obj)
                    {
                        if (!first) sb.Append(", ");
                        first = false;
                        AppendString(sb, member.Key);
                        sb.Append(':');
                        Append(sb, member.Value);
                    }
                    sb.Append('}');
                    return;
                case JsonArray array:
                    if (array.Count == 0) { sb.Append("[  ]"); return; }
                    sb.Append("[ ");
                    for (int i = 0; i < array.Count; i++)
                    {
                        if (i > 0) sb.Append(", ");
                        Append(sb, array[i]);
                    }
                    sb.Append(" ]");
                    return;
                case JsonValue value:
                    AppendString(sb, ScalarText(value));
                    return;
                default:
                    // A missing value is written as the empty text: no bare null ever goes out.
                    AppendString(sb, "");
                    return;
            }
        }

        /// <summary>The text of a scalar: a string as it is, a number as its decimal text, a boolean as "true"/"false".</summary>
        public static string ScalarText(JsonValue value)
        {
            if (value.TryGetValue(out string? s)) return s ?? "";
            if (value.TryGetValue(out bool b)) return b ? "true" : "false";
            if (value.TryGetValue(out int i)) return i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (value.TryGetValue(out long l)) return l.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var element = value.GetValue<JsonElement>();
            return element.ValueKind switch
            {
                JsonValueKind.String => element.GetString() ?? "",
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                JsonValueKind.Null => "",
                _ => element.GetRawText(),
            };
        }

        private static readonly System.Buffers.SearchValues<char> Escaped = System.Buffers.SearchValues.Create("\\\"\b\f\n\r\t");

        private static void AppendString(StringBuilder sb, string text)
        {
            sb.Append('"');
            foreach (char c in text)
            {
                switch (c)
                {
                    case '\\': sb.Append("\\\\"); break;
                    case '"': sb.Append("\\\""); break;
                    case '\b': sb.Append("\\b"); break;
                    case '\f': sb.Append("\\f"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\t': sb.Append("\\t"); break;
                    default: sb.Append(c); break;
                }
            }
            sb.Append('"');
        }
    }
}
