/*
 * Converts room properties between JSON and typed text entries: reading checks a client's object
 * and keeps each value as a string plus its kind, and writing uses that kind to restore the JSON
 * type.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantella.RealtimeServer.Grains
{
    /// <summary>Rooms and their properties as the frames carry them.</summary>
    internal static class RoomJson
    {
        public static JsonObject Room(RoomInfo info) => new()
        {
            ["id"] = info.Id,
            ["name"] = info.Name,
            ["owner"] = info.Owner,
            ["maxUsers"] = info.MaxUsers,
            ["properties"] = Properties(info.Properties),
        };

        public static JsonObject Properties(IEnumerable<RoomProperty> properties)
        {
            var obj = new JsonObject();
            foreach (var p in properties)
            {
                // A repeated key overwrites the earlier value. A number whose text is no whole
                // long, such as 1.5 or 1e3, falls to the last arm and goes out as a JSON string.
                obj[p.Key] = p.Kind switch
                {
                    PropertyKind.Number when long.TryParse(p.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) => n,
                    PropertyKind.Boolean => p.Text == "true",
                    _ => p.Text,
                };
            }
            return obj;
        }

        /// <summary>Reads a property object; none when it is no object, has nested values or too many members.</summary>
        public static List<RoomProperty>? ReadProperties(JsonNode? node)
        {
            // A missing node gives null, but an empty object gives an empty list, so callers can
            // tell bad input from no properties.
            if (node is not JsonObject obj || obj.Count > 32) return null;
            var list = new List<RoomProperty>();
            foreach (var member in obj)
            {
                // A JSON null arrives as a C# null, so it fails this test and, like a nested
                // value, rejects the whole object.
                if (member.Key.Length > 64 || member.Value is not JsonValue v) return null;
                switch (v.GetValueKind())
                {
                    case JsonValueKind.String:
                        string text = v.GetValue<string>();
                        if (text.Length > 256) return null;
                        list.Add(new RoomProperty(member.Key, text, PropertyKind.Text));
                        break;
                    case JsonValueKind.Number:
                        // The number keeps its written form: 4.0 stays "4.0", which CreateRoom's
                        // text comparison with a maxUsers of 4 refuses.
                        list.Add(new RoomProperty(member.Key, v.ToJsonString(), PropertyKind.Number));
                        break;
                    case JsonValueKind.True:
                    case JsonValueKind.False:
                        // Properties compares with exactly "true", so the spelling here must match
                        // it.
                        list.Add(new RoomProperty(member.Key, v.GetValueKind() == JsonValueKind.True ? "true" : "false", PropertyKind.Boolean));
                        break;
                    default:
                        return null;
                }
            }
            return list;
        }
    }
}
