using System.Text.Json;
using System.Text.Json.Nodes;
using Vantella.Service.Multiplayer;
using Vantella.Wire;

namespace Vantella.Core
{
    public static partial class Utils
    {
        /// <summary>
        /// Reads a room chat or peers update. The text is parsed as it stands; a "move" that is a text holding
        /// JSON (an object or array the server sent quoted) is parsed in turn. Older servers' texts, whose quoted
        /// JSON only reads after the backslashes and the quotes around braces are removed, are read after that
        /// clean-up when they do not parse as they are. A text holding "ERROR" is never cleaned up. Returns none
        /// for a text that is no message (logged).
        /// </summary>
        public static ServerMove? MoveFromJson(string jsonMove)
        {
            JsonObject? message = ParseObject(jsonMove);
            if (message == null && !jsonMove.Contains("ERROR")) message = ParseObject(LegacyCleanUp(jsonMove));
            if (message == null)
            {
                Logger.LogWarning("[MATCH] Dropped a message that is no JSON object: " + jsonMove, true);
                return null;
            }
            JsonNode? move = message["move"];
            if (move is JsonValue text && text.GetValueKind() == JsonValueKind.String)
            {
                string inner = text.GetValue<string>().Trim();
                if ((inner.StartsWith('{') || inner.StartsWith('[')) && ParseNode(inner) is { } parsed) move = parsed;
            }
            string typeName = Scalar(message["type"]);
            if (!Enum.GetNames<Enums.MoveType>().Contains(typeName))
            {
                Logger.LogWarning("[MATCH] Dropped a message of unknown type: " + jsonMove, true);
                return null;
            }
            return new ServerMove
            {
                Move = WireJson.Write(move),
                Type = Enum.Parse<Enums.MoveType>(typeName),
                ID = int.TryParse(Scalar(message["id"]), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id) ? id : 0,
                SenderID = Scalar(message["sender_id"]),
                Next = message.ContainsKey("next") ? Scalar(message["next"]) : "",
            };
        }

        /// <summary>
        /// The old reader's clean-up: no backslashes, and no quotes before an opening or after a closing brace or bracket.
        /// </summary>
        internal static string LegacyCleanUp(string text) =>
            text.Replace("\\", "").Replace("\"{", "{").Replace("\"[", "[").Replace("}\"", "}").Replace("]\"", "]");

        private static string Scalar(JsonNode? node) => node switch
        {
            JsonValue v => WireJson.ScalarText(v),
            null => "",
            _ => node.ToJsonString(),
        };

        private static JsonObject? ParseObject(string text) => ParseNode(text) as JsonObject;

        private static JsonNode? ParseNode(string text)
        {
            try
            {
                JsonNode? node = JsonNode.Parse(text);
                // Read every member now, so that a repeated key fails here rather than at first use.
                _ = node?.ToJsonString();
                return node;
            }
            catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
            {
                return null;
            }
        }
    }
}
