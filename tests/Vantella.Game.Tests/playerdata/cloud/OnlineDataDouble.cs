/*
 * Stands in for the online store in tests, keeping players and mappings in dictionaries and
 * recording calls in lists that tests can inspect. Players are copied on the way in and rebuilt by
 * Convert on the way out, so a test notices when code relies on sharing an object with the store.
 * Set FailLoads, FailSaves or LoadGate to produce failures and delays. Score writes are only
 * recorded: they change neither the stored players nor the boards.
 */
using Vantella.Core;
using Vantella.Service.OnlineData;
using Vantella.Service.UserData;

namespace Vantella.Game.Tests.PlayerData.Cloud;

/// <summary>
/// The online store in memory: stored players by id (kept as copies), social mappings, and a record of every
/// write. Loads can be made to fail, or held until the test releases them. A loaded player is made as the
/// real conversion makes it: a new player with the stored nickname, statistics and scores, the winning streak
/// back at 0 and the current player's recent buddies.
/// </summary>
public sealed class OnlineDataDouble : IOnlineDataService, IUserLoadChecking
{
    public readonly Dictionary<string, VantellaUser> Users = new();
    public readonly Dictionary<string, string> Mappings = new();
    public readonly List<VantellaUser> Saved = new();
    public readonly List<(string id, LeaderboardType type, long points, DateTime date, string name, string pic)> Increments = new();
    public readonly List<(string id, LeaderboardType type, long score, DateTime date, string name, string pic)> Sets = new();
    public readonly List<string> Loads = new();
    /// <summary>
    /// Guards the collections, since game code may call from worker threads. The public fields can
    /// be read without it, so a test that counts saves while work is running should use SavedCount.
    /// </summary>
    private readonly object _gate = new();

    /// <summary>Every load fails (the store cannot be reached).</summary>
    public volatile bool FailLoads;

    /// <summary>Every save answers false (the store refused or could not be reached).</summary>
    public volatile bool FailSaves;

    /// <summary>When set, loads wait for it.</summary>
    public TaskCompletionSource? LoadGate;

    /// <summary>
    /// Asked on each load, so the loaded player gets the buddies of that moment; when unset, null
    /// is passed on.
    /// </summary>
    public Func<List<Buddy>>? CurrentRecentBuddies;

    /// <summary>
    /// Puts a player in place without recording a save. The snapshot keeps later changes to the
    /// caller's object out of the store.
    /// </summary>
    public void Store(VantellaUser user)
    {
        lock (_gate) Users[user.ID] = UserDataService.Snapshot(user);
    }

    public int SavedCount
    {
        get { lock (_gate) return Saved.Count; }
    }

    /// <summary>
    /// The id is recorded before the gate, so a test can see that a load has begun while it is
    /// still held. FailLoads is read after the gate, so it can be switched during the wait. An
    /// unknown id gives success with a null player, which differs from a failed load.
    /// </summary>
    public async Task<UserLoadResult> TryLoadUser(string id)
    {
        lock (_gate) Loads.Add(id);
        if (LoadGate != null) await LoadGate.Task.ConfigureAwait(false);
        if (FailLoads) return new UserLoadResult(false, null);
        VantellaUser? stored;
        lock (_gate) Users.TryGetValue(id, out stored);
        return new UserLoadResult(true, stored == null ? null : Convert(stored));
    }

    /// <summary>
    /// Drops the success flag, so a failed load and an unknown player both come out as null.
    /// </summary>
    public async Task<VantellaUser?> LoadUser(string username) => (await TryLoadUser(username)).User;

    private VantellaUser Convert(VantellaUser stored)
    {
        var user = new VantellaUser(stored.ID, stored.Nickname, CurrentRecentBuddies?.Invoke());
        // A profile with a null or empty SocialId is not carried over.
        if (stored.FacebookProfile?.SocialId is { Length: > 0 }) user.FacebookProfile = stored.FacebookProfile;
        if (stored.AppleProfile?.SocialId is { Length: > 0 }) user.AppleProfile = stored.AppleProfile;
        // The stored streak is filtered out and a fresh one added at 0, so a streak of 3 comes
        // back as 0 and appears only once in the list.
        user.Statistics = stored.Statistics.Where(s => s.Id != StatisticID.Hidden_WonMatchesInARow)
            .Select(s => new Statistic { Id = s.Id, Value = s.Value }).ToList();
        user.Statistics.Add(new Statistic { Id = StatisticID.Hidden_WonMatchesInARow, Value = 0 });
        foreach (var score in stored.Scores)
        {
            // Points are copied only to boards that the new player already has; a stored score for
            // another board is dropped.
            var mine = user.Scores.FirstOrDefault(s => s.LeaderboardType == score.LeaderboardType);
            if (mine != null) mine.Points = score.Points;
        }
        foreach (var achievement in user.Achievements)
        {
            // An achievement that the stored player lacks gets progress 0.
            var progress = stored.Achievements.FirstOrDefault(a => a.ID == achievement.ID)?.Progress ?? 0f;
            achievement.Progress = progress;
        }
        return user;
    }

    public Task<bool> SaveUser(VantellaUser user)
    {
        lock (_gate)
        {
            // The attempt is recorded even when FailSaves makes it fail, but Users then keeps its
            // earlier copy. The two lists get separate snapshots, so changing one copy leaves the
            // other alone.
            Saved.Add(UserDataService.Snapshot(user));
            if (FailSaves) return Task.FromResult(false);
            Users[user.ID] = UserDataService.Snapshot(user);
        }
        return Task.FromResult(true);
    }

    public Task<bool> DeleteUser(string id)
    {
        // True only if the player was stored; deleting an unknown id answers false.
        lock (_gate) return Task.FromResult(Users.Remove(id));
    }

    public Task<Leaderboard> GetLeaderboard(LeaderboardType type) => Task.FromResult(new Leaderboard { Type = type });

    public StorageUser VantellaUserToStorageUser(VantellaUser user) => throw new NotSupportedException("the double keeps players as they are");

    public VantellaUser? StorageUserToVantellaUser(StorageUser? user) => throw new NotSupportedException("the double keeps players as they are");

    public Task<bool> SetLeaderboardScore(string id, LeaderboardType leaderboardType, long score, DateTime date, string username, string pic = "-")
    {
        lock (_gate) Sets.Add((id, leaderboardType, score, date, username, pic));
        return Task.FromResult(true);
    }

    public Task<long> IncrementLeaderboardScore(string id, LeaderboardType leaderboardType, long scoreToAdd, DateTime date, string entryName, string pic)
    {
        lock (_gate) Increments.Add((id, leaderboardType, scoreToAdd, date, entryName, pic));
        // Returns the amount added, not a running total: adding 5 and then 3 answers 5 and then 3.
        return Task.FromResult(scoreToAdd);
    }

    public Task<bool> DeleteLeaderboardEntry(string id, string leaderboardKey) => Task.FromResult(true);

    public Task<SocialMapping?> GetSocialMapping(string socialId)
    {
        // An unknown social id gives null, and a known one gives a new mapping object on each
        // call.
        lock (_gate)
            return Task.FromResult(Mappings.TryGetValue(socialId, out var id) ? new SocialMapping { sID = socialId, id = id } : null);
    }

    public Task<bool> AddSocialMapping(string mappingId, string id)
    {
        lock (_gate) Mappings[mappingId] = id;
        return Task.FromResult(true);
    }

    public Task<bool> RemoveSocialMapping(string mappingId)
    {
        lock (_gate) return Task.FromResult(Mappings.Remove(mappingId));
    }

    public void GetSocialBuddies(List<SocialProfile> socialUsersToCheck, SocialNetwork socialNetwork, Action<Dictionary<SocialProfile, string>> callback)
    {
        // Runs the callback before the method returns, with no buddies found whatever profiles are
        // passed.
        callback(new Dictionary<SocialProfile, string>());
    }
}
