using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace com.zentaro.qafennic
{
    /// <summary>Text made safe for the places it goes: JSON strings, HTML and link parts.</summary>
    public static class JsonText
    {
        private static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

        /// <summary>The value as a JSON string literal, quotes included.</summary>
        public static string Quote(string? value) => "\"" + Encoder.Encode(value ?? string.Empty) + "\"";

        /// <summary>The value HTML-encoded, for the text of an HTML note.</summary>
        public static string Html(string? value) => System.Net.WebUtility.HtmlEncode(value ?? string.Empty);

        /// <summary>Percent-escapes what would end or change a part of the log-search link; keeps "/".</summary>
        public static string LinkPart(string? value)
        {
            var text = new StringBuilder();
            foreach (var c in value ?? string.Empty)
            {
                switch (c)
                {
                    case '%': text.Append("%25"); break;
                    case ' ': text.Append("%20"); break;
                    case '"': text.Append("%22"); break;
                    case '&': text.Append("%26"); break;
                    case '#': text.Append("%23"); break;
                    case '\'': text.Append("%27"); break;
                    case '(': text.Append("%28"); break;
                    case ')': text.Append("%29"); break;
                    default: text.Append(c); break;
                }
            }
            return text.ToString();
        }

        /// <summary>Whether the text parses as JSON.</summary>
        public static bool IsJson(string text)
        {
            try
            {
                using var _ = JsonDocument.Parse(text);
                return true;
            }
            catch (JsonException)
            {
                return false;
            }
        }
    }
}
