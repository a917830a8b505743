/*
 * Drives an OnlineDataService through loads, saves and leaderboard calls, and checks both what
 * reaches a recording backend double and what comes back to the caller. The constructor plugs the
 * double in through BackendFactory before it registers the service and looks it up. Conversion
 * tests go through Load, which puts a StorageUser into the double and runs the service's load on
 * the host of _world. Save and leaderboard tests read the double's Saved and Calls instead. Tests
 * that set environment variables clear them in a finally block, because those belong to the whole
 * process.
 */
using Vantella.Core;
using Vantella.Game.Tests.PlayerData.User;
using Vantella.Service.OnlineData;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.PlayerData.Cloud;

/// <summary>The online data service's conversions and forwarding, over the in-memory backend, with the configured achievements.</summary>
public sealed class OnlineDataServiceTests : IDisposable
{
    private readonly PlayerDataWorld _world = new(online: false);
    private readonly BackendDouble _backend = new();
    private readonly OnlineDataService _service = new();
    private readonly LoggedLines _log = new();

    public OnlineDataServiceTests()
    {
        // The factory ignores its argument and hands out the one double, so a test can arrange
        // _backend before a call and inspect it afterwards.
        _service.BackendFactory = _ => _backend;
        Services.Register<IOnlineDataService>(_service);
        // The result is dropped: the lookup is made for its effect on the service, and the tests
        // then call _service directly.
        Services.Get<IOnlineDataService>();
    }

    /// <summary>
    /// Runs against the order of the field initialisers, so the log capture, created last, ends
    /// before the world goes.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Gives 27 statistics, keys "0" to "26", all at zero. Key "27", under which a save writes
    /// Hidden_WonMatchesInARow, is left out on purpose of the count: a load has to supply that
    /// entry itself.
    /// </summary>
    private static StorageUser Stored(string id = "u-1") => new()
    {
        id = id,
        Social11Name = "Ada",
        Statistics = Enumerable.Range(0, 27).ToDictionary(i => i.ToString(), i => 0),
    };

    /// <summary>
    /// Files the record under its own id, which must not be null, and runs the asynchronous load to
    /// its end. A missing user fails here, so callers can go straight to the converted values.
    /// </summary>
    private VantellaUser Load(StorageUser record)
    {
        _backend.Users[record.id!] = record;
        var user = _world.Host.Run(_service.LoadUser(record.id!));
        Assert.NotNull(user);
        return user!;
    }

    /// <summary>
    /// Only si2 and the Social2 fields are filled. The Facebook profile must still be an object,
    /// with an empty id, so that code reading its SocialId does not hit a null.
    /// </summary>
    [Fact]
    public void AnAppleOnlyPlayerLoadsWithTheAppleProfileAndAnEmptyFacebookOne()
    {
        var record = Stored();
        record.si2 = "_APPLE__abc";
        record.Social2Name = "Ada A";
        record.Social2Devices = new List<string> { "dev-1" };

        var user = Load(record);

        Assert.Equal("_APPLE__abc", user.AppleProfile!.SocialId);
        Assert.Equal("Ada A", user.AppleProfile.SocialName);
        Assert.Equal(new[] { "dev-1" }, user.AppleProfile.ConnectedDevices);
        Assert.True(string.IsNullOrEmpty(user.FacebookProfile!.SocialId));
        Assert.Equal("Ada", user.Nickname);
    }

    /// <summary>
    /// 27 stored entries plus the appended streak make 28. The dictionary key is the statistic's
    /// number as text, so the 4 under "9" comes back as SingleWins2.
    /// </summary>
    [Fact]
    public void StatisticsAreTheRecordsFollowedByTheWinningStreakAtZero()
    {
        var record = Stored();
        record.Statistics["9"] = 4;
        var user = Load(record);
        Assert.Equal(28, user.Statistics.Count);
        Assert.Equal(StatisticID.Hidden_WonMatchesInARow, user.Statistics[^1].Id);
        Assert.Equal(0, user.Statistics[^1].Value);
        Assert.Equal(4, user.GetStatisticValue(StatisticID.SingleWins2));

        // A second id keeps this record apart from the first one. With no stored statistics, the
        // appended streak is the single entry left.
        var empty = Stored("u-2");
        empty.Statistics.Clear();
        var bare = Load(empty);
        Assert.Equal(StatisticID.Hidden_WonMatchesInARow, Assert.Single(bare.Statistics).Id);
    }

    /// <summary>
    /// Records hold achievement progress as a fraction from 0 to 1, users as a percentage, so the
    /// stored 1f must come back as 100.
    /// </summary>
    [Fact]
    public void AStoredUnlockIsKeptAndAnUnfinishedStatisticAchievementIsRecomputed()
    {
        var record = Stored();
        record.Achievements[AchievementID.Play1] = 1f;
        record.Achievements[AchievementID.Play5] = 0.99f;
        record.Statistics["0"] = 2;

        var user = Load(record);

        Assert.Equal(100f, user.Achievements.Single(a => a.ID == AchievementID.Play1).Progress);
        // Two games of five: recomputed from the statistics, not the stored 99%.
        Assert.Equal(40f, user.Achievements.Single(a => a.ID == AchievementID.Play5).Progress, 3);
        // The record names two achievements, yet the user gets the full configured set.
        Assert.Equal(Services.Get<IAchievementsService>().InitAchievements().Count, user.Achievements.Count);
        // Play1 arrives finished, but a load must not queue anything for it.
        Assert.Equal(0, _world.Achievements.Queued);
    }

    /// <summary>
    /// The text key of a score selects its leaderboard type. "Something Else" matches none, so its
    /// 33 points land in SinglePlayer, which has no entry of its own in this record.
    /// </summary>
    [Fact]
    public void ScoresFollowTheirKeysAndAnUnknownKeyCountsAsSinglePlayer()
    {
        var record = Stored();
        record.Scores["Multiplayer Production"] = new DynamoScoreData(70, -1, -1, DateTime.MinValue);
        record.Scores["Something Else"] = new DynamoScoreData(33, -1, -1, DateTime.MinValue);

        var user = Load(record);

        Assert.Equal(70, user.Scores.Single(s => s.LeaderboardType == LeaderboardType.Multiplayer).Points);
        Assert.Equal(33, user.Scores.Single(s => s.LeaderboardType == LeaderboardType.SinglePlayer).Points);
    }

    /// <summary>
    /// A key that cannot be turned into a StatisticID makes the whole load throw; the entry is not
    /// skipped.
    /// </summary>
    [Fact]
    public void AStatisticsKeyThatIsNoStatisticFailsTheLoad()
    {
        var record = Stored();
        record.Statistics["x"] = 1;
        _backend.Users[record.id!] = record;
        Assert.Throws<ArgumentOutOfRangeException>(() => _world.Host.Run(_service.LoadUser(record.id!)));
    }

    /// <summary>
    /// TryLoadUser keeps "no such player" apart from "could not ask": here Succeeded is true with a
    /// null User, while the offline backend gives Succeeded false.
    /// </summary>
    [Fact]
    public void AMissingPlayerLoadsAsNoneAndTheLoadSucceeded()
    {
        var result = _world.Host.Run(_service.TryLoadUser("nobody"));
        Assert.True(result.Succeeded);
        Assert.Null(result.User);
        Assert.Null(_service.StorageUserToVantellaUser(null));
    }

    /// <summary>
    /// The reverse of a load: percentages are divided by 100, so 50 becomes 0.5 and 100 becomes 1.
    /// </summary>
    [Fact]
    public void SavingTurnsProgressIntoFractionsAndKeepsEveryStatistic()
    {
        var user = _world.NewUser("u-9", "Bo");
        user.Achievements.Single(a => a.ID == AchievementID.Play5).Progress = 50f;
        user.Achievements.Single(a => a.ID == AchievementID.Play1).Progress = 100f;
        user.Statistics.Single(s => s.Id == StatisticID.Hidden_WonMatchesInARow).Value = 3;
        user.Scores.Single(s => s.LeaderboardType == LeaderboardType.Lucky).Points = 12;
        user.FacebookProfile = new SocialProfile { SocialId = "fb", SocialName = "Bo B", ConnectedDevices = new List<string> { "d" } };

        Assert.True(_world.Host.Run(_service.SaveUser(user)));

        var record = Assert.Single(_backend.Saved);
        Assert.Equal("u-9", record.id);
        Assert.Equal("0", record.st);
        Assert.Equal("Bo", record.Social11Name);
        Assert.Equal(0.5f, record.Achievements[AchievementID.Play5]);
        Assert.Equal(1f, record.Achievements[AchievementID.Play1]);
        // The streak is stored like the other statistics, which brings the record to 28 entries.
        Assert.Equal(3, record.Statistics["27"]);
        Assert.Equal(28, record.Statistics.Count);
        // Lucky is stored under the key "Fortunato Production". Only the overall score carries the
        // points; the day score and the sending date get -1 and DateTime.MinValue.
        Assert.Equal(12, record.Scores["Fortunato Production"].scoreAll);
        Assert.Equal(-1, record.Scores["Fortunato Production"].scoreDay);
        Assert.Equal(DateTime.MinValue, record.Scores["Fortunato Production"].lastSent);
        // The record takes the profile's own list, not a copy, so a later change to the devices
        // shows in both.
        Assert.Same(user.FacebookProfile.ConnectedDevices, record.Social1Devices);
    }

    /// <summary>
    /// Ranks come from the row's place in the reply, not from its score: B and C tie at 20 and
    /// still get "2" and "3".
    /// </summary>
    [Fact]
    public void TheLeaderboardRowsGetTheirRanksAndPlayerIds()
    {
        _backend.Scores = new List<LeaderboardEntry>
        {
            new() { id = "a", Name = "A", sco = 30, Pic = "-" },
            new() { id = "b", Name = "B", sco = 20, Pic = "pic-b" },
            new() { id = "c", Name = "C", sco = 20, Pic = null },
        };

        var board = _world.Host.Run(_service.GetLeaderboard(LeaderboardType.Multiplayer));

        Assert.Equal(LeaderboardType.Multiplayer, board.Type);
        Assert.Equal(new[] { "1", "2", "3" }, board.Users.Select(u => u.Position));
        Assert.Equal(new[] { "a", "b", "c" }, board.Users.Select(u => u.UserId));
        Assert.Equal(new long[] { 30, 20, 20 }, board.Users.Select(u => u.Value));
        Assert.Equal("pic-b", board.Users[1].UserIconURL);
        Assert.Contains("GetScores Multiplayer Production 100", _backend.Calls);

        // An empty list is a valid, empty board; a null one is a failed read, as the next test
        // shows.
        _backend.Scores = new List<LeaderboardEntry>();
        Assert.Empty(_world.Host.Run(_service.GetLeaderboard(LeaderboardType.Lucky)).Users);
    }

    /// <summary>
    /// The backend reports a failed read by returning null. The service turns that into an
    /// exception and a log line naming the leaderboard key, so callers cannot mistake it for an
    /// empty board.
    /// </summary>
    [Fact]
    public void AFailedLeaderboardReadIsLoggedAndFailsTheTask()
    {
        _backend.Scores = null;
        Assert.Throws<LeaderboardUnavailableException>(() => _world.Host.Run(_service.GetLeaderboard(LeaderboardType.SinglePlayer)));
        Assert.Contains(_log.Lines, l => l.Contains("Single Player Production") && l.StartsWith("[ONLINEDATA]"));
    }

    [Fact]
    public void ScoresGoOutWithTheirKeysAndUnixSeconds()
    {
        var date = new DateTime(2026, 1, 2, 3, 4, 5);
        _world.Host.Run(_service.IncrementLeaderboardScore("u-1", LeaderboardType.Abandons, 1, date, "Ada", "-"));
        _world.Host.Run(_service.SetLeaderboardScore("u-1", LeaderboardType.SinglePlayer, 40, date, "Ada"));
        // Deleting takes the backend's text key as it is, where the two calls above take a
        // LeaderboardType and translate it.
        _world.Host.Run(_service.DeleteLeaderboardEntry("u-1", "Fortunato Production"));

        // The expected seconds come from the same Utils conversion, so the test does not depend on
        // the machine's time zone.
        var seconds = Utils.ToTimeStamp(date);
        Assert.Contains($"IncrementLeaderboardScore u-1 Abbandoni Production 1 {seconds} Ada -", _backend.Calls);
        // No picture was passed to SetLeaderboardScore, and "-" goes out in its place.
        Assert.Contains($"SetLeaderboardScore u-1 Single Player Production 40 {seconds} Ada -", _backend.Calls);
        Assert.Contains("DeleteLeaderboardEntry u-1 Fortunato Production", _backend.Calls);
    }

    /// <summary>
    /// Needs VANTELLA_CLOUD_ENDPOINT and the pool variable to be unset in the process, since the
    /// defaults are what it checks.
    /// </summary>
    [Fact]
    public void WithoutAnEndpointTheServiceIsOfflineAndLoadsFailWithoutThrowing()
    {
        var service = new OnlineDataService();
        Assert.False(service.Settings.HasEndpoint);
        Assert.Equal("us-west-2", service.Settings.Region);
        Assert.Equal(CloudStoreSettings.DefaultIdentityPoolId, service.Settings.IdentityPoolId);

        Services.Register<IOnlineDataService>(service);
        var result = _world.Host.Run(((IUserLoadChecking)Services.Get<IOnlineDataService>()).TryLoadUser("u-1"));
        Assert.IsType<OfflineOnlineData>(service.Backend);
        Assert.False(result.Succeeded);
        Assert.Single(_log.Lines, l => l.Contains("No cloud endpoint"));
    }

    [Fact]
    public void TheStartUpRegistersTheStoreOnlyWithAnEndpointAndSaysOnceWhenOffline()
    {
        // The constructor has already registered a service; without this removal the check that
        // nothing is registered would find that one.
        Services.Remove<IOnlineDataService>();
        Assert.False(OnlineDataService.RegisterIfConfigured());
        Assert.False(Services.IsRegistered<IOnlineDataService>());
        // Comparing the whole log also proves that the offline line is written once and nothing
        // else with it.
        Assert.Equal(new[] { OnlineDataService.OfflineLine }, _log.Lines);

        Environment.SetEnvironmentVariable("VANTELLA_CLOUD_ENDPOINT", "http://127.0.0.1:9/");
        try
        {
            Assert.True(OnlineDataService.RegisterIfConfigured());
            Assert.True(Services.IsRegistered<IOnlineDataService>());
        }
        finally
        {
            // Left set, the variable would give later services an endpoint and break the tests
            // that expect none.
            Environment.SetEnvironmentVariable("VANTELLA_CLOUD_ENDPOINT", null);
        }
    }

    [Fact]
    public void TheEndpointAndPoolComeFromTheEnvironmentWhenSet()
    {
        Environment.SetEnvironmentVariable("VANTELLA_CLOUD_ENDPOINT", "http://127.0.0.1:9/");
        Environment.SetEnvironmentVariable("VANTELLA_IDENTITY_POOL_ID", "us-east-1:00000000-0000-0000-0000-000000000000");
        try
        {
            // Built after both variables are set, so that the settings can pick them up.
            var settings = new OnlineDataService().Settings;
            Assert.True(settings.HasEndpoint);
            Assert.Equal("http://127.0.0.1:9/", settings.Endpoint);
            Assert.Equal("us-east-1:00000000-0000-0000-0000-000000000000", settings.IdentityPoolId);
        }
        finally
        {
            Environment.SetEnvironmentVariable("VANTELLA_CLOUD_ENDPOINT", null);
            Environment.SetEnvironmentVariable("VANTELLA_IDENTITY_POOL_ID", null);
        }
    }
}
