/*
 * Answers the online store's interface from memory with tasks that are already completed, so code
 * under test runs on without waiting. User methods work on the Users dictionary, which a test can
 * fill beforehand, while leaderboard writes are recorded in Calls but never change Scores.
 */
using Vantella.Core;
using Vantella.Service.OnlineData;
using Vantella.Service.UserData;

namespace Vantella.Game.Tests.PlayerData.Cloud;

/// <summary>A backend of the online store in memory: rows by key, the scores a query returns, and a record of the calls.</summary>
public sealed class BackendDouble : IOnlineDataImplementation
{
    public readonly Dictionary<string, StorageUser> Users = new();
    /// <summary>
    /// Holds the saved objects themselves, not copies, in order and with repeats; Users keeps just
    /// the latest for an id.
    /// </summary>
    public readonly List<StorageUser> Saved = new();
    /// <summary>
    /// One text per recorded call, the method name and its arguments parted by spaces. DeleteUser
    /// and the social mapping methods add nothing here.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>The rows a leaderboard query returns; none makes the query fail.</summary>
    public List<LeaderboardEntry>? Scores = new();

    public Task<StorageUser?> LoadUser(string id)
    {
        Calls.Add("LoadUser " + id);
        return Task.FromResult(Users.TryGetValue(id, out var user) ? user : null);
    }

    public Task<bool> SaveUser(StorageUser user)
    {
        Calls.Add("SaveUser " + user.id);
        Saved.Add(user);
        // A dictionary key cannot be null, so a user without an id is kept under the empty string.
        Users[user.id ?? ""] = user;
        return Task.FromResult(true);
    }

    public Task<bool> DeleteUser(string id) => Task.FromResult(Users.Remove(id));

    public Task<List<LeaderboardEntry>?> GetScores(string leaderboard, int maxEntries)
    {
        Calls.Add("GetScores " + leaderboard + " " + maxEntries);
        // Takes the first rows as they stand, without sorting or filtering by board; null Scores
        // gives null.
        return Task.FromResult(Scores?.Take(maxEntries).ToList());
    }

    public Task<bool> SetLeaderboardScore(string id, string leaderboardType, long score, long date, string name, string pic = "-")
    {
        Calls.Add($"SetLeaderboardScore {id} {leaderboardType} {score} {date} {name} {pic}");
        return Task.FromResult(true);
    }

    public Task<long> IncrementLeaderboardScore(string id, string leaderboardType, long scoreToAdd, long date, string entryName, string pic)
    {
        Calls.Add($"IncrementLeaderboardScore {id} {leaderboardType} {scoreToAdd} {date} {entryName} {pic}");
        // Returns the added amount, as if the row had not existed; no total is kept.
        return Task.FromResult(scoreToAdd);
    }

    public Task<bool> DeleteLeaderboardEntry(string id, string leaderboardKey)
    {
        Calls.Add($"DeleteLeaderboardEntry {id} {leaderboardKey}");
        return Task.FromResult(true);
    }

    public Task<SocialMapping?> GetSocialMapping(string socialId) => Task.FromResult<SocialMapping?>(null);

    public Task<bool> AddSocialMapping(string mappingId, string id) => Task.FromResult(true);

    public Task<bool> RemoveSocialMapping(string mappingId) => Task.FromResult(true);

    /// <summary>
    /// Calls back before returning, with nobody found.
    /// </summary>
    public void GetSocialBuddies(List<SocialProfile> socialUsersToCheck, SocialNetwork socialNetwork, Action<Dictionary<SocialProfile, string>> callback) =>
        callback(new Dictionary<SocialProfile, string>());
}
