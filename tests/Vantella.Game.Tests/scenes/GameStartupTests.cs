using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Game.Tests.Framework.Async;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Vantella.Screens.UIServices;
using Vantella.Service.CrashReport;
using Vantella.Service.LocalData;
using Vantella.Service.Match;
using Vantella.Service.UserData;
using Zentaro.Localization;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Scenes;

/// <summary>
/// The executable's start, headless: the real preferences store in a temporary folder, the bootstrap,
/// the terms gate, the loading scene, the real navigator over every scene, Home and the set-up screen.
/// </summary>
public sealed class StartupWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly List<(string message, LogType type, int frame)> Log = new();
    public readonly List<string> ScenesLoaded = new();
    private const string DataDirVariable = "VANTELLA_DATA_DIR";
    private readonly string? _previousData;
    public readonly string Dir;
    private readonly bool _keepData;

    /// <summary>A fresh data folder, or the given one (the game started again on the same data); deleted at the
    /// end unless it is kept for a later run.</summary>
    public StartupWorld(NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
        string? dataDir = null, bool keepData = false, bool consentChosen = true)
    {
        Dir = dataDir ?? Path.Combine(Path.GetTempPath(), "vantella-start-" + Guid.NewGuid().ToString("N"));
        _keepData = keepData;
        Directory.CreateDirectory(Dir);
        _previousData = Environment.GetEnvironmentVariable(DataDirVariable);
        Environment.SetEnvironmentVariable(DataDirVariable, Dir);
        // the store's lines as it opens are the run's too
        Application.logMessageReceived += OnLog;
        Preferences.Open(Dir);
        Services.RemoveAll(false);
        GlobalData.OpenAppTimers.Clear();
        NetworkStatus.SetOverride(reachability);
        GameRandom.Seed(2024);
        DeckAssets.CacheRootOverride = Path.Combine(Dir, "decks");
        DecksService.ClearLoadedDecks();
        // the trusted clock keeps the device's time: the test machine has no way to its reference site
        ConfigAssets.Register("SafeTimeProvider", new Vantella.Service.SafeTime.SafeTimeProvider());
        SceneManager.sceneLoaded += OnSceneLoaded;
        if (consentChosen) StoreConsentChoice(true);
    }

    /// <summary>A consent choice already made on this device, so the consent layer does not ask.</summary>
    public static void StoreConsentChoice(bool granted)
    {
        var config = Zentaro.Consent.UsercentricsConfig.Load();
        var choices = config.services.ToDictionary(s => s.templateId, s => s.essential || granted);
        Preferences.SetString(Vantella.Platform.Sdk.Consent.Usercentrics.StoreKeyPrefix + config.settingsId + ".consents",
            System.Text.Json.JsonSerializer.Serialize(choices));
    }

    private void OnLog(string message, string stack, LogType type) => Log.Add((message, type, Time.frameCount));

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => ScenesLoaded.Add(scene.name);

    public IEnumerable<string> Errors => Log.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.message);

    /// <summary>Errors other than the services that come with later work (ads, analytics).</summary>
    public IEnumerable<string> UnexpectedErrors => Errors.Where(e => !e.Contains("IAnalyticsSender") && !e.Contains("IAdsService"));

    public NavigatorService Navigator => (NavigatorService)Services.Get<INavigator>();

    /// <summary>
    /// Starts the game as the executable does and runs until Home is open and the loading scene gone;
    /// <paramref name="afterServices"/> runs once the start-up has made its services (the frame after the first),
    /// before any of them is used: doubles put in there replace the real ones.
    /// </summary>
    public void StartToHome(Action? afterServices = null)
    {
        GameStartup.Start();
        if (afterServices != null)
        {
            Assert.True(Host.RunUntil(() => Services.IsRegistered<ILocalDataService>(), 5f), "the start-up made no services");
            afterServices();
        }
        bool AtHome() => Services.GetIfRegistered<INavigator>()?.CurrentPanel == SceneConst.HOME
                         && !SceneManager.GetSceneByName(MainController.SceneName).isLoaded
                         && !Navigator.IsNavigating;
        // The player's data is looked up on a worker thread (the online store's client), which a loaded machine
        // may not finish within the frames of 30 s run flat out: the frames then go on at the pace of real time,
        // for up to 30 s more, before the wait gives up.
        var atHome = Host.RunUntil(AtHome, 30f) || Host.StepUntilNetwork(AtHome, TimeSpan.FromSeconds(30), pauseMs: 16);
        Assert.True(atHome, "Home did not open" + StartDiagnosis());
        CloseTheAppLaunchAd();
    }

    /// <summary>How far a start came: the scenes loaded, the start-up's marks and the last lines of its log, by frame.</summary>
    public string StartDiagnosis() =>
        "; scenes loaded: " + string.Join(", ", ScenesLoaded) + "; marks: " + string.Join(", ", GlobalData.OpenAppTimers.Select(t => t.action))
        + "; last log lines: " + string.Join(" | ", Log.TakeLast(20).Select(l => $"{l.frame} {l.type}: {l.message}"));

    /// <summary>
    /// A start 16 hours or more after the last shows the app-launch interstitial over Home (the first start on a
    /// machine starts that clock and shows none): closes it with its button, as the player would. True when one was shown.
    /// </summary>
    public bool CloseTheAppLaunchAd() => CloseTheInterstitial();

    /// <summary>Closes the interstitial that shows within 2 seconds, with its button; true when one was shown.</summary>
    public bool CloseTheInterstitial()
    {
        var agent = Vantella.Platform.Sdk.Ads.IronSource.Agent;
        if (!Host.RunUntil(() => agent.IsInterstitialShowing, 2f)) return false;
        Click(agent.CloseButton!);
        Assert.True(Host.RunUntil(() => !agent.IsInterstitialShowing, 2f), "the interstitial did not close");
        return true;
    }

    public T Find<T>(string objectName) where T : Component => GameObject.Find(objectName)!.GetComponent<T>()!;

    /// <summary>Clicks a widget at its place on the canvas, through the pointer events.</summary>
    public void Click(Component widget) => WidgetClicks.Click(Host, widget);

    /// <summary>Clicks the user's playable cards until the game ends; the number of clicks.</summary>
    public int PlayGameByClicking(Func<bool> ended)
    {
        var service = Services.Get<MatchService>();
        var table = GameObject.Find("Table")!.GetComponent<CardManager>()!;
        var clicks = 0;
        Assert.True(Host.RunUntil(() =>
        {
            if (ended()) return true;
            var match = service.CurrentMatch;
            if (match == null || match.State != Enums.MatchState.Evaluate) return false;
            var view = table.CardControllers.FirstOrDefault(v => v && v.gameObject.activeInHierarchy && v.InputEnabled && match.Me!.Hand.Contains(v.Card!));
            if (view != null)
            {
                PointerInput.Click(RenderPipeline.worldCamera.WorldToCanvas(view.transform.position));
                clicks++;
            }
            return false;
        }, 600f), "the game did not end");
        return clicks;
    }

    public void Dispose()
    {
        // The crash reporter checks the data folder on a worker thread: a check still under way would meet the
        // folder being deleted and say so in the next world's log. It is let finish first (in real time).
        if (Services.GetIfRegistered<FirebaseService>() is { } reporter)
            SpinWait.SpinUntil(() => reporter.IsInitialized, TimeSpan.FromSeconds(10));
        Application.logMessageReceived -= OnLog;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        var service = Services.GetIfExists<MatchService>();
        if (service != null && service.CurrentMatch != null) service.LeaveMatch(false);
        Services.RemoveAll(true);
        DontDestroyOnLoadManager.DestroyAll();
        DeckAssets.CacheRootOverride = null;
        DecksService.ClearLoadedDecks();
        GameRandom.Reseed();
        NetworkStatus.SetOverride(null);
        Host.Dispose();
        Preferences.Close();
        Environment.SetEnvironmentVariable(DataDirVariable, _previousData);
        if (!_keepData)
        {
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>Clicks on widgets through the pointer events, as a player's click arrives.</summary>
public static class WidgetClicks
{
    /// <summary>Clicks the middle of the widget's rectangle and steps one frame.</summary>
    public static void Click(HeadlessHost host, Component widget)
    {
        var rt = (RectTransform)widget.transform;
        var corners = new System.Numerics.Vector3[4];
        rt.GetWorldCorners(corners);
        PointerInput.Click(new System.Numerics.Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f));
        host.Step();
    }
}

public sealed class GameStartupTests
{
    [Fact]
    public void TheStartGoesThroughTheBootstrapAndTheLoadingSceneToHome()
    {
        using var world = new StartupWorld();
        MainController? main = null;
        SceneManager.sceneLoaded += (scene, _) => { if (scene.name == MainController.SceneName) main = GameObject.Find("LoadingRoot")!.GetComponent<MainController>(); };
        world.StartToHome();

        // the bootstrap, the tracking permission after the terms, then the loading scene
        Assert.Equal(new[] { BootstrapScene.Name, Zentaro.AppTrackingTransparency.ATTSceneBuilder.SceneName, MainController.SceneName },
            world.ScenesLoaded.Take(3));
        foreach (var scene in GameStartup.PreloadChain) Assert.Contains(scene, world.ScenesLoaded);
        Assert.Equal(60, Application.targetFrameRate);
        // the sequence's own values (the stored consent grants the ad network: 20), then those of the player
        // data finding a new player (no cached one, no cloud)
        Assert.NotNull(main);
        Assert.Equal(new[] { 5f, 12.5f, 20f, 22.5f, 30f, 45f, 75f, 80f, 90f, 100f }, main!.Reported);
        var marks = GlobalData.OpenAppTimers.Select(t => t.action).ToList();
        Assert.Equal(new[]
        {
            "Finish Bootstrap", "Start Open App Loading", "Start UserData Init", "Start Load Data from server",
            "Finish Load Data from server", "Finish UserData Init", "Finish Open App Loading", "Enter Home",
        }, marks);
        Assert.True(world.Find<HomePanelTransition>("Controllers").content!.activeSelf);
        Assert.Empty(world.UnexpectedErrors);
        // nothing is configured here (no legal endpoint, collector or cloud store): that is said in the log, not warned
        Assert.Empty(world.Log.Where(l => l.type == LogType.Warning).Select(l => l.message));
    }

    [Fact]
    public void TheFirstFrameIsTheFeltAloneAndTheServicesAreMadeInTheNext()
    {
        using var world = new StartupWorld();
        GameStartup.Start();
        Assert.True(world.Host.RunUntil(() => GameObject.Find("Felt") != null, 2f), "the bootstrap's felt did not come");
        // the frame that built the felt is drawn before anything else of the start-up is made
        Assert.False(Services.IsRegistered<IAchievementsService>());
        Assert.False(Services.IsRegistered<ILocalDataService>());
        Assert.Null(GameObject.Find("BootstrapCanvas"));
        Assert.Empty(GlobalData.OpenAppTimers);

        world.Host.Step();
        Assert.True(Services.IsRegistered<IAchievementsService>());
        Assert.True(Services.IsRegistered<ILocalDataService>());
        Assert.NotNull(GameObject.Find("BootstrapCanvas"));
        Assert.Equal("Finish Bootstrap", Assert.Single(GlobalData.OpenAppTimers).action);
        Assert.Empty(world.UnexpectedErrors);
    }

    [Fact]
    public void TheFeltStaysOverTheTrackingScenesAndGoesWhenTheLoadingSceneIsUp()
    {
        using var world = new StartupWorld();
        GameStartup.Start();
        var attName = Zentaro.AppTrackingTransparency.ATTSceneBuilder.SceneName;
        Assert.True(world.Host.RunUntil(() => world.ScenesLoaded.Contains(attName), 5f), "the tracking scene did not load");
        // the bootstrap is gone, the tracking scene draws nothing of its own: the felt is still there
        Assert.False(SceneManager.GetSceneByName(BootstrapScene.Name).isLoaded);
        Assert.NotNull(GameObject.Find("Felt"));
        Assert.True(world.Host.RunUntil(() => world.ScenesLoaded.Contains(MainController.SceneName), 5f), "the loading scene did not load");
        world.Host.Step();
        Assert.Null(GameObject.Find("Felt"));
        Assert.NotNull(GameObject.Find("LoadingScreen"));
    }

    [Fact]
    public void WithoutANetworkThePopupShowsAndTheLoadingSceneIsNeverReached()
    {
        using var world = new StartupWorld(NetworkReachability.NotReachable);
        GameStartup.Start();
        world.Host.StepSeconds(3f);
        Assert.DoesNotContain(MainController.SceneName, world.ScenesLoaded);
        var popup = GameObject.Find("ConnectionPopup");
        Assert.NotNull(popup);
        Assert.True(popup!.activeInHierarchy);
        Assert.Contains("Finish Bootstrap", GlobalData.OpenAppTimers.Select(t => t.action));
        Assert.Null(Services.Get<INavigator>().CurrentPanel);
    }

    [Theory]
    [InlineData(null, null, 2, Enums.MatchLength.Single, 2)]
    [InlineData(3, 1, 3, Enums.MatchLength.FirstTo120, 0)]
    [InlineData(4, 2, 4, Enums.MatchLength.FirstTo3Wins, 1)]
    [InlineData(2, 0, 2, Enums.MatchLength.Single, 2)]
    public void TheSinglePlayerScreenOpensTheMatchWithTheStoredLengthPlayersAndLevel(int? storedPlayers, int? storedLength,
        int players, Enums.MatchLength length, int level)
    {
        using var world = new StartupWorld();
        world.StartToHome();
        var preferences = Services.Get<ILocalDataService>();
        Assert.IsType<LocalDataService>(preferences);
        if (storedPlayers is int n) preferences.SetInt(Const.NUMBER_OF_PLAYERS_PREF, n);
        if (storedLength is int l) preferences.SetInt(Const.MATCH_LENGTH_PREF, l);
        preferences.SetInt(Const.AI_LEVEL_PREF, level);

        world.Click(GameObject.Find("SinglePlayerCard")!.GetComponent<RectTransform>()!);
        Assert.True(world.Host.RunUntil(() => world.Navigator.CurrentPanel == SceneConst.SINGLE_PLAYER && !world.Navigator.IsNavigating, 5f));
        Assert.Equal(new[] { Vantella.Core.UI.PanelGroups.HOME }, world.Navigator.ActivePanelGroups);
        world.Click(GameObject.Find("Start")!.GetComponent<Button>()!);
        Assert.True(world.Host.RunUntil(() => world.Navigator.CurrentPanel == SceneConst.MATCH && !world.Navigator.IsNavigating, 10f));

        Assert.IsType<SoundService>(Services.Get<ISoundService>());
        var match = Services.Get<MatchService>().CurrentMatch;
        Assert.NotNull(match);
        Assert.Equal(Enums.MatchType.SinglePlayer, match.Type);
        Assert.Equal(players, match.NumberOfPlayers);
        Assert.Equal(length, match.Length);
        Assert.Same(match.Players[0], match.Me);
        // the seat across the table plays a level up; the others play the stored level
        for (var seat = 1; seat < players; seat++)
        {
            var expected = seat == 2
                ? (level == 0 ? typeof(MediumAI) : typeof(HardAI))
                : level switch { 0 => typeof(EasyAI), 1 => typeof(MediumAI), _ => typeof(HardAI) };
            Assert.IsType(expected, match.Players[seat]);
        }
        world.Host.StepSeconds(2f);
        Assert.Equal(3, match.Me!.Hand.Count);
        // the match's panel group is active: the banner waits until the match is left
        Assert.True(world.Navigator.PanelGroupIsActive(Vantella.Service.Ads.AdsService.HiddenPanelGroup));
        // the menus are gone from the screen during the match
        Assert.False(GameObject.Find("HomeContent")?.activeInHierarchy ?? false);
        Assert.False(GameObject.Find("SinglePlayerContent")?.activeInHierarchy ?? false);
        Assert.Empty(world.UnexpectedErrors);
    }

    /// <summary>
    /// On both set-up screens the chosen toggle of every row is lit and the others dimmed from the moment the screen
    /// shows, and every toggle's name stays on one line inside its toggle, clear of the edges, in both languages.
    /// </summary>
    [Theory]
    [InlineData("English")]
    [InlineData("Italian")]
    public void TheSetUpScreensShowTheChosenToggleOfEachRowAndNamesThatFitTheirToggles(string language)
    {
        var saved = LocalizationService.DeviceLanguage;
        LocalizationService.DeviceLanguage = () => language;
        try
        {
            using var world = new StartupWorld();
            world.StartToHome();
            foreach (var (panel, content) in new[] { (SceneConst.SINGLE_PLAYER, "SinglePlayerContent"), (SceneConst.MULTI_PLAYER, "MultiPlayerContent") })
            {
                world.Navigator.OpenAsync(panel);
                Assert.True(world.Host.RunUntil(() => world.Navigator.CurrentPanel == panel && !world.Navigator.IsNavigating, 5f));
                world.Host.StepSeconds(1f);
                var groups = GameObject.Find(content)!.GetComponentsInChildren<Toggle>(true).GroupBy(t => t.group).ToList();
                Assert.NotEmpty(groups);
                foreach (var row in groups)
                {
                    var lit = row.Where(t => t.isOn).ToList();
                    Assert.Single(lit);
                    foreach (var toggle in row)
                    {
                        var look = toggle.GetComponent<Image>()!;
                        if (toggle.isOn) Assert.True(look.color.r > 0.95f && toggle.transform.localScale.X > 1.1f, $"{panel}: the chosen {toggle.name} is not lit");
                        else Assert.True(look.color.r < 0.7f && toggle.transform.localScale.X < 0.9f, $"{panel}: {toggle.name} is lit though not chosen");
                        var label = toggle.GetComponentInChildren<Text>()!;
                        Assert.Equal(HorizontalWrapMode.Overflow, label.horizontalOverflow);
                        var width = Vantella.Platform.UI.UiFonts.MeasureWidth(label.text, label.resolvedFontSize);
                        Assert.True(width <= label.rectTransform.rect.width, $"{panel}: \"{label.text}\" is wider than its toggle's label");
                        Assert.True(toggle.GetComponent<RectTransform>()!.rect.width - label.rectTransform.rect.width >= 40, "the label runs to the toggle's edges");
                    }
                }
            }
            Assert.Empty(world.UnexpectedErrors);
        }
        finally
        {
            LocalizationService.DeviceLanguage = saved;
        }
    }

    [Fact]
    public void HowToPlayOpensFromHomeAndTheInformationPageFromSettingsWithTheGamesVersionAndThePlayersId()
    {
        using var world = new StartupWorld();
        Application.version = "engine";
        world.StartToHome();
        bool Opened(string panel) => world.Host.RunUntil(() => world.Navigator.CurrentPanel == panel && !world.Navigator.IsNavigating, 5f);

        world.Click(GameObject.Find("InstructionsCard")!.GetComponent<RectTransform>()!);
        Assert.True(Opened(SceneConst.INSTRUCTIONS));
        Assert.True(GameObject.Find("instructions_cards")!.GetComponent<Text>()!.text.Length > 100);

        world.Navigator.OpenAsync(SceneConst.HOME);
        Assert.True(Opened(SceneConst.HOME));
        world.Click(GameObject.Find("SettingsCard")!.GetComponent<RectTransform>()!);
        Assert.True(Opened(SceneConst.SETTINGS));
        world.Click(GameObject.Find("Information")!.GetComponent<Button>()!);
        Assert.True(Opened(SceneConst.INFORMATIONS));
        world.Host.StepSeconds(1f);
        var info = world.Find<InformationUIFiller>("Info").infoText!.text;
        Assert.Equal(typeof(GameStartup).Assembly.GetName().Version!.ToString(3), Application.version);
        Assert.Contains(Application.version, info);
        Assert.Contains(Services.Get<Vantella.Service.UserData.IUserDataService>().User.ID, info);
        // the bar's back button returns to the settings
        world.Click(world.Find<Button>("Back"));
        Assert.True(Opened(SceneConst.SETTINGS));
        Assert.Empty(world.UnexpectedErrors);
    }

    [Fact]
    public void AFinishedGameOpensTheEndScreenAndRematchDealsAgain()
    {
        using var world = new StartupWorld();
        world.StartToHome();
        world.Navigator.OpenAsync(SceneConst.MATCH, new StartMatchCtx(Enums.MatchType.SinglePlayer, Enums.MatchLength.Single, 2));
        Assert.True(world.Host.RunUntil(() => world.Navigator.CurrentPanel == SceneConst.MATCH && !world.Navigator.IsNavigating, 10f));

        var clicks = world.PlayGameByClicking(() => world.Navigator.CurrentPanel == SceneConst.END_MATCH && !world.Navigator.IsNavigating);
        Assert.Equal(20, clicks);
        world.Host.StepSeconds(3f);
        var filler = world.Find<EndMatchUIFiller>("EndMatchRoot");
        var match = Services.Get<MatchService>().CurrentMatch!;
        var scores = filler.scoreBlocks2or4PlayersMatch.Select(b => int.Parse(b.scoreValue!.text)).ToArray();
        Assert.Equal(match.Teams.Select(t => t.Points), scores);
        Assert.Equal(120, scores.Sum());
        Assert.Equal("Rematch", filler.continueRematchButton!.GetComponentInChildren<Text>()!.text);

        world.Click(filler.continueRematchButton);
        Assert.False(filler.continueRematchButton.interactable);
        Assert.False(filler.exitButton!.interactable);
        // the first interstitial of the run (none showed at this first start): the rematch goes on once it is closed
        Assert.True(world.CloseTheInterstitial(), "no interstitial before the rematch");
        Assert.True(world.Host.RunUntil(() => world.Navigator.CurrentPanel == SceneConst.MATCH && !world.Navigator.IsNavigating, 10f));
        world.Host.StepSeconds(2f);
        var again = Services.Get<MatchService>().CurrentMatch!;
        Assert.NotSame(match, again);
        Assert.Equal(3, again.Me!.Hand.Count);
        Assert.False(GameObject.Find("EndMatchRoot")!.transform.GetChild(0).GetChild(0).gameObject.activeInHierarchy);
        Assert.Empty(world.UnexpectedErrors);
    }
}
