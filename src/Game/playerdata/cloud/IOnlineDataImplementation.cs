using Vantella.Core;
using Vantella.Service.UserData;

namespace Vantella.Service.OnlineData
{
    /// <summary>
    /// The backend behind <see cref="IOnlineDataService"/>. Leaderboards are named by their table keys and
    /// dates are Unix seconds. A backend reports failures through its results and never throws for a
    /// failed request.
    /// </summary>
    public interface IOnlineDataImplementation
    {
        Task<StorageUser?> LoadUser(string id);

        Task<bool> SaveUser(StorageUser user);

        Task<bool> DeleteUser(string id);

        /// <summary>At most <paramref name="maxEntries"/> rows with a positive score, best first; none on failure.</summary>
        Task<List<LeaderboardEntry>?> GetScores(string leaderboard, int maxEntries);

        Task<bool> SetLeaderboardScore(string id, string leaderboardType, long score, long date, string name, string pic = "-");

        /// <summary>The new total score, -1 on failure.</summary>
        Task<long> IncrementLeaderboardScore(string id, string leaderboardType, long scoreToAdd, long date, string entryName, string pic);

        /// <summary>Removes the row keyed by the player's id and the leaderboard key.</summary>
        Task<bool> DeleteLeaderboardEntry(string id, string leaderboardKey);

        Task<SocialMapping?> GetSocialMapping(string socialId);

        Task<bool> AddSocialMapping(string mappingId, string id);

        Task<bool> RemoveSocialMapping(string mappingId);

        /// <summary>Returns at once; the callback is called once, with the profiles found (an empty map on failure).</summary>
        void GetSocialBuddies(List<SocialProfile> socialUsersToCheck, SocialNetwork socialNetwork, Action<Dictionary<SocialProfile, string>> callback);
    }
}
