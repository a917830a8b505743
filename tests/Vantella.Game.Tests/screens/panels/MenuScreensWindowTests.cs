using Amazon.DynamoDBv2.Model;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Game.Tests.Match.Table;
using Vantella.Game.Tests.PlayerData.Cloud;
using Vantella.Game.Tests.Scenes;
using Vantella.Game.Tests.Window;
using Vantella.Platform.Engine;
using Vantella.Platform.Hosting;
using Vantella.Platform.Tests.Net;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Vantella.Service.Match;
using Vantella.Service.SafeTime;
using Vantella.Service.UserData;
using Xunit.Abstractions;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Screens.Panels;

/// <summary>
/// The menu screens in the real window, with data: a game played headless first (the cloud store on
/// moto_server, with 150 more players in its leaderboard), then the window on the same data opens settings,
/// statistics, achievements, information, how to play, the leaderboard scrolled to its end and the buddies screen with its
/// invitation, and a second window run
/// shows the setting changed in the first. Every screen is saved as a PNG in artifacts/screenshots.
/// </summary>
public sealed class MenuScreensWindowTests
{
    private readonly ITestOutputHelper _output;

    public MenuScreensWindowTests(ITestOutputHelper output) => _output = output;

    /// <summary>A process holds one window over its life, so the tour runs in a test process of its own.</summary>
    [WindowFact]
    public void EveryMenuScreenShowsItsDataInTheWindow()
    {
        ChildWindowProcess.Run(typeof(MenuScreensInWindow), nameof(MenuScreensInWindow.TourInThisProcess), _output, TimeSpan.FromMinutes(4));
    }
}

/// <summary>The body of <see cref="MenuScreensWindowTests"/>, run only in its child process.</summary>
[Collection(MotoServerCollection.Name)]
public sealed class MenuScreensInWindow : IDisposable
{
    private readonly MotoServerFixture _moto;
    private readonly IDisposable _settings;
    private readonly ITestOutputHelper _output;
    private readonly string _board = "Single Player Production";

    public MenuScreensInWindow(MotoServerFixture moto, ITestOutputHelper output)
    {
        _moto = moto;
        _output = output;
        _settings = moto.AsGameSettings();
    }

    public void Dispose()
    {
        _settings.Dispose();
        ConfigAssets.Clear();
    }

    private void FillLeaderboard(int rows)
    {
        using var admin = _moto.AdminClient();
        foreach (var chunk in Enumerable.Range(1, rows).Chunk(25))
        {
            admin.BatchWriteItemAsync(new Dictionary<string, List<WriteRequest>>
            {
                ["Vantella_Leaderboard"] = chunk.Select(i => new WriteRequest(new PutRequest(new Dictionary<string, AttributeValue>
                {
                    ["id"] = new AttributeValue { S = "window-player-" + i },
                    ["le"] = new AttributeValue { S = _board },
                    ["sco"] = new AttributeValue { N = (10000 + i * 37).ToString() },
                    ["nam"] = new AttributeValue { S = "Player " + i },
                    ["pic"] = new AttributeValue { S = "-" },
                    ["dat"] = new AttributeValue { N = "1700000000" },
                }))).ToList(),
            }).GetAwaiter().GetResult();
        }
    }

    /// <summary>One single-player game through the real start, headless, on the data folder.</summary>
    private int PlayOneGame(string dataDir)
    {
        ConfigAssets.Clear();
        ConfigAssets.Register("SafeTimeProvider", new SafeTimeProvider());
        using var world = new StartupWorld(dataDir: dataDir, keepData: true);
        GameStartup.Start();
        Assert.True(RealWait(world, () => Services.GetIfRegistered<INavigator>()?.CurrentPanel == SceneConst.HOME && !world.Navigator.IsNavigating
                                          && !SceneManager.GetSceneByName(MainController.SceneName).isLoaded),
            "Home did not open: " + Services.GetIfRegistered<INavigator>()?.CurrentPanel + " " + string.Join(" | ", world.Errors));
        world.CloseTheAppLaunchAd();
        world.Click(GameObject.Find("SinglePlayerCard")!.GetComponent<RectTransform>()!);
        Assert.True(world.Host.RunUntil(() => world.Navigator.CurrentPanel == SceneConst.SINGLE_PLAYER && !world.Navigator.IsNavigating, 5f));
        world.Click(GameObject.Find("Start")!.GetComponent<Button>()!);
        Assert.True(world.Host.RunUntil(() => world.Navigator.CurrentPanel == SceneConst.MATCH && !world.Navigator.IsNavigating, 10f));
        var points = -1;
        void OnEnd(Vantella.Service.Match.Match m) => points = m.Teams.First(t => t.Contains(m.Me!)).Points;
        MatchService.OnMatchEnd += OnEnd;
        try
        {
            world.PlayGameByClicking(() => points >= 0);
        }
        finally
        {
            MatchService.OnMatchEnd -= OnEnd;
        }
        var id = Services.Get<IUserDataService>().User.ID;
        AddBuddies((UserDataService)Services.Get<IUserDataService>());
        using var admin = _moto.AdminClient();
        Assert.True(RealWait(world, () => admin.GetItemAsync("Vantella_Leaderboard", new Dictionary<string, AttributeValue>
        {
            ["id"] = new AttributeValue { S = id },
            ["le"] = new AttributeValue { S = _board },
        }).GetAwaiter().GetResult().Item is { Count: > 0 }), "the game's score did not reach the cloud");
        return points;
    }

    /// <summary>A few people met online, stored as the game stores them, for the buddies screen of the window run;
    /// one of them with a picture from the loopback picture server.</summary>
    private void AddBuddies(UserDataService userData)
    {
        userData.User.RecentBuddies = new List<Buddy>
        {
            new() { Id = "window-buddy-1", Username = "Giulia", Favourite = true, Status = UserStatus.Online, PicURL = _pictures!.Url + "giulia.png" },
            new() { Id = "window-buddy-2", Username = "Marco <b>il Grande</b>", Status = UserStatus.Offline, PicURL = "-" },
            new() { Id = "window-buddy-3", Username = "Lucia", Status = UserStatus.Playing, PicURL = "-" },
            new() { Id = "server-bot-4", Username = "Computer", Status = UserStatus.Offline, PicURL = "-" },
        };
        userData.SaveRecentBuddies();
    }

    /// <summary>Serves one picture, painted in code, to the buddies screen.</summary>
    private static Vantella.Platform.Tests.Net.LoopbackHttpServer PictureServer()
    {
        var picture = new Vantella.Platform.Render.Texture2D(64, 64);
        var pixels = new Vantella.Platform.Engine.Color[64 * 64];
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = (i % 64 - 32) * (i % 64 - 32) + (i / 64 - 32) * (i / 64 - 32) < 600 ? new(0.95f, 0.62f, 0.25f, 1f) : new(0.25f, 0.55f, 0.85f, 1f);
        picture.SetPixels(pixels);
        picture.Apply();
        var png = picture.EncodeToPNG();
        return new Vantella.Platform.Tests.Net.LoopbackHttpServer(async (_, response) =>
        {
            response.ContentType = "image/png";
            await response.OutputStream.WriteAsync(png);
        });
    }

    private Vantella.Platform.Tests.Net.LoopbackHttpServer? _pictures;

    private static bool RealWait(StartupWorld world, Func<bool> condition, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            world.Host.Step();
            Thread.Sleep(10);
        }
        return true;
    }

    private static void Run(string dataDir, WindowSteps tour)
    {
        ConfigAssets.Clear();
        ConfigAssets.Register("SafeTimeProvider", new SafeTimeProvider());
        var previousData = Environment.GetEnvironmentVariable("VANTELLA_DATA_DIR");
        Environment.SetEnvironmentVariable("VANTELLA_DATA_DIR", dataDir);
        try
        {
            using var host = GameStartup.CreateWindowHost(new WindowHostOptions());
            tour.Run(host);
        }
        finally
        {
            Environment.SetEnvironmentVariable("VANTELLA_DATA_DIR", previousData);
            Vantella.Platform.Device.Preferences.Close();
            DontDestroyOnLoadManager.DestroyAll();
            Services.RemoveAll(true);
        }
    }

    /// <summary>A look at a screen of the tour once it stood still: its picture (none when left out), its check, then what it does.</summary>
    private sealed record Look(string? Shot, Action? Check = null, Action? Act = null);

    /// <summary>Real seconds a screen is left to settle before a look; the window draws only when something changes, so frames are no clock.</summary>
    private const double SettleSeconds = 1.6;

    private static bool On(string panel) => Services.GetIfRegistered<INavigator>() is { IsNavigating: false } navigator && navigator.CurrentPanel == panel;

    private static void Colourful(WindowShot shot, string name)
    {
        var colours = new HashSet<int>();
        for (var i = 0; i < shot.Rgba.Length; i += 4 * 53) colours.Add(shot.Rgba[i] << 16 | shot.Rgba[i + 1] << 8 | shot.Rgba[i + 2]);
        Assert.True(colours.Count > 10, $"{name}: only {colours.Count} colours on screen");
    }

    private static T Find<T>(string root) where T : Component => GameObject.Find(root)!.GetComponent<T>()!;

    [Vantella.Game.Tests.Match.Table.ChildWindowFact]
    public void TourInThisProcess()
    {
        using var display = XvfbDisplay.Start();
        Assert.True(display.SkipReason is null, display.SkipReason);
        FillLeaderboard(150);
        using var pictures = PictureServer();
        _pictures = pictures;
        var data = Path.Combine(Path.GetTempPath(), "vantella-menus-" + Guid.NewGuid().ToString("N"));
        try
        {
            var points = PlayOneGame(data);
            bool? showPoints = null;
            // each screen is opened from the one before and looked at once it is ready, each look after the screen
            // stood still for a while (the transitions, carousels and tweens)
            var tour = new WindowSteps("menu-", _output)
            {
                Limit = TimeSpan.FromSeconds(150),
                Where = () => "on the panel " + Services.GetIfRegistered<INavigator>()?.CurrentPanel,
            };
            tour.Add("Home", wait: () => On(SceneConst.HOME));
            // each screen is opened from the one before and looked at once it is ready, each look after the screen
            // stood still for a while (the transitions, carousels and tweens)
            void Screen(string panel, IPanelContext? context, Func<bool>? ready, params Look[] looks)
            {
                ready ??= () => true;
                tour.Add("open " + panel, wait: () => Services.GetIfRegistered<INavigator>() is { IsNavigating: false },
                    act: () => _ = Services.Get<INavigator>().OpenAsync(panel, context));
                tour.Add(panel + " ready", wait: () => On(panel) && ready());
                foreach (var look in looks)
                    tour.Add(look.Shot == null ? panel + " settled" : "look at " + look.Shot, wait: () => On(panel) && ready() && tour.Seconds >= SettleSeconds,
                        shot: look.Shot,
                        check: picture =>
                        {
                            if (look.Shot != null) Colourful(picture, look.Shot);
                            look.Check?.Invoke();
                        },
                        act: look.Act);
            }
            Screen(SceneConst.SETTINGS, null, null, new Look("settings", Act: () =>
            {
                var settings = Find<SettingsController>(SceneConst.SETTINGS + "Root");
                showPoints = !settings.showPointsToggle!.isOn;
                settings.showPointsToggle.isOn = showPoints.Value;
            }));
            Screen(SceneConst.STATISTICS, null, null, new Look("statistics", Check: () =>
            {
                // The row shows the player's points (the device may have played before on this server).
                var filler = Find<StatisticsUIFiller>(SceneConst.STATISTICS + "Root");
                var user = Services.Get<IUserDataService>().User;
                Assert.True(user.GetStatisticValue(StatisticID.SinglePoints) >= points);
                Assert.Equal(user.GetStatisticValue(StatisticID.SinglePoints).ToString(), filler.gamesSinglePoints!.value!.text);
            }));
            Screen(SceneConst.ACHIEVEMENTS, null, null, new Look("achievements"));
            Screen(SceneConst.INFORMATIONS, null, null, new Look("information"));
            Screen(SceneConst.INSTRUCTIONS, null, null, new Look("instructions"));
            LeaderboardUIFiller Board() => Find<LeaderboardUIFiller>(SceneConst.LEADERBOARD + "Root");
            Screen(SceneConst.LEADERBOARD, new LeaderboardCtx(LeaderboardType.SinglePlayer), () => Board().scrollerDelegate!.Users.Count > 0,
                new Look("leaderboard-top", Act: () => Board().scrollerDelegate!.scroll!.ScrollPosition = float.MaxValue),
                new Look("leaderboard-end", Check: () =>
                {
                    var filler = Board();
                    var scroller = filler.scrollerDelegate!.scroll!;
                    Assert.Equal(100, filler.scrollerDelegate.Users.Count);
                    Assert.Equal(99, scroller.EndDataIndex);
                    Assert.InRange(scroller.ActiveCellCount, 1, 20);
                    Assert.Equal("100+ ", filler.OwnEntry!.Position);
                }));
            // the buddies screen: turned to from the multiplayer screen, then a favourite marked, then an invitation
            InviteBuddiesController Buddies() => Find<InviteBuddiesController>(SceneConst.INVITE_PLAYER + "Root");
            var spinnerWork = new TaskCompletionSource();
            Screen(SceneConst.MULTI_PLAYER, null, null, new Look(null));
            Screen(SceneConst.INVITE_PLAYER, null, () => Buddies().RecentBuddies.Count == 4 && Buddies().RecentBuddies[0].row.PictureLoad is { IsCompleted: true },
                new Look("buddies",
                    Check: () =>
                    {
                        var rows = Buddies().RecentBuddies;
                        Assert.Equal(new[] { "window-buddy-1", "window-buddy-2", "window-buddy-3", "server-bot-4" }, rows.Select(r => r.id));
                        Assert.NotSame(rows[1].row.userIcon!.sprite, rows[0].row.userIcon!.sprite);
                        Assert.True(Buddies().fbLoginSection!.activeInHierarchy);
                    },
                    Act: () => Services.Get<IUserDataService>().ToggleFavouriteBuddy("window-buddy-3")),
                new Look("buddies-favourite",
                    Check: () => Assert.Equal("window-buddy-3", Buddies().RecentBuddies[0].id),
                    // the spinner of an invitation on its way, with the cancel button that withdraws it
                    Act: () => Services.Get<Vantella.Screens.UIServices.ISpinnerService>().Show(spinnerWork.Task, onDelete: () => { })),
                new Look("spinner-cancel",
                    Check: () =>
                    {
                        var spinner = (Vantella.Screens.UIServices.SpinnerService)Services.Get<Vantella.Screens.UIServices.ISpinnerService>();
                        Assert.True(spinner.deleteButton!.gameObject.activeInHierarchy);
                        Assert.Equal("Cancel", spinner.deleteButton.GetComponentInChildren<Text>()!.text);
                    },
                    Act: spinnerWork.SetResult));
            Screen(SceneConst.INVITE_POPUP, new InvitePopUpCtx("Giulia", 4), null,
                new Look("invite-popup", Check: () => Assert.Contains("Giulia", Find<InviteBuddiesController>(SceneConst.INVITE_POPUP + "Root").inviteContentText!.text)));
            Screen(SceneConst.HOME, null, null, new Look(null));
            Run(data, tour);
            Assert.NotNull(showPoints);

            // The next start of the game on the same data shows the setting as changed.
            ConfigAssets.Clear();
            ConfigAssets.Register("SafeTimeProvider", new SafeTimeProvider());
            using var world = new StartupWorld(dataDir: data, keepData: true);
            GameStartup.Start();
            Assert.True(RealWait(world, () => Services.GetIfRegistered<INavigator>()?.CurrentPanel == SceneConst.HOME && !world.Navigator.IsNavigating
                                              && !SceneManager.GetSceneByName(MainController.SceneName).isLoaded), "Home did not open again");
            world.CloseTheAppLaunchAd();
            _ = world.Navigator.OpenAsync(SceneConst.SETTINGS);
            Assert.True(world.Host.RunUntil(() => world.Navigator.CurrentPanel == SceneConst.SETTINGS && !world.Navigator.IsNavigating, 10f));
            world.Host.StepSeconds(1.5f);
            Assert.Equal(showPoints, Find<SettingsController>(SceneConst.SETTINGS + "Root").showPointsToggle!.isOn);
            Assert.Equal(showPoints, Services.Get<Vantella.Service.LocalData.ILocalDataService>().GetBool(Const.SHOW_POINTS_PREF, !showPoints.Value));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
