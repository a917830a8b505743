using Vantella.Core;
using Vantella.Game.Tests.Framework.Navigation;
using Vantella.Game.Tests.Integrations.Analytics;
using Vantella.Game.Tests.PlayerData.LocalData;
using Vantella.Platform.Engine;
using Vantella.Platform.Sdk.Ads;
using Vantella.Service.Ads;
using Vantella.Service.LocalData;
using Vantella.Service.SafeTime;
using Zentaro.Analytics;
using Zentaro.IS;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Integrations.Ads;

/// <summary>The bottom bar as the ads control sees it: an event of finished animations that a test raises.</summary>
public sealed class BottomBarDouble
{
    private readonly List<Action> _handlers = new();

    public int Subscribers => _handlers.Count;

    public IDisposable Subscribe(Action handler)
    {
        _handlers.Add(handler);
        return new Subscription(() => _handlers.Remove(handler));
    }

    public void Finish()
    {
        foreach (var handler in _handlers.ToArray()) handler();
    }

    private sealed class Subscription(Action dispose) : IDisposable
    {
        public void Dispose() => dispose();
    }
}

/// <summary>
/// The headless engine with the ads control over the real ad-network wrapper and the mediation stand-in, a
/// navigator double, preferences in memory, a trusted clock the test moves and the log with frame times.
/// </summary>
public sealed class AdsWorld : IDisposable
{
    private readonly HeadlessHost? _host;

    /// <summary>The headless engine; none when the world is set up inside a running window.</summary>
    public HeadlessHost Host => _host ?? throw new InvalidOperationException("this world runs in a window");
    public readonly NavigatorDouble Navigator = new() { ReportBusy = false };
    public readonly FakeLocalData Preferences = new();
    public readonly AnalyticsDouble Analytics = new();
    public readonly BottomBarDouble BottomBar = new();
    public readonly SafeTimeProvider Clock = new();
    public DateTime Now = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    public readonly List<(string message, LogType type, double time)> Log = new();
    public readonly AdsService Ads;
    public IronSourceService? Wrapper;

    public AdsWorld(IAnalyticsSender? analytics = null, bool registerAnalytics = true, bool headless = true)
    {
        if (headless) _host = new HeadlessHost();
        Services.RemoveAll(false);
        GlobalData.IsLookingForRandomMatch = false;
        Application.logMessageReceived += OnLog;
        Clock.DeviceUtcNow = () => Now;
        Services.RegisterInstance<INavigator>(Navigator);
        Services.RegisterInstance<ILocalDataService>(Preferences);
        if (registerAnalytics) Services.RegisterInstance<IAnalyticsSender>(analytics ?? Analytics);
        Services.RegisterFactory<IIronSourceService>(() => Wrapper = new IronSourceService("test-key", "", false, true, false, true, true, null, null, null),
            () => Wrapper?.Dispose());
        Ads = new AdsService { safeTimeProvider = Clock, bottomBarFinish = BottomBar.Subscribe };
        Services.Register<IAdsService>(Ads);
        // the first lookup makes the service and its subscriptions, as in the game
        _ = Services.Get<IAdsService>();
    }

    private void OnLog(string message, string stack, LogType type) => Log.Add((message, type, Time.unscaledTimeAsDouble));

    public IEnumerable<string> Errors => Log.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.message);

    public IAdsService Service
    {
        get
        {
            BindMainThread();
            return Services.Get<IAdsService>();
        }
    }

    /// <summary>
    /// The test framework runs a test's body under a context of its own: the game's flows started from the
    /// body are to resume on the main thread's context, as they do when the game starts them in a frame.
    /// </summary>
    public static void BindMainThread() => SynchronizationContext.SetSynchronizationContext(EngineLoop.MainContext);

    public IronSourceAgent Agent => IronSource.Agent;

    public int CallsOf(string name) => Agent.Calls.Count(c => c == name || c.StartsWith(name + ":"));

    /// <summary>Steps frames, giving other threads (the mediation reports impressions on one) a moment between
    /// them, until the condition holds or some wall-clock seconds have passed.</summary>
    public bool StepUntilReal(Func<bool> condition, double wallSeconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Opens the panel on the navigator double, as the screens would.</summary>
    public void OnPanel(string panel) => Navigator.Opened.Add((panel, null));

    /// <summary>Loads an interstitial and waits until the mediation has one ready.</summary>
    public void LoadInterstitial()
    {
        var load = Service.LoadInterstitials();
        Host.Run(load, 5f);
        Assert.True(Agent.isInterstitialReady());
    }

    /// <summary>Shows an interstitial of the case, closes it once it is on screen, and waits for the call to end.</summary>
    public bool ShowAndClose(InterstitialCase which)
    {
        var shows = CallsOf("showInterstitial");
        var show = Service.ShowInterstitials(which);
        Host.RunUntil(() => show.IsCompleted || Agent.IsInterstitialShowing, 5f);
        var shown = Agent.IsInterstitialShowing;
        if (shown) Agent.CloseAd();
        Host.Run(show, 5f);
        Assert.Equal(shown, CallsOf("showInterstitial") == shows + 1);
        return shown;
    }

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        GlobalData.IsLookingForRandomMatch = false;
        Services.RemoveAll(true);
        _host?.Dispose();
    }
}
