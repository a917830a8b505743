using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantella.Core
{
    /// <summary>
    /// Reading a parsed JSON tree with fallbacks. Nothing here lets a parser or conversion failure through;
    /// callers treat a false result or a missing node as a reason to use their default.
    /// </summary>
    public static class JsonReader
    {
        /// <summary>
        /// Parses the text into a tree, and is always true. Whatever holds no object or array (a null or empty
        /// text, a bare number, string or null, unbalanced quotes, stray brackets) gives a new empty object, so a
        /// caller finds every key missing and reads its defaults; no caller has to index a bare value.
        /// </summary>
        public static bool TryParseJSON(string? json, out JsonNode node)
        {
            node = Parse(json) ?? new JsonObject();
            return true;
        }

        private static JsonNode? Parse(string? json)
        {
            if (string.IsNullOrWhiteSpace(json)) return null;
            try
            {
                var parsed = JsonNode.Parse(json);
                return parsed is JsonObject or JsonArray ? parsed : null;
            }
            catch (JsonException)
            {
                return null;
            }
        }

        /// <summary>The value text of a node: a string's own text, a number's or bool's literal, and the
        /// empty text for an object or array.</summary>
        public static string ValueText(JsonNode? node)
        {
            if (node is JsonValue value)
            {
                switch (value.GetValueKind())
                {
                    case JsonValueKind.String: return value.GetValue<string>();
                    case JsonValueKind.True: return "true";
                    case JsonValueKind.False: return "false";
                    case JsonValueKind.Null: return string.Empty;
                    default: return value.ToJsonString();
                }
            }
            return string.Empty;
        }

        public static bool TryReadJSON(JsonNode? node, string fallback, out string value)
        {
            if (node == null)
            {
                value = fallback;
                return false;
            }
            value = ValueText(node);
            return true;
        }

        public static string TryReadJSON(JsonNode? node, string fallback)
        {
            TryReadJSON(node, fallback, out string value);
            return value;
        }

        public static bool TryReadJSON(JsonNode? node, int fallback, out int value)
        {
            if (node == null)
            {
                value = fallback;
                return false;
            }
            try
            {
                value = double.TryParse(ValueText(node), NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
                    ? checked((int)number)
                    : 0;
                return true;
            }
            catch (Exception)
            {
                value = fallback;
                return false;
            }
        }

        public static int TryReadJSON(JsonNode? node, int fallback)
        {
            TryReadJSON(node, fallback, out int value);
            return value;
        }

        public static bool TryReadJSON(JsonNode? node, float fallback, out float value)
        {
            if (node == null)
            {
                value = fallback;
                return false;
            }
            try
            {
                value = float.TryParse(ValueText(node), NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
                    ? number
                    : 0f;
                return true;
            }
            catch (Exception)
            {
                value = fallback;
                return false;
            }
        }

        public static float TryReadJSON(JsonNode? node, float fallback)
        {
            TryReadJSON(node, fallback, out float value);
            return value;
        }

        public static bool TryReadJSON(JsonNode? node, bool fallback, out bool value)
        {
            if (node == null)
            {
                value = fallback;
                return false;
            }
            try
            {
                var text = ValueText(node);
                var trimmed = text.Trim();
                if (string.Equals(trimmed, "true", StringComparison.OrdinalIgnoreCase)) value = true;
                else if (string.Equals(trimmed, "false", StringComparison.OrdinalIgnoreCase)) value = false;
                else value = text.Length > 0;
                return true;
            }
            catch (Exception)
            {
                value = fallback;
                return false;
            }
        }

        public static bool TryReadJSON(JsonNode? node, bool fallback)
        {
            TryReadJSON(node, fallback, out bool value);
            return value;
        }
    }
}
