/*
 * Starts the game from its loading scene to Home on a headless host and checks what reaches the
 * progress bar, the ad network, analytics and the error log on the way. The tests that fake
 * consent go through Run, which registers the doubles and listens to scene events, so it has to be
 * created before the start and disposed after it. The fresh-device test drives the real consent
 * layer and restores the static consent setter by hand. The nickname tests load the nickname scene
 * in a ScreenWorld, enter its panel with a NicknameCtx and read the outcome from the doubles.
 */
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Game.Tests.Integrations.Analytics;
using Vantella.Game.Tests.Integrations.Consent;
using Vantella.Game.Tests.PlayerData.Cloud;
using Vantella.Game.Tests.PlayerData.User;
using Vantella.Game.Tests.Scenes;
using Vantella.Game.Tests.Screens.UIServices.Spinner;
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Vantella.Scenes;
using Vantella.Screens.UIServices;
using Vantella.Service.OnlineData;
using Vantella.Service.UserData;
using Zentaro.Analytics;
using Zentaro.Analytics.Events;
using Zentaro.Consent;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Screens.Shell;

/// <summary>The loading scene's sequence against doubles of consent, the player data and analytics.</summary>
public sealed class StartUpTests
{
    /// <summary>
    /// One start of the game with its doubles. The services and the consent setter are static, so
    /// two runs must not overlap, and a run has to be disposed before another test starts the game.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public readonly StartupWorld World = new();
        public readonly FakeUserData User = new();
        public readonly ConsentDouble Consent = new();
        public readonly AnalyticsDouble Analytics = new();
        /// <summary>
        /// Null until the loading scene has loaded. The reference is kept after that scene is
        /// unloaded, which lets a test read the reported values and the slider once Home is open.
        /// </summary>
        public MainController? Main;
        public readonly List<bool> AdConsent = new();
        /// <summary>
        /// Read by a field initializer, which runs before the constructor body replaces the setter.
        /// Read any later, it would hold AdConsent.Add, and Dispose would leave that in place for
        /// the next test.
        /// </summary>
        private readonly Action<bool> _previousSetter = MainController.SetAdNetworkConsent;
        public readonly List<string> Order = new();

        /// <param name="realAdSdk">the ad network's consent goes to the ad SDK stand-in, not to <see cref="AdConsent"/></param>
        public Run(bool realAdSdk = false)
        {
            Services.RegisterInstance<IUserDataService>(User);
            // With realAdSdk the setter already in place stays and makes the SDK call, so
            // AdConsent remains empty.
            if (!realAdSdk) MainController.SetAdNetworkConsent = AdConsent.Add;
            SceneManager.sceneLoaded += OnLoaded;
            SceneManager.sceneUnloaded += OnUnloaded;
        }

        private void OnLoaded(Scene scene, LoadSceneMode mode)
        {
            if (scene.name != MainController.SceneName) return;
            Main = GameObject.Find("LoadingRoot")!.GetComponent<MainController>();
            // analytics is looked up at each use: the double replaces the real sender from here on
            Services.RegisterInstance<IAnalyticsSender>(Analytics);
        }

        private void OnUnloaded(Scene scene)
        {
            // The state is noted at the moment the loading scene goes. It could not be worked out
            // after the start, when Home is open and the timings are sent whatever the order was.
            if (scene.name == MainController.SceneName) Order.Add("Main unloaded, Home " + (Services.Get<INavigator>().CurrentPanel == SceneConst.HOME ? "open" : "closed") + ", timings " + (Analytics.Events.OfType<LogIssue>().Any() ? "sent" : "not sent"));
        }

        /// <summary>Starts the game to Home with the consent double in place of the consent platform.</summary>
        public void StartToHome() => World.StartToHome(() => Services.RegisterInstance<IConsentService>(Consent));

        /// <summary>
        /// Unsubscribes first, so scenes unloaded while the world is torn down add nothing to
        /// Order, and puts the static setter back for the next test.
        /// </summary>
        public void Dispose()
        {
            SceneManager.sceneLoaded -= OnLoaded;
            SceneManager.sceneUnloaded -= OnUnloaded;
            MainController.SetAdNetworkConsent = _previousSetter;
            World.Dispose();
        }
    }

    /// <summary>Reports as the player-data service does: with a cached player, or loading one from the server.</summary>
    private static Func<IProgress<float>, Task> Reports(bool cached) => async progress =>
    {
        // The player data's share of the bar begins at 22.5; the 5, 12.5 and 20 that the tests
        // expect before it are not reported here.
        progress.Report(22.5f);
        progress.Report(30f);
        if (!cached)
        {
            // Only a load from the server passes 45 and 75. The frame between them leaves the task
            // unfinished when it is handed back, so the start really has to wait; with a cached
            // player it is complete at once.
            progress.Report(45f);
            await FrameTask.NextFrame();
            progress.Report(75f);
        }
        progress.Report(80f);
        progress.Report(90f);
        progress.Report(100f);
    };

    /// <summary>
    /// A listed ad network adds the step to 20, so the second row goes from 12.5 straight to 22.5.
    /// A player loaded from the server adds two more, so the third row goes 30, 45, 75, 80.
    /// </summary>
    [Theory]
    [InlineData(true, true, new[] { 5f, 12.5f, 20f, 22.5f, 30f, 80f, 90f, 100f })]
    [InlineData(true, false, new[] { 5f, 12.5f, 22.5f, 30f, 80f, 90f, 100f })]
    [InlineData(false, true, new[] { 5f, 12.5f, 20f, 22.5f, 30f, 45f, 75f, 80f, 90f, 100f })]
    public void TheBarReceivesItsValuesInOrder(bool cached, bool adNetworkListed, float[] expected)
    {
        using var run = new Run();
        run.User.OnInit = Reports(cached);
        // Listed but refused: the false must still be handed on, while a network that is not
        // listed must cause no call at all.
        if (adNetworkListed) run.Consent.Map[MainController.AdNetworkTemplateId] = false;
        // A granted entry under another id. A true in AdConsent would mean that the wrong entry
        // was read.
        run.Consent.Map["other"] = true;
        run.StartToHome();

        Assert.Equal(expected, run.Main!.Reported);
        Assert.Equal(adNetworkListed ? new[] { false } : Array.Empty<bool>(), run.AdConsent);
        Assert.Equal(1f, run.Main.loadingSlider!.value, 3);
        Assert.Equal(1, run.User.CachedUserSaves);
        // Home opens before the loading scene goes; the timings go out after both
        Assert.Equal(new[] { "Main unloaded, Home open, timings not sent" }, run.Order);
        // The double takes over when the loading scene loads, so index 0 is the first event sent
        // after that moment.
        Assert.IsType<GlobalOpenapp>(run.Analytics.Events[0]);
        Assert.Contains(run.Analytics.Events, e => e is NavigationOpenelement);
        // the timings go out once (the ads may send their own events around them)
        var timings = Assert.Single(run.Analytics.Events.OfType<LogIssue>());
        Assert.Equal("OpenApp Timings", timings.issue_type);
        // The message is a bracketed list with one timing per line, so Enter Home must follow a
        // comma and a line break. The times themselves are not checked.
        Assert.StartsWith("[Finish Bootstrap: ", timings.issue_message);
        Assert.Contains(",\nEnter Home: ", timings.issue_message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAdNetworksConsentReachesTheAdSdkBeforeItStarts(bool granted)
    {
        using var run = new Run(realAdSdk: true);
        run.User.OnInit = Reports(cached: true);
        run.Consent.Map["9dchbL797"] = granted;   // the ad network's template in the consent platform
        run.StartToHome();

        var calls = Vantella.Platform.Sdk.Ads.IronSource.Agent.Calls;
        // C# writes a bool with a capital, so granted gives setConsent:True. Comparing the whole
        // filtered list also fails on a second consent call.
        Assert.Equal(new[] { "setConsent:" + granted }, calls.Where(c => c.StartsWith("setConsent:")));
        // before the SDK starts, so before any ad is loaded
        var init = calls.FindIndex(c => c.StartsWith("init:"));
        // Both lookups give -1 for a missing call, so this also fails when consent was never set
        // (-1 is below 0) or the SDK never started (the upper bound becomes -2).
        Assert.InRange(calls.IndexOf("setConsent:" + granted), 0, init - 1);
        Assert.Contains(calls.Skip(init), c => c.StartsWith("load"));
    }

    [Fact]
    public void OnAFreshDeviceTheConsentLayerAsksAndAcceptingAllGoesOnWithTheAdNetworkConsent()
    {
        // Run.StartToHome would register the consent double, and this test needs the layer itself,
        // so it saves and replaces the setter on its own.
        var granted = new List<bool>();
        var previous = MainController.SetAdNetworkConsent;
        MainController.SetAdNetworkConsent = granted.Add;
        try
        {
            // Declared inside the try, so the world is disposed before the finally block puts the
            // setter back.
            using var world = new StartupWorld(consentChosen: false);
            GameStartup.Start();
            Assert.True(world.Host.RunUntil(() => GameObject.Find("AcceptAll") != null, 10f), "the consent layer did not show");
            // the loading screen waits on the layer
            world.Host.StepSeconds(1f);
            Assert.NotEqual(SceneConst.HOME, world.Navigator.CurrentPanel);
            WidgetClicks.Click(world.Host, GameObject.Find("AcceptAll")!.GetComponent<Vantella.Platform.UI.Button>()!);
            Assert.True(world.Host.RunUntil(() => world.Navigator.CurrentPanel == SceneConst.HOME && !world.Navigator.IsNavigating, 30f), "Home did not open");
            Assert.Equal(new[] { true }, granted);
        }
        finally
        {
            MainController.SetAdNetworkConsent = previous;
        }
    }

    /// <summary>
    /// Each row breaks one step and leaves the other working, which ties the log entry to its
    /// cause: "consent platform down" in the first row, "disk gone" in the second.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AFailedConsentOrPlayerDataStartUpIsLoggedAndTheStartGoesOn(bool consentFails, bool userDataFails)
    {
        using var run = new Run();
        if (consentFails) run.Consent.Failure = new InvalidOperationException("consent platform down");
        // Hands back a faulted task instead of throwing from the call, so the error surfaces where
        // the start awaits the player data.
        if (userDataFails) run.User.OnInit = _ => Task.FromException(new IOException("disk gone"));
        run.StartToHome();
        Assert.Contains(run.World.Errors, e => e.Contains("[STARTUP]") && e.Contains(consentFails ? "consent platform down" : "disk gone"));
        Assert.Equal(SceneConst.HOME, run.World.Navigator.CurrentPanel);
    }
}

/// <summary>The nickname panel, built by its scene, against doubles of the online store, toasts and the spinner.</summary>
public sealed class NicknameTests : IDisposable
{
    private readonly ScreenWorld _w = new();
    private readonly OnlineDataDouble _online = new();
    private readonly NicknameController _controller;
    private readonly Panel _panel;

    /// <summary>
    /// The online double is registered before the scene loads, so the controller cannot meet a
    /// missing service. Run drives the load to its end, because the lookups below need the finished
    /// objects.
    /// </summary>
    public NicknameTests()
    {
        Services.RegisterInstance<IOnlineDataService>(_online);
        NicknameScene.Register();
        _w.Host.Run(SceneManager.LoadSceneAsync(SceneConst.NICKNAME, LoadSceneMode.Additive).AsTask());
        _controller = GameObject.Find("NicknameRoot")!.GetComponent<NicknameController>()!;
        _panel = GameObject.Find(SceneConst.NICKNAME)!.GetComponent<Panel>()!;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Steps one frame after setting the text, because the tests read the confirm button's state
    /// straight afterwards.
    /// </summary>
    private void Type(string name)
    {
        _controller.nicknameInput!.text = name;
        _w.Host.Step();
    }

    [Fact]
    public void ASavedNameIsKeptOnTheDeviceSentOnlineAndRunsTheAction()
    {
        var done = 0;
        _w.Host.Run(_panel.Enter(new NicknameCtx(() => done++), new NavigationArgs()));
        Assert.False(_controller.confirmButton!.interactable);
        Type("abcd");
        Assert.False(_controller.confirmButton.interactable);
        // Calls the handler directly, past the disabled button, while the name is still "abcd".
        // The single save, the single online entry and done == 1 at the end show that this call
        // did nothing.
        _controller.ConfirmName();
        Type("Giocatore");
        Assert.True(_controller.confirmButton.interactable);
        WidgetClicks.Click(_w.Host, _controller.confirmButton);
        _w.Host.StepFrames(3);
        Assert.Equal("Giocatore", _w.UserData.User.Nickname);
        Assert.Equal(1, _w.UserData.CachedUserSaves);
        Assert.Equal(new[] { "Giocatore" }, _online.Saved.Select(u => u.Nickname));
        Assert.Equal(1, done);
        Assert.Empty(_w.Toasts.Shown);
        // The action takes the place of going back, so no step back may have been recorded.
        Assert.Empty(_w.Navigator.Backs);
    }

    [Fact]
    public void AFailedOnlineSaveToastsAndWithoutAnActionGoesBackReenteringThePanelBefore()
    {
        _online.FailSaves = true;
        _w.Host.Run(_panel.Enter(new NicknameCtx(null), new NavigationArgs()));
        Type("Giocatore");
        _controller.ConfirmName();
        _w.Host.StepFrames(3);
        // The name is kept on the device even though the online save fails.
        Assert.Equal(1, _w.UserData.CachedUserSaves);
        Assert.Equal(NicknameController.SaveFailedToast, Assert.Single(_w.Toasts.Shown).key);
        var back = Assert.Single(_w.Navigator.Backs);
        Assert.True(back!.forceReenterPanel);
    }
}
