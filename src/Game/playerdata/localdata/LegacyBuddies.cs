using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vantella.Core;

namespace Vantella.Service.LocalData
{
    /// <summary>The older edition's recent-buddies document.</summary>
    public sealed class RecentBuddiesSave
    {
        [JsonInclude]
        public List<OldBuddyEntry>? buddies;
    }

    public sealed class OldBuddyEntry
    {
        /// <summary>-1 marks a favourite.</summary>
        [JsonInclude] public long score;
        [JsonInclude] public string? id;
        [JsonInclude] public string? name;
        [JsonInclude] public string? picURL;
    }

    /// <summary>Turns the legacy buddies document into the buddy-list JSON kept under "RECENT_BUDDIES".</summary>
    internal static class LegacyBuddies
    {
        private const int ShortIdLength = 25;

        public static string Convert(string? oldPrefValue)
        {
            if (string.IsNullOrEmpty(oldPrefValue))
            {
                Logger.LogWarning("[LOCALDATA] oldPrefValue is null, no buddies to parse", false);
                return "{}";
            }
            var save = JsonSerializer.Deserialize<RecentBuddiesSave>(oldPrefValue);
            if (save?.buddies == null)
            {
                Logger.LogWarning("[LOCALDATA] buddies are null", false);
                return "{}";
            }
            var json = new StringBuilder("[");
            for (var i = 0; i < save.buddies.Count; i++)
            {
                if (i > 0) json.Append(',');
                var old = save.buddies[i];
                if (old == null)
                {
                    json.Append("null");
                    continue;
                }
                json.Append('{');
                var first = true;
                AppendText(json, "Id", ShortId(old.id), ref first);
                AppendText(json, "Username", old.name, ref first);
                AppendText(json, "PicURL", old.picURL, ref first);
                AppendRaw(json, "Favourite", old.score == -1 ? "true" : "false", ref first);
                AppendText(json, "Status", nameof(UserStatus.Offline), ref first);
                json.Append('}');
            }
            return json.Append(']').ToString();
        }

        /// <summary>The last 25 characters of an id of 25 or more characters, else the id itself.</summary>
        internal static string? ShortId(string? id)
        {
            if (id == null || id.Length < ShortIdLength) return id;
            return id.Substring(id.Length - ShortIdLength);
        }

        private static void AppendText(StringBuilder json, string name, string? value, ref bool first)
        {
            if (value == null) return;
            AppendRaw(json, name, Quote(value), ref first);
        }

        private static void AppendRaw(StringBuilder json, string name, string raw, ref bool first)
        {
            if (!first) json.Append(',');
            first = false;
            json.Append('"').Append(name).Append("\":").Append(raw);
        }

        internal static string Quote(string text)
        {
            var quoted = new StringBuilder(text.Length + 2).Append('"');
            foreach (var c in text)
            {
                switch (c)
                {
                    case '"': quoted.Append("\\\""); break;
                    case '\\': quoted.Append("\\\\"); break;
                    case '\n': quoted.Append("\\n"); break;
                    case '\r': quoted.Append("\\r"); break;
                    case '\t': quoted.Append("\\t"); break;
                    case '\b': quoted.Append("\\b"); break;
                    case '\f': quoted.Append("\\f"); break;
                    default:
                        if (c < 0x20) quoted.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                        else quoted.Append(c);
                        break;
                }
            }
            return quoted.Append('"').ToString();
        }
    }
}
