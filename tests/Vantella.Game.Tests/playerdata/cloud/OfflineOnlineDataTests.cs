/*
 * Checks the store used when no cloud endpoint is configured: each request must get its negative
 * answer without a network wait, and the log must mention the missing endpoint just once.
 * LoggedLines is attached before the test body runs, so it also catches a line written while the
 * store is being constructed.
 */
using System.Diagnostics;
using Vantella.Core;
using Vantella.Service.OnlineData;
using Vantella.Service.UserData;

namespace Vantella.Game.Tests.PlayerData.Cloud;

public sealed class OfflineOnlineDataTests : IDisposable
{
    private readonly LoggedLines _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public async Task WithoutAnEndpointTheStoreSaysOfflineOnceAndAnswersEveryRequestAtOnce()
    {
        var clock = Stopwatch.StartNew();
        var backend = new OfflineOnlineData();

        Assert.Equal((false, (StorageUser?)null), await backend.TryLoadUser("u1"));
        Assert.Null(await backend.LoadUser("u1"));
        Assert.False(await backend.SaveUser(new StorageUser { id = "u1" }));
        Assert.Null(await backend.GetScores("Single Player Production", 100));
        // Minus one marks failure here, as 0 could be a real total.
        Assert.Equal(-1, await backend.IncrementLeaderboardScore("u1", "Lucky", 1, 1, "n", "-"));
        Assert.False(await backend.SetLeaderboardScore("u1", "Lucky", 1, 1, "n"));
        Assert.False(await backend.DeleteLeaderboardEntry("u1", "Lucky"));
        Assert.Null(await backend.GetSocialMapping("f1"));
        var found = new TaskCompletionSource<Dictionary<SocialProfile, string>>();
        // This request answers through a callback, so a task turns it into something to await,
        // with a time limit in case the callback is not called.
        backend.GetSocialBuddies(new List<SocialProfile> { new() { SocialId = "1" } }, SocialNetwork.Facebook, f => found.TrySetResult(f));
        Assert.Empty(await found.Task.WaitAsync(TimeSpan.FromSeconds(10)));

        Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(5));
        // Nine requests were made above, yet a single line is expected.
        var line = Assert.Single(_log.Lines);
        Assert.StartsWith("[ONLINEDATA] No cloud endpoint is configured", line);
    }
}
