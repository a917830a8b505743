/*
 * Checks user names and peers update data, sorts private chat messages, and reads player profiles
 * out of custom data. The helpers are static and keep no state, so they can be called in any
 * order. Chat and profile reading both go through Frames.Parse and then look keys up with a Text
 * helper of their own; the two helpers differ on nested objects and arrays. Text that gives no
 * object ends in a fallback: the kind Other, or a profile holding just the user name.
 */
using System.Text.Json.Nodes;
using Vantella.RealtimeServer.Protocol;
using Vantella.Wire;

namespace Vantella.RealtimeServer.Grains
{
    internal static class Validation
    {
        public const int MaxUserName = 64;

        /// <summary>A user name: 1 to 64 of A-Z, a-z, 0-9, "_", "." and "-".</summary>
        public static bool IsUserName(string? name)
        {
            if (string.IsNullOrEmpty(name) || name.Length > MaxUserName) return false;
            foreach (char c in name)
            {
                // Only ASCII passes: "é" is refused, though char.IsLetter would take it.
                bool ok = c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '.' or '-';
                if (!ok) return false;
            }
            return true;
        }

        /// <summary>Names beginning with "server" belong to the server's computer seats.</summary>
        public static bool IsReserved(string name) => name.StartsWith("server", StringComparison.OrdinalIgnoreCase);

        /// <summary>The bytes of a peers update's data (base64 of at most <paramref name="maxChars"/>); none when it is no such text.</summary>
        public static byte[]? PeersUpdateData(string? data, int maxChars)
        {
            // The limit counts base64 characters, not bytes, and is checked before any decoding: 8
            // characters give at most 6 bytes.
            if (data == null || data.Length > maxChars) return null;
            try
            {
                return Convert.FromBase64String(data);
            }
            catch (FormatException)
            {
                return null;
            }
        }
    }

    /// <summary>Sorts a private chat the way the clients read it, and names the sender it claims.</summary>
    internal static class PrivateChats
    {
        /// <summary>
        /// The order of the tests decides when several keys are present: a message with both
        /// "refusedInvite" and "canceledInvite" is a Reply. The claimed sender is only what the
        /// message says, and is set for Cancel and Invitation alone.
        /// </summary>
        public static PrivateChatKind Classify(string message, out string? claimedSender)
        {
            claimedSender = null;
            JsonObject? obj = Frames.Parse(message);
            if (obj == null) return PrivateChatKind.Other;
            if (Present(obj, "alreadyPlaying") || Present(obj, "refusedInvite")) return PrivateChatKind.Reply;
            if (Present(obj, "canceledInvite"))
            {
                claimedSender = Text(obj, "canceledInvite");
                return PrivateChatKind.Cancel;
            }
            if (Present(obj, "roomID")) return PrivateChatKind.Reply;
            // Here the keys need only exist, even with null values, so an Invitation can come with
            // a null sender.
            if (obj.ContainsKey("numberOfPlayers2") && obj.ContainsKey("id") && obj.ContainsKey("friends"))
            {
                claimedSender = Text(obj, "id");
                return PrivateChatKind.Invitation;
            }
            return PrivateChatKind.Other;
        }

        /// <summary>
        /// A missing key, a JSON null and "" count as absent; an empty object counts as present,
        /// since its text is "{}".
        /// </summary>
        private static bool Present(JsonObject obj, string key) => !string.IsNullOrEmpty(Text(obj, key));

        private static string? Text(JsonObject obj, string key) => obj[key] switch
        {
            JsonValue v => WireJson.ScalarText(v),
            null => null,
            JsonNode n => n.ToJsonString(),
        };
    }

    /// <summary>The profile fields the room logic reads from a user's custom data, with the user name as fallback.</summary>
    internal static class ProfileReader
    {
        public static PlayerProfile Read(string? customData, string user)
        {
            JsonObject? obj = customData == null ? null : Frames.Parse(customData);
            if (obj == null) return new PlayerProfile(user, "", "", Array.Empty<string>());
            string name = Text(obj, "name") is { Length: > 0 } n ? n : user;
            var social = new List<string>();
            if (obj["social"] is JsonArray array)
            {
                // Skipped items use up places too: if one of the first four has no usable id, at
                // most three are kept.
                foreach (JsonNode? item in array.Take(4))
                {
                    if (item is JsonObject s && Text(s, "social_id") is { Length: > 0 } id) social.Add(id);
                    else if (item is JsonValue v) social.Add(WireJson.ScalarText(v));
                }
            }
            return new PlayerProfile(Limit(name), Limit(Text(obj, "image") ?? ""), Limit(Text(obj, "app_version") ?? ""), social);
        }

        /// <summary>
        /// Unlike the chat helper, this gives null for an object or array, so a nested "name" falls
        /// back to the user name.
        /// </summary>
        private static string? Text(JsonObject obj, string key) => obj[key] is JsonValue v ? WireJson.ScalarText(v) : null;

        private static string Limit(string text) => text.Length > 512 ? text[..512] : text;
    }
}
