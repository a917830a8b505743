using System.Text.Json;
using System.Text.Json.Nodes;
using Amazon.DynamoDBv2.DataModel;
using Amazon.DynamoDBv2.DocumentModel;
using Vantella.Core;
using Vantella.Service.UserData;

namespace Vantella.Service.OnlineData
{
    /// <summary>
    /// The shared steps of the three attribute converters: a map of the converter's type goes out as one
    /// text attribute (spaces taken out unless <paramref name="keepSpaces"/>), and a non-empty text that
    /// parses to a tree comes back as the map. The tree must be an object with <paramref name="rootMember"/>
    /// where one is named; <paramref name="notAMap"/> and <paramref name="notHeld"/> say what is wrong otherwise.
    /// </summary>
    public abstract class TextAttributeConverter<TMap>(Func<TMap, JsonObject> write, Func<JsonNode?, TMap> read,
        string notAMap, string? rootMember, string notHeld, bool keepSpaces = false) : IPropertyConverter where TMap : class
    {
        public DynamoDBEntry ToEntry(object value)
        {
            if (value is not TMap map) throw new ArgumentOutOfRangeException(nameof(value), notAMap);
            var text = CloudJsonText.Write(write(map));
            return new Primitive(keepSpaces ? text : text.Replace(" ", ""));
        }

        public object FromEntry(DynamoDBEntry entry)
        {
            var node = Parse(NonEmptyText(entry));
            var held = rootMember == null ? node != null : node is JsonObject obj && obj.ContainsKey(rootMember);
            if (!held) throw new ArgumentOutOfRangeException(nameof(entry), notHeld);
            return read(node);
        }

        /// <summary>The non-empty text of a text entry; anything else is out of range.</summary>
        private string NonEmptyText(DynamoDBEntry? entry)
        {
            if (entry is Primitive primitive && primitive.Type == DynamoDBEntryType.String)
            {
                var text = primitive.AsString();
                if (!string.IsNullOrEmpty(text)) return text;
            }
            throw new ArgumentOutOfRangeException(nameof(entry), GetType().Name + " reads only a non-empty text attribute");
        }

        /// <summary>The parsed tree; a parser failure is logged and reported as out of range.</summary>
        private JsonNode? Parse(string text)
        {
            try
            {
                return JsonNode.Parse(text);
            }
            catch (JsonException e)
            {
                Logger.LogError(e.Message, true);
                throw new ArgumentOutOfRangeException(nameof(text), GetType().Name + " could not parse the stored text");
            }
        }
    }

    public partial class StorageUser
    {
        /// <summary>Packs the achievements' progress into one text attribute: {"a":[["id","progress"], ...]}.</summary>
        public class AchievementsManager() : TextAttributeConverter<Dictionary<AchievementID, float>>(DBToJSON, JSONToDB,
            "Achievements are a map of achievement ids to progress", "a", "The achievements text has no member \"a\"")
        {
            public static JsonObject DBToJSON(Dictionary<AchievementID, float> map)
            {
                var list = new JsonArray();
                foreach (var pair in map)
                {
                    if (pair.Value <= 0f) continue;
                    list.Add(new JsonArray(CloudJsonText.Integer((int)pair.Key), CloudJsonText.Float(pair.Value)));
                }
                return new JsonObject { ["a"] = list };
            }

            public static Dictionary<AchievementID, float> JSONToDB(JsonNode? node)
            {
                var map = new Dictionary<AchievementID, float>();
                if (node is not JsonObject obj || obj["a"] is not JsonArray list) return map;
                foreach (var element in list)
                {
                    if (element is not JsonArray pair || pair.Count != 2) continue;
                    var key = CloudJsonText.TryParseLong(JsonReader.ValueText(pair[0]), out var number)
                        && number >= int.MinValue && number <= int.MaxValue ? (int)number : 0;
                    var value = CloudJsonText.TryParseFloat(JsonReader.ValueText(pair[1]), out var progress) ? progress : 0f;
                    map[(AchievementID)key] = value;
                }
                foreach (var id in Enum.GetValues<AchievementID>())
                {
                    if (!map.ContainsKey(id)) map[id] = 0f;
                }
                return map;
            }
        }

        /// <summary>Packs the scores into one text attribute, spaces kept since leaderboard keys hold them.</summary>
        public class ScoresTypeConverter() : TextAttributeConverter<Dictionary<string, DynamoScoreData>>(DBToJSON, JSONToDB,
            "Scores are a map of leaderboard keys to scores", "l", "The scores text has no member \"l\"", keepSpaces: true)
        {
            public const string DATE_FORMAT = "dd/MM/yyyy";

            public static JsonObject DBToJSON(Dictionary<string, DynamoScoreData> map)
            {
                var list = new JsonArray();
                foreach (var pair in map)
                {
                    list.Add(new JsonObject
                    {
                        ["l"] = pair.Key,
                        ["a"] = CloudJsonText.Integer(pair.Value.scoreAll),
                        ["t"] = CloudJsonText.Integer(pair.Value.scoreDay),
                        ["w"] = CloudJsonText.Integer(pair.Value.scoreWeek),
                        ["d"] = CloudJsonText.Date(pair.Value.lastSent, DATE_FORMAT),
                    });
                }
                return new JsonObject { ["l"] = list };
            }

            public static Dictionary<string, DynamoScoreData> JSONToDB(JsonNode? node)
            {
                var map = new Dictionary<string, DynamoScoreData>();
                if (node is not JsonObject obj || obj["l"] is not JsonArray list) return map;
                foreach (var element in list)
                {
                    if (element is not JsonObject score) continue;
                    if (score["l"] == null || score["a"] == null || score["t"] == null || score["w"] == null || score["d"] == null) continue;

                    DateTime date;
                    if (CloudJsonText.TryParseDayMonthYear(JsonReader.ValueText(score["d"]), out var parsed))
                        date = parsed.Year == 1 ? DateTime.Now.AddMonths(-1) : parsed;
                    else
                        date = DateTime.MinValue;

                    if (!TryReadScore(score["a"], out var all) || !TryReadScore(score["t"], out var day) || !TryReadScore(score["w"], out var week))
                        continue;
                    map[JsonReader.ValueText(score["l"])] = new DynamoScoreData(all, day, week, date);
                }
                return map;
            }

            private static bool TryReadScore(JsonNode? member, out long value)
            {
                var text = JsonReader.ValueText(member);
                if (CloudJsonText.TryParseLong(text, out value)) return true;
                Logger.LogError("The score \"" + text + "\" is not a whole number", true);
                return false;
            }
        }
    }

    /// <summary>Packs the statistics 0 to 26 with a positive value into one text attribute: {"0":"12", ...}.</summary>
    public class Statistics() : TextAttributeConverter<Dictionary<string, int>>(DBToJSON, JSONToDB,
        "Statistics are a map of statistic numbers to values", null, "The statistics text holds no tree")
    {
        public const string INDEX_BTPoints = "26";

        /// <summary>The highest statistic number stored; the hidden winning streak above it never is.</summary>
        public static int INDEX_MAX => int.Parse(INDEX_BTPoints, System.Globalization.CultureInfo.InvariantCulture);

        public static JsonObject DBToJSON(Dictionary<string, int> map) => CreateCompressedJSON(map);

        public static Dictionary<string, int> JSONToDB(JsonNode? node) => ParseCompressedJSON(node);

        public static JsonObject CreateCompressedJSON(Dictionary<string, int> map)
        {
            var obj = new JsonObject();
            for (var i = 0; i <= INDEX_MAX; i++)
            {
                AddNonZero(obj, CloudJsonText.Integer(i), map);
            }
            return obj;
        }

        /// <summary>The statistics 0 to 26 of the packed tree; a tree that is no object has none of them (all 0).</summary>
        public static Dictionary<string, int> ParseCompressedJSON(JsonNode? node)
        {
            var map = new Dictionary<string, int>();
            var obj = node as JsonObject;
            for (var i = 0; i <= INDEX_MAX; i++)
            {
                var key = CloudJsonText.Integer(i);
                map[key] = TryGetValue(obj?[key], 0);
            }
            return map;
        }

        /// <summary>Adds the member index: value when the map's value under index is above 0.</summary>
        public static JsonObject AddNonZero(JsonObject obj, string index, Dictionary<string, int> map)
        {
            var value = TryGetValue(map, index, 0);
            if (value > 0) obj[index] = CloudJsonText.Integer(value);
            return obj;
        }

        /// <summary>The member read as an integer: the fallback when it is missing, 0 when it is not an integer.</summary>
        public static int TryGetValue(JsonNode? node, int fallback)
        {
            if (node == null) return fallback;
            var text = JsonReader.ValueText(node);
            if (!CloudJsonText.TryParseLong(text, out var value)) return 0;
            if (value < int.MinValue || value > int.MaxValue)
            {
                Logger.LogError("The statistic \"" + text + "\" is out of range", true);
                return 0;
            }
            return (int)value;
        }

        public static int TryGetValue(Dictionary<string, int> map, string key, int fallback)
        {
            return map.TryGetValue(key, out var value) ? value : fallback;
        }
    }
}
