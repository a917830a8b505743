/*
 * Converts the old buddies JSON into the form that CachedUserJson writes. Convert deserializes the
 * text into RecentBuddiesSave and its OldBuddyEntry items, maps them to Buddy objects and
 * serializes the list; LocalDataService calls it while migrating preferences. Missing data yields
 * an empty object, while malformed JSON is left to the caller as an exception.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Vantella.Core;
using Vantella.Service.UserData;

namespace Vantella.Service.LocalData
{
    /// <summary>The older edition's recent-buddies document.</summary>
    public sealed class RecentBuddiesSave
    {
        /// <summary>
        /// System.Text.Json skips public fields by default, so without this attribute the list
        /// would stay null and Convert would return "{}".
        /// </summary>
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
            // A null entry stays null, so the list keeps its length and order. A score of -1 gives
            // Favourite true, a score of 7 gives false.
            var buddies = save.buddies.Select(old => old == null ? null : new Buddy
            {
                Id = ShortId(old.id),
                Username = old.name,
                PicURL = old.picURL,
                Favourite = old.score == -1,
                Status = UserStatus.Offline,
            }).ToList();
            return CachedUserJson.Write(buddies);
        }

        /// <summary>The last 25 characters of an id of 25 or more characters, else the id itself.</summary>
        internal static string? ShortId(string? id) => id == null ? null : VantellaUser.ToShortId(id);

        internal static string Quote(string text) => CachedUserJson.Quote(text);
    }
}
