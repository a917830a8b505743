using Vantella.Platform.UI;

namespace Vantella.Service.OnlineData
{
    /// <summary>One row of the leaderboard screen.</summary>
    public class LeaderboardEntryData : BaseScrollData
    {
        /// <summary>The 1-based rank in decimal.</summary>
        public string Position = "";
        public string Username = "";
        public long Value;
        /// <summary>The picture address; "-" or empty for no picture.</summary>
        public string UserIconURL = "-";
        /// <summary>The player the row belongs to; empty when not known.</summary>
        public string UserId = "";

        public LeaderboardEntryData() { }

        public LeaderboardEntryData(string position, string username, long value, string userIconURL = "-")
        {
            Position = position;
            Username = username;
            Value = value;
            UserIconURL = userIconURL;
        }
    }
}
