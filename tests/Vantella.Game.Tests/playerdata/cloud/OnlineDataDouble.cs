using Vantella.Core;
using Vantella.Service.OnlineData;
using Vantella.Service.UserData;

namespace Vantella.Game.Tests.PlayerData.Cloud;

/// <summary>An online store that records the players saved and answers the save as set; every other
/// operation gives the neutral result of a failed request.</summary>
public sealed class OnlineDataDouble : IOnlineDataService
{
    public bool SaveAnswer = true;
    public readonly List<string?> SavedNicknames = new();

    public Task<bool> SaveUser(VantellaUser user)
    {
        SavedNicknames.Add(user.Nickname);
        return Task.FromResult(SaveAnswer);
    }

    public Task<VantellaUser?> LoadUser(string username) => Task.FromResult<VantellaUser?>(null);
    public Task<bool> DeleteUser(string id) => Task.FromResult(false);
    public Task<Leaderboard> GetLeaderboard(LeaderboardType type) => Task.FromException<Leaderboard>(new IOException("offline"));
    public StorageUser VantellaUserToStorageUser(VantellaUser user) => throw new NotSupportedException();
    public VantellaUser? StorageUserToVantellaUser(StorageUser? user) => null;
    public Task<bool> SetLeaderboardScore(string id, LeaderboardType leaderboardType, long score, DateTime date, string username, string pic = "-") => Task.FromResult(false);
    public Task<long> IncrementLeaderboardScore(string id, LeaderboardType leaderboardType, long scoreToAdd, DateTime date, string entryName, string pic) => Task.FromResult(-1L);
    public Task<bool> DeleteLeaderboardEntry(string id, string leaderboardKey) => Task.FromResult(false);
    public Task<SocialMapping?> GetSocialMapping(string socialId) => Task.FromResult<SocialMapping?>(null);
    public Task<bool> AddSocialMapping(string mappingId, string id) => Task.FromResult(false);
    public Task<bool> RemoveSocialMapping(string mappingId) => Task.FromResult(false);
    public void GetSocialBuddies(List<SocialProfile> socialUsersToCheck, SocialNetwork socialNetwork, Action<Dictionary<SocialProfile, string>> callback) { }
}
