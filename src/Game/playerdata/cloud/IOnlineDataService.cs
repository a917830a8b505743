using Vantella.Core;
using Vantella.Service.UserData;

namespace Vantella.Service.OnlineData
{
    /// <summary>
    /// The one door to the cloud store, in the language of the user model. Every operation but the two
    /// conversions and <see cref="GetSocialBuddies"/> completes when the backend's request completes; a
    /// failed request arrives as a neutral result (none, false, -1, an empty map).
    /// </summary>
    public interface IOnlineDataService
    {
        /// <summary>The player with that user id; none when there is no such row or the load failed.</summary>
        Task<VantellaUser?> LoadUser(string username);

        /// <summary>Stores the player; true when stored.</summary>
        Task<bool> SaveUser(VantellaUser user);

        Task<bool> DeleteUser(string id);

        /// <summary>The best 100 rows of the leaderboard, best first. A failed read fails the task.</summary>
        Task<Leaderboard> GetLeaderboard(LeaderboardType type);

        StorageUser VantellaUserToStorageUser(VantellaUser user);

        /// <summary>The player of a stored record; none for an absent record.</summary>
        VantellaUser? StorageUserToVantellaUser(StorageUser? user);

        /// <summary>Writes the player's whole row in that leaderboard.</summary>
        Task<bool> SetLeaderboardScore(string id, LeaderboardType leaderboardType, long score, DateTime date, string username, string pic = "-");

        /// <summary>Adds to the player's score in that leaderboard on the database side; the new total, -1 on failure.</summary>
        Task<long> IncrementLeaderboardScore(string id, LeaderboardType leaderboardType, long scoreToAdd, DateTime date, string entryName, string pic);

        /// <summary>Removes the player's row in the leaderboard with that key (a key such as "Single Player Production").</summary>
        Task<bool> DeleteLeaderboardEntry(string id, string leaderboardKey);

        /// <summary>The mapping with that full key (network prefix followed by the social id), none when absent.</summary>
        Task<SocialMapping?> GetSocialMapping(string socialId);

        Task<bool> AddSocialMapping(string mappingId, string id);

        Task<bool> RemoveSocialMapping(string mappingId);

        /// <summary>Returns at once; the callback later receives, on a worker thread, the profiles found and their user ids.</summary>
        void GetSocialBuddies(List<SocialProfile> socialUsersToCheck, SocialNetwork socialNetwork, Action<Dictionary<SocialProfile, string>> callback);
    }
}
