using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Vantella.Core;

namespace Vantella.Service.OnlineData
{
    /// <summary>
    /// The text form of the JSON trees kept in cloud rows: members and elements separated by ", ", arrays
    /// padded with one space inside their brackets, every scalar a quoted text. Stored rows depend on it.
    /// Numbers and dates are written in the invariant culture; the readers also take the comma forms that
    /// rows written under other cultures may hold.
    /// </summary>
    public static class CloudJsonText
    {
        private static readonly string[] LegacyDateSeparators = { ".", "-" };

        public static string Write(JsonNode? node)
        {
            var text = new StringBuilder();
            Write(node, text);
            return text.ToString();
        }

        private static void Write(JsonNode? node, StringBuilder text)
        {
            switch (node)
            {
                case JsonObject obj:
                    text.Append('{');
                    var firstMember = true;
                    foreach (var member in obj)
                    {
                        if (!firstMember) text.Append(", ");
                        firstMember = false;
                        WriteString(member.Key, text);
                        text.Append(':');
                        Write(member.Value, text);
                    }
                    text.Append('}');
                    break;
                case JsonArray array:
                    text.Append("[ ");
                    for (var i = 0; i < array.Count; i++)
                    {
                        if (i > 0) text.Append(", ");
                        Write(array[i], text);
                    }
                    text.Append(" ]");
                    break;
                default:
                    WriteString(JsonReader.ValueText(node), text);
                    break;
            }
        }

        private static void WriteString(string value, StringBuilder text)
        {
            text.Append('"');
            foreach (var c in value)
            {
                switch (c)
                {
                    case '\\': text.Append("\\\\"); break;
                    case '"': text.Append("\\\""); break;
                    case '\n': text.Append("\\n"); break;
                    case '\r': text.Append("\\r"); break;
                    case '\t': text.Append("\\t"); break;
                    case '\b': text.Append("\\b"); break;
                    case '\f': text.Append("\\f"); break;
                    default: text.Append(c); break;
                }
            }
            text.Append('"');
        }

        public static string Integer(long value) => value.ToString(CultureInfo.InvariantCulture);

        public static string Float(float value) => value.ToString(CultureInfo.InvariantCulture);

        public static string Date(DateTime value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

        /// <summary>An integer text in the invariant form, or with another culture's minus sign.</summary>
        public static bool TryParseLong(string? text, out long value)
        {
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
            if (text == null) return false;
            var legacy = text.Replace('\u2212', '-').Replace('\u2013', '-');
            return long.TryParse(legacy, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
        }

        /// <summary>A float text in the invariant form, or with a decimal comma.</summary>
        public static bool TryParseFloat(string? text, out float value)
        {
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return true;
            if (text == null || text.Contains('.')) return false;
            var legacy = text.Replace(',', '.').Replace('\u2212', '-');
            return float.TryParse(legacy, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
        }

        /// <summary>A day/month/year date with the slash, or with the dot or dash other cultures wrote.</summary>
        public static bool TryParseDayMonthYear(string? text, out DateTime value)
        {
            const string format = "dd/MM/yyyy";
            if (DateTime.TryParseExact(text, format, CultureInfo.InvariantCulture, DateTimeStyles.None, out value)) return true;
            if (text == null) return false;
            foreach (var separator in LegacyDateSeparators)
            {
                if (DateTime.TryParseExact(text, format.Replace("/", separator), CultureInfo.InvariantCulture, DateTimeStyles.None, out value))
                    return true;
            }
            return false;
        }
    }
}
