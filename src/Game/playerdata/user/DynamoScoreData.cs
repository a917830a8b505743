using System.Globalization;
using System.Text.Json.Nodes;
using Vantella.Core;

namespace Vantella.Service.UserData
{
    /// <summary>The stored score of one leaderboard inside a cloud user record.</summary>
    public class DynamoScoreData
    {
        public const string DateFormat = "dd/MM/yyyy";

        public long scoreAll = -1;
        public long scoreDay = -1;
        public long scoreWeek = -1;
        public DateTime lastSent;

        public DynamoScoreData() { }

        public DynamoScoreData(long scoreAll, long scoreDay, long scoreWeek, DateTime lastSent)
        {
            this.scoreAll = scoreAll;
            this.scoreDay = scoreDay;
            this.scoreWeek = scoreWeek;
            this.lastSent = lastSent;
        }

        /// <summary>Reads the members "all", "day", "wee" and "dat"; a missing score stays -1, one that does
        /// not parse reads 0, and a date that does not parse keeps now minus one year.</summary>
        public DynamoScoreData(JsonNode? node)
        {
            scoreAll = ReadScore(node?["all"]);
            scoreDay = ReadScore(node?["day"]);
            scoreWeek = ReadScore(node?["wee"]);
            lastSent = DateTime.Now.AddYears(-1);
            var dat = node?["dat"];
            if (dat != null && DateTime.TryParseExact(JsonReader.ValueText(dat), DateFormat, CultureInfo.InvariantCulture,
                    DateTimeStyles.None, out var parsed))
            {
                lastSent = parsed;
            }
        }

        private static long ReadScore(JsonNode? member)
        {
            if (member == null) return -1;
            return long.TryParse(JsonReader.ValueText(member), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
                ? value
                : 0;
        }

        /// <summary>The score as a JSON object whose values are all quoted texts.</summary>
        public JsonObject ToJsonNode()
        {
            return new JsonObject
            {
                ["all"] = scoreAll.ToString(CultureInfo.InvariantCulture),
                ["day"] = scoreDay.ToString(CultureInfo.InvariantCulture),
                ["wee"] = scoreWeek.ToString(CultureInfo.InvariantCulture),
                ["dat"] = lastSent.ToString(DateFormat, CultureInfo.InvariantCulture),
            };
        }
    }
}
