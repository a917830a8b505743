namespace Vantella.Core
{
    /// <summary>Small pure utilities, safe on any thread.</summary>
    public static partial class Utils
    {
        private static readonly DateTime UnixEpoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

        /// <summary>Whole seconds from 1970-01-01 00:00:00 to the date, truncated toward zero. The date's
        /// clock value is taken as it is: no conversion from local time to UTC.</summary>
        public static long ToTimeStamp(DateTime date)
        {
            var ticks = date.Ticks - UnixEpoch.Ticks;
            return ticks / TimeSpan.TicksPerSecond;
        }

        /// <summary>1970-01-01 00:00:00 plus the given seconds, with no time-zone kind.</summary>
        public static DateTime FromTimeStamp(long timestamp)
        {
            return UnixEpoch.AddSeconds(timestamp);
        }

        /// <summary>The key of a leaderboard in the cloud leaderboard table.</summary>
        public static string ToTableHashKey(LeaderboardType type)
        {
            switch (type)
            {
                case LeaderboardType.SinglePlayer: return "Single Player Production";
                case LeaderboardType.Multiplayer: return "Multiplayer Production";
                case LeaderboardType.Lucky: return "Fortunato Production";
                case LeaderboardType.Abandons: return "Abbandoni Production";
                default: throw new ArgumentOutOfRangeException(nameof(type), type, null);
            }
        }

        /// <summary>The inverse of <see cref="ToTableHashKey"/> by exact, case-sensitive comparison;
        /// any other text gives <see cref="LeaderboardType.SinglePlayer"/>.</summary>
        public static LeaderboardType ToLeaderboardType(string leaderboardTableHashKey)
        {
            switch (leaderboardTableHashKey)
            {
                case "Multiplayer Production": return LeaderboardType.Multiplayer;
                case "Fortunato Production": return LeaderboardType.Lucky;
                case "Abbandoni Production": return LeaderboardType.Abandons;
                default: return LeaderboardType.SinglePlayer;
            }
        }

        /// <summary>A new list that starts at the first occurrence of the element and goes on cyclically;
        /// the very same list when the element is not in it.</summary>
        public static List<T> ReorderListByElement<T>(List<T> list, T element)
        {
            var index = list.IndexOf(element);
            if (index < 0) return list;
            var reordered = new List<T>(list.Count);
            reordered.AddRange(list.GetRange(index, list.Count - index));
            reordered.AddRange(list.GetRange(0, index));
            return reordered;
        }
    }
}
