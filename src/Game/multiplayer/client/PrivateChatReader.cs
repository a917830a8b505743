/*
 * Turns the text of a private chat into a kind plus the data that goes with it. Classify parses
 * the text, then tests its members in a fixed order and stops at the first match, so a message
 * with both refusedInvite and roomID is a refusal. NotificationListener calls it and raises the
 * event that fits the kind.
 */
using System.Text.Json.Nodes;
using Vantella.Core;
using Vantella.Wire;

namespace Vantella.Service.Multiplayer
{
    /// <summary>What a private chat turned out to be.</summary>
    public enum PrivateChatKind { Ignored, Reply, Canceled, Invitation }

    /// <summary>Sorts a private chat by the first rule that applies; a member that is missing or empty counts as absent.</summary>
    public static class PrivateChatReader
    {
        public static PrivateChatKind Classify(string message, out Enums.InviteResponse response, out JsonObject? tree, out Invite? invite)
        {
            response = Enums.InviteResponse.Accepted;
            invite = null;
            tree = Parse(message);
            if (tree == null) return PrivateChatKind.Ignored;
            if (Present(tree, "alreadyPlaying"))
            {
                response = Enums.InviteResponse.RefusedAlreadyPlaying;
                return PrivateChatKind.Reply;
            }
            if (Present(tree, "refusedInvite"))
            {
                response = Enums.InviteResponse.Refused;
                return PrivateChatKind.Reply;
            }
            if (Present(tree, "canceledInvite")) return PrivateChatKind.Canceled;
            if (Present(tree, "roomID"))
            {
                response = Enums.InviteResponse.Accepted;
                return PrivateChatKind.Reply;
            }
            // ContainsKey also accepts null and empty values, unlike the Present tests above. Only
            // these three names are required; a missing name or pic becomes the empty text.
            if (tree.ContainsKey("numberOfPlayers2") && tree.ContainsKey("id") && tree.ContainsKey("friends"))
            {
                // Text that is not an int gives 0 seats. With "4" and a friends text of "true" the
                // invite's flag is true; with "2" it is false.
                int seats = int.TryParse(Text(tree, "numberOfPlayers2"), out int n) ? n : 0;
                invite = new Invite
                {
                    friendID = Text(tree, "id"),
                    name = Text(tree, "name"),
                    picURL = Text(tree, "pic"),
                    numberOfPlayers = seats,
                    friends = ReadBool(Text(tree, "friends")) && seats == 4,
                };
                return PrivateChatKind.Invitation;
            }
            return PrivateChatKind.Ignored;
        }

        /// <summary>"true" and "false" in any letter case; any other non-empty text is true, an absent one false.</summary>
        public static bool ReadBool(string text)
        {
            if (text.Length == 0) return false;
            if (text.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
            return true;
        }

        /// <summary>
        /// A missing key and a JSON null both give the empty text, while an object or array gives
        /// its JSON, so even {} counts as present.
        /// </summary>
        public static string Text(JsonObject tree, string key) => tree[key] switch
        {
            JsonValue v => WireJson.ScalarText(v),
            null => "",
            JsonNode n => n.ToJsonString(),
        };

        private static bool Present(JsonObject tree, string key) => Text(tree, key).Length > 0;

        private static JsonObject? Parse(string text)
        {
            try
            {
                // Null, malformed or non-object text ends as null. The write-out below is run only
                // for its exceptions, so a tree that cannot be written out is rejected inside this
                // try.
                var tree = JsonNode.Parse(text) as JsonObject;
                _ = tree?.ToJsonString();
                return tree;
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
            {
                return null;
            }
        }
    }
}
