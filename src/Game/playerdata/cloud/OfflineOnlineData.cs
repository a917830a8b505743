using Vantella.Core;
using Vantella.Service.UserData;

namespace Vantella.Service.OnlineData
{
    /// <summary>
    /// The backend of a build with no cloud configured: it says so once and answers every request at once
    /// with the neutral result, so the game plays on with the cached player.
    /// </summary>
    public sealed class OfflineOnlineData : IOnlineDataImplementation, IStorageUserLoadChecking
    {
        public OfflineOnlineData()
        {
            Logger.Log(OnlineDataService.OfflineLine, true);
        }

        public Task<StorageUser?> LoadUser(string id) => Task.FromResult<StorageUser?>(null);

        /// <summary>Offline, no load succeeds: a cached player is never taken for one the store lacks.</summary>
        public Task<(bool succeeded, StorageUser? user)> TryLoadUser(string id) => Task.FromResult<(bool, StorageUser?)>((false, null));

        public Task<bool> SaveUser(StorageUser user) => Task.FromResult(false);

        public Task<bool> DeleteUser(string id) => Task.FromResult(false);

        public Task<List<LeaderboardEntry>?> GetScores(string leaderboard, int maxEntries) => Task.FromResult<List<LeaderboardEntry>?>(null);

        public Task<bool> SetLeaderboardScore(string id, string leaderboardType, long score, long date, string name, string pic = "-") => Task.FromResult(false);

        public Task<long> IncrementLeaderboardScore(string id, string leaderboardType, long scoreToAdd, long date, string entryName, string pic) => Task.FromResult(-1L);

        public Task<bool> DeleteLeaderboardEntry(string id, string leaderboardKey) => Task.FromResult(false);

        public Task<SocialMapping?> GetSocialMapping(string socialId) => Task.FromResult<SocialMapping?>(null);

        public Task<bool> AddSocialMapping(string mappingId, string id) => Task.FromResult(false);

        public Task<bool> RemoveSocialMapping(string mappingId) => Task.FromResult(false);

        public void GetSocialBuddies(List<SocialProfile> socialUsersToCheck, SocialNetwork socialNetwork, Action<Dictionary<SocialProfile, string>> callback)
        {
            ThreadPool.QueueUserWorkItem(_ =>
            {
                try
                {
                    callback(new Dictionary<SocialProfile, string>());
                }
                catch (Exception e)
                {
                    Logger.LogError("[ONLINEDATA] The friends lookup's callback failed: " + e.Message, true);
                }
            });
        }
    }
}
