using System.Text.Json.Serialization;
using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;

namespace Vantella.Service.OnlineData
{
    /// <summary>The leaderboards the leaderboard screen lists, with their texts, icons and colours.</summary>
    public class LeaderboardsConfig : ConfigAsset
    {
        public const string AssetName = "LeaderboardsConfig";

        public List<LeaderboardData> leaderboards = new();

        /// <summary>The entry of that leaderboard, or none.</summary>
        public LeaderboardData? Find(LeaderboardType type) => leaderboards.FirstOrDefault(l => l.type == type);
    }

    public class LeaderboardData
    {
        public LeaderboardType type;
        public string titleKey = "";
        public string descriptionKey = "";

        /// <summary>The icon; drawn in code by the screen that shows it, so never read from the file.</summary>
        [JsonIgnore]
        public Sprite? icon;

        public Color iconColor = new(1f, 1f, 1f);
    }
}
