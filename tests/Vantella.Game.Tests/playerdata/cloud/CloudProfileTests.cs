/*
 * Plays a single-player game against a local DynamoDB server and checks that the player's row and
 * score are written, then starts the game again on an empty data folder and checks that the same
 * player comes back. The constructor points the game's environment settings at the shared server,
 * and that has to happen before GameStartup runs. Each half calls LocalClock, builds a
 * StartupWorld and goes through StartToHome. Only the device id, the points and the match result
 * are carried from the first half to the second, as expected values. Row reads the tables with a
 * separate client, so the first half does not rely on the game's own reading code.
 */
using Amazon.DynamoDBv2.Model;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Game.Tests.Framework.Async;
using Vantella.Game.Tests.Scenes;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Vantella.Service.Match;
using Vantella.Service.OnlineData;
using Vantella.Service.SafeTime;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.PlayerData.Cloud;

/// <summary>
/// The player's profile in the cloud: a whole single-player game through the real start with the cloud store on
/// moto_server, then a start on a fresh data folder that keeps only the device id, which finds the player there.
/// </summary>
[Collection(MotoServerCollection.Name)]
public sealed class CloudProfileTests : IDisposable
{
    private readonly MotoServerFixture _moto;
    /// <summary>
    /// Holds the environment variables set for the game; disposing it removes them, so later tests
    /// do not see this server.
    /// </summary>
    private readonly IDisposable _settings;

    public CloudProfileTests(MotoServerFixture moto)
    {
        _moto = moto;
        _settings = moto.AsGameSettings();
    }

    public void Dispose()
    {
        _settings.Dispose();
        ConfigAssets.Clear();
    }

    /// <summary>The clock on the device's time: no request to a reference site from the tests.</summary>
    private static void LocalClock()
    {
        // Clearing first leaves the time provider as the one asset registered before a
        // StartupWorld is built. Both halves of the test repeat this.
        ConfigAssets.Clear();
        ConfigAssets.Register("SafeTimeProvider", new SafeTimeProvider());
    }

    /// <summary>
    /// Blocks on one GetItem call and answers null for a missing row, whether the client reports
    /// that as a null or an empty item. Callers can therefore poll it with a plain null check.
    /// </summary>
    private Dictionary<string, AttributeValue>? Row(string table, Dictionary<string, AttributeValue> key)
    {
        using var admin = _moto.AdminClient();
        var item = admin.GetItemAsync(table, key).GetAwaiter().GetResult().Item;
        return item is { Count: > 0 } ? item : null;
    }

    /// <summary>
    /// GetItem needs the full primary key, and the users table is created with "id" as hash key and
    /// "st" as range key, so both are given.
    /// </summary>
    private static Dictionary<string, AttributeValue> UserKey(string id) => new()
    {
        ["id"] = new AttributeValue { S = id },
        ["st"] = new AttributeValue { S = "0" },
    };

    /// <summary>
    /// The leaderboard table has one row per player and board, so the board name completes the key.
    /// </summary>
    private static Dictionary<string, AttributeValue> ScoreKey(string id, string board) => new()
    {
        ["id"] = new AttributeValue { S = id },
        ["le"] = new AttributeValue { S = board },
    };

    /// <summary>Steps frames, with real time for the cloud requests on worker threads, until the condition holds.</summary>
    private static bool WaitFor(StartupWorld world, Func<bool> condition, double seconds = 20) =>
        world.Host.StepUntilNetwork(condition, TimeSpan.FromSeconds(seconds), pauseMs: 20);

    /// <summary>Starts the game and waits, in real time for the cloud's answers, until Home is open.</summary>
    private static void StartToHome(StartupWorld world)
    {
        // Home counts as open only when the navigator shows it, the main scene is unloaded and no
        // navigation is running; a click made earlier could land in the middle of a transition.
        // The navigator is looked up with GetIfRegistered because the first polls may come before
        // the services exist.
        GameStartup.Start();
        Assert.True(WaitFor(world, () => Services.GetIfRegistered<INavigator>()?.CurrentPanel == SceneConst.HOME
                                         && !SceneManager.GetSceneByName(MainController.SceneName).isLoaded
                                         && !world.Navigator.IsNavigating, 30), "Home did not open");
        world.CloseTheAppLaunchAd();
    }

    [Fact]
    public void AGamePlayedIsSavedInTheCloudAndFoundByTheSameDeviceOnFreshData()
    {
        string playerId;
        string deviceIdFile;
        // Minus one means that no match has ended yet. A finished game can score 0, so the loop
        // below waits for points >= 0 rather than for a positive number.
        var points = -1;
        Enums.MatchResult result = Enums.MatchResult.Loss;
        LocalClock();
        using (var world = new StartupWorld())
        {
            StartToHome(world);
            Assert.True(Services.IsRegistered<IOnlineDataService>());
            var userData = Services.Get<IUserDataService>();
            playerId = userData.User.ID;
            // Holds the id itself, not a path. It is written into the second data folder further
            // down.
            deviceIdFile = Vantella.Platform.Device.SystemInfo.deviceUniqueIdentifier;
            Assert.Equal(deviceIdFile, playerId);

            world.Click(GameObject.Find("SinglePlayerCard")!.GetComponent<RectTransform>()!);
            Assert.True(world.Host.RunUntil(() => world.Navigator.CurrentPanel == SceneConst.SINGLE_PLAYER && !world.Navigator.IsNavigating, 5f));
            world.Click(GameObject.Find("Start")!.GetComponent<Button>()!);
            Assert.True(world.Host.RunUntil(() => world.Navigator.CurrentPanel == SceneConst.MATCH && !world.Navigator.IsNavigating, 10f));
            // Takes the points from the team that contains the local player, because the match
            // lists the opponents' teams too.
            void OnEnd(Vantella.Service.Match.Match m)
            {
                points = m.Teams.First(t => t.Contains(m.Me!)).Points;
                result = m.GetMatchFinalResult();
            }
            // The event is static and would keep this handler, with its captured variables, beyond
            // the test; hence the removal in the finally block.
            MatchService.OnMatchEnd += OnEnd;
            try
            {
                world.PlayGameByClicking(() => points >= 0);
            }
            finally
            {
                MatchService.OnMatchEnd -= OnEnd;
            }

            // The save runs in the background after the match, so the row is polled rather than
            // read once. Statistics are stored as JSON text with quoted numbers, so one game
            // played appears as the pair "0":"1" inside "sta".
            Assert.True(WaitFor(world, () =>
                Row(StorageUser.TableName, UserKey(playerId)) is { } row && row.TryGetValue("sta", out var sta) && sta.S.Contains("\"0\":\"1\"")),
                "the player's row with the game played did not reach the cloud");
            // The score goes to another table than the player's row, so the arrival of one says
            // nothing about the other and each gets its own wait.
            Assert.True(WaitFor(world, () => Row(LeaderboardEntry.TableName, ScoreKey(playerId, "Single Player Production")) != null),
                "the single-player score did not reach the cloud");
            var score = Row(LeaderboardEntry.TableName, ScoreKey(playerId, "Single Player Production"))!;
            // DynamoDB carries numbers as text, hence the comparison with points.ToString().
            Assert.Equal(points.ToString(), score["sco"].N);
            Assert.Empty(world.UnexpectedErrors);
        }

        // Another machine of the same device id: a fresh data folder that keeps only the id.
        LocalClock();
        var fresh = Path.Combine(Path.GetTempPath(), "vantella-cloud-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(fresh);
        // The id is the one thing copied over, so the statistics, scores and achievements checked
        // below cannot come from local files.
        File.WriteAllText(Path.Combine(fresh, "device_id"), deviceIdFile);
        using (var world = new StartupWorld(dataDir: fresh))
        {
            StartToHome(world);
            var userData = Services.Get<IUserDataService>();
            // Home may open before the cloud's answer has been applied, so the test waits for the
            // played count to become 1 before it checks the rest of the player.
            Assert.True(WaitFor(world, () => userData.User.GetStatisticValue(StatisticID.SinglePlayed2) == 1),
                "the player was not loaded back from the cloud");
            var user = userData.User;
            Assert.Equal(playerId, user.ID);
            Assert.Equal(result == Enums.MatchResult.Win ? 1 : 0, user.GetStatisticValue(StatisticID.SingleWins2));
            Assert.Equal(points, user.GetStatisticValue(StatisticID.SinglePoints));
            Assert.Equal(points, user.Scores.Single(s => s.LeaderboardType == LeaderboardType.SinglePlayer).Points);
            Assert.True(user.Achievements.Single(a => a.ID == AchievementID.Play1).IsCompleted);

            // Reads the board through the game's own service this time, which also covers the
            // leaderboard query and not just the loaded player.
            var board = world.Host.RunNetwork(Services.Get<IOnlineDataService>().GetLeaderboard(LeaderboardType.SinglePlayer));
            Assert.Contains(board.Users, u => u.UserId == playerId && u.Value == points);
        }
    }
}
