using Vantella.Core;
using Vantella.Service.OnlineData;

namespace Vantella.Service.UserData
{
    /// <summary>One leaderboard as the screens show it: its type and its rows, best first.</summary>
    public class Leaderboard
    {
        public LeaderboardType Type;
        public List<LeaderboardEntryData> Users = new();
    }
}
