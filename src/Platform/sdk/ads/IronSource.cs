using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.Formats;
using Vantella.Platform.Render;
using Vantella.Platform.Tasks;

namespace Vantella.Platform.Sdk.Ads;

/// <summary>The ad mediation's entry point.</summary>
public static class IronSource
{
    private static IronSourceAgent _agent = new();

    static IronSource()
    {
        // A new run of the engine starts with a mediation that knows nothing yet, as a fresh process would.
        EngineLoop.OnReset += Reset;
        // After the keyboard's state is taken for the frame and before any component sees it.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Input).TypeHandle);
        EngineLoop.AddSystem(FrameStage.EarlyUpdate, BackKeyClosesAd);
    }

    public static IronSourceAgent Agent => _agent;

    /// <summary>
    /// The back key closes a full-screen ad, as on a phone, and does nothing else: the press is used up before
    /// the screens under the ad read it.
    /// </summary>
    private static void BackKeyClosesAd()
    {
        if (!_agent.IsInterstitialShowing || !Input.backKeyDown) return;
        Input.UseKeyDown(KeyCode.Escape);
        _agent.CloseAd();
    }

    private static void Reset()
    {
        _agent.CloseViews();
        Amazon.Reset();
        _agent = new IronSourceAgent();
        IronSourceEvents.Clear();
        IronSourceInterstitialEvents.Clear();
        IronSourceRewardedVideoEvents.Clear();
        IronSourceBannerEvents.Clear();
    }
}

/// <summary>
/// What a test or a tool can make the mediation do: fail loads, cap placements, fail shows, and what the
/// impressions report.
/// </summary>
public sealed class IronSourceScript
{
    /// <summary>Frames between a load call and its answer.</summary>
    public int LoadFrames = 2;

    /// <summary>Frames between the init call and its completion.</summary>
    public int InitFrames = 1;

    /// <summary>So many next interstitial, rewarded and banner loads fail.</summary>
    public int InterstitialLoadFailures;
    public int RewardedLoadFailures;
    public int BannerLoadFailures;

    /// <summary>So many next shows fail.</summary>
    public int ShowFailures;

    /// <summary>Placements that are capped: a show there is refused.</summary>
    public readonly HashSet<string> CappedPlacements = new(StringComparer.Ordinal);

    /// <summary>What the impression of a shown ad reports.</summary>
    public string AdNetwork = "house";
    public string Precision = "BID";
    public double? Revenue = 0.000249;
}

/// <summary>
/// The mediation stand-in: it "loads" house ads drawn in code (the game's own decks and modes), shows an
/// interstitial over the whole window with a close button and a banner along the bottom edge, and reports
/// its events on later frames, as the real one reports them asynchronously. Nothing goes over the network.
/// Every call is recorded in <see cref="Calls"/>.
/// </summary>
public sealed class IronSourceAgent
{
    private readonly object _gate = new();
    private readonly List<string> _calls = new();
    private bool _initialized;
    private bool _interstitialReady;
    private bool _rewardedReady;
    private bool _bannerLoaded;
    private bool _bannerVisible;
    private int _shown;
    private AdViews.Overlay? _overlay;
    private AdViews.Banner? _banner;
    private string _bannerPlacement = "";

    public IronSourceScript Script { get; } = new();

    /// <summary>Every call made so far, as "name" or "name:argument".</summary>
    public List<string> Calls
    {
        get
        {
            lock (_gate) return new List<string>(_calls);
        }
    }

    public bool? Consent { get; private set; }
    public bool Paused { get; private set; }
    public int TestSuiteLaunches { get; private set; }
    public bool IsInterstitialShowing => _overlay is { Rewarded: false };
    public bool IsRewardedShowing => _overlay is { Rewarded: true };
    public bool IsBannerShowing => _banner != null && _bannerVisible;

    /// <summary>The close button of the ad on screen, when one shows.</summary>
    public UI.Button? CloseButton => _overlay?.Close;

    /// <summary>The banner's height in screen pixels by the smart-banner rule: 50 density-independent pixels
    /// when 720 of them cover the screen's width, else 90.</summary>
    public static float SmartBannerHeightPixels
    {
        get
        {
            var density = (Screen.dpi > 0 ? Screen.dpi : 160f) / 160f;
            return density * (density * 720f >= Screen.width ? 50f : 90f);
        }
    }

    private void Record(string call)
    {
        lock (_gate) _calls.Add(call);
    }

    public void validateIntegration() => Record("validateIntegration");
    public void shouldTrackNetworkState(bool track) => Record("shouldTrackNetworkState:" + track);
    public void setMetaData(string key, string value) => Record("setMetaData:" + key + "=" + value);
    public void setManualLoadRewardedVideo(bool manual) => Record("setManualLoadRewardedVideo:" + manual);

    public void setConsent(bool consent)
    {
        Record("setConsent:" + consent);
        Consent = consent;
    }

    public void init(string appKey, params string[] adUnits)
    {
        Record("init:" + string.Join(",", adUnits));
        Later(Script.InitFrames, () =>
        {
            _initialized = true;
            IronSourceEvents.onSdkInitializationCompletedEvent.Raise(true);
        });
    }

    public void launchTestSuite()
    {
        Record("launchTestSuite");
        TestSuiteLaunches++;
    }

    public void onApplicationPause(bool isPaused)
    {
        Record("onApplicationPause:" + isPaused);
        Paused = isPaused;
    }

    // ---- interstitials -------------------------------------------------------

    public bool isInterstitialReady() => _interstitialReady;

    public void loadInterstitial()
    {
        Record("loadInterstitial");
        Later(Script.LoadFrames, () =>
        {
            if (!_initialized) IronSourceInterstitialEvents.onAdLoadFailedEvent.Raise(new IronSourceError(508, "Mediation not initialised"));
            else if (Take(ref Script.InterstitialLoadFailures)) IronSourceInterstitialEvents.onAdLoadFailedEvent.Raise(new IronSourceError(509, "No ads to show"));
            else
            {
                _interstitialReady = true;
                IronSourceInterstitialEvents.onAdReadyEvent.Raise(Info(IronSourceAdUnits.INTERSTITIAL, ""));
            }
        });
    }

    public bool isInterstitialPlacementCapped(string placementName) => Script.CappedPlacements.Contains(placementName ?? "");

    public void showInterstitial(string placementName) => Show(placementName, rewarded: false);

    // ---- rewarded videos -----------------------------------------------------

    public bool isRewardedVideoAvailable() => _rewardedReady;

    public void loadRewardedVideo()
    {
        Record("loadRewardedVideo");
        Later(Script.LoadFrames, () =>
        {
            if (!_initialized || Take(ref Script.RewardedLoadFailures))
                IronSourceRewardedVideoEvents.onAdLoadFailedEvent.Raise(new IronSourceError(1058, "No ads to show"));
            else
            {
                _rewardedReady = true;
                IronSourceRewardedVideoEvents.onAdReadyEvent.Raise(Info(IronSourceAdUnits.REWARDED_VIDEO, ""));
            }
        });
    }

    public bool isRewardedVideoPlacementCapped(string placementName) => Script.CappedPlacements.Contains(placementName ?? "");

    public void showRewardedVideo(string placementName) => Show(placementName, rewarded: true);

    private void Show(string placementName, bool rewarded)
    {
        var unit = rewarded ? IronSourceAdUnits.REWARDED_VIDEO : IronSourceAdUnits.INTERSTITIAL;
        Record((rewarded ? "showRewardedVideo:" : "showInterstitial:") + placementName);
        var info = Info(unit, placementName);
        var ready = rewarded ? _rewardedReady : _interstitialReady;
        string? failure = !ready ? "No ad is loaded"
            : _overlay != null ? "An ad is already showing"
            : Script.CappedPlacements.Contains(placementName ?? "") ? "The placement is capped"
            : Take(ref Script.ShowFailures) ? "The ad could not be shown"
            : null;
        if (failure != null)
        {
            Later(1, () =>
            {
                var error = new IronSourceError(rewarded ? 1022 : 509, failure);
                if (rewarded) IronSourceRewardedVideoEvents.onAdShowFailedEvent.Raise((error, info));
                else IronSourceInterstitialEvents.onAdShowFailedEvent.Raise((error, info));
            });
            return;
        }
        if (rewarded) _rewardedReady = false;
        else _interstitialReady = false;
        _overlay = AdViews.ShowOverlay(HouseAds.Pick(_shown++), rewarded, () => CloseOverlay(info, rewarded));
        if (!rewarded) IronSourceInterstitialEvents.onAdOpenedEvent.Raise(info);
        ReportImpression(placementName ?? "");
    }

    /// <summary>Presses the close button of the ad on screen, as the player would.</summary>
    public void CloseAd() => _overlay?.Close.onClick.Invoke();

    private void CloseOverlay(IronSourceAdInfo info, bool rewarded)
    {
        if (_overlay == null) return;
        _overlay.Destroy();
        _overlay = null;
        Record("closed:" + info.placement);
        if (rewarded)
        {
            IronSourceRewardedVideoEvents.onAdRewardedEvent.Raise((new IronSourcePlacement(info.placement, "Coins", 1), info));
            IronSourceRewardedVideoEvents.onAdClosedEvent.Raise(info);
        }
        else
        {
            IronSourceInterstitialEvents.onAdClosedEvent.Raise(info);
        }
    }

    /// <summary>Reports an impression as the mediation would, from a thread of its own (tests: a missing one).</summary>
    public void RaiseImpressionData(IronSourceImpressionData? data) =>
        Task.Run(() =>
        {
            // an agent replaced by a new run of the engine reports nothing into the new run
            if (IsCurrent) IronSourceEvents.onImpressionDataReadyEvent.Raise(data);
        });

    private bool IsCurrent => ReferenceEquals(IronSource.Agent, this);

    // The real mediation reports impressions on a thread of its own.
    private void ReportImpression(string placement)
    {
        var data = new IronSourceImpressionData
        {
            adNetwork = Script.AdNetwork,
            placement = placement,
            precision = Script.Precision,
            revenue = Script.Revenue,
        };
        data.allData = JsonFields.ToText(("adNetwork", data.adNetwork), ("placement", data.placement), ("precision", data.precision),
            ("revenue", data.revenue));
        RaiseImpressionData(data);
    }

    // ---- banner --------------------------------------------------------------

    public void loadBanner(IronSourceBannerSize size, IronSourceBannerPosition position, string placementName)
    {
        Record("loadBanner:" + size + "," + position + "," + placementName);
        _bannerPlacement = placementName ?? "";
        Later(Script.LoadFrames, () =>
        {
            if (Take(ref Script.BannerLoadFailures))
            {
                IronSourceBannerEvents.onAdLoadFailedEvent.Raise(new IronSourceError(606, "No banner to show"));
                return;
            }
            _bannerLoaded = true;
            if (_banner == null)
            {
                _banner = AdViews.ShowBanner(HouseAds.Pick(_shown++), SmartBannerHeightPixels, () =>
                    IronSourceBannerEvents.onAdClickedEvent.Raise(Info(IronSourceAdUnits.BANNER, _bannerPlacement)));
            }
            _banner.SetVisible(_bannerVisible);
            IronSourceBannerEvents.onAdLoadedEvent.Raise(Info(IronSourceAdUnits.BANNER, _bannerPlacement));
        });
    }

    public void displayBanner()
    {
        Record("displayBanner");
        _bannerVisible = true;
        _banner?.SetVisible(_bannerLoaded);
    }

    public void hideBanner()
    {
        Record("hideBanner");
        _bannerVisible = false;
        _banner?.SetVisible(false);
    }

    public void destroyBanner()
    {
        Record("destroyBanner");
        _banner?.Destroy();
        _banner = null;
        _bannerLoaded = false;
    }

    internal void CloseViews()
    {
        _overlay?.Destroy();
        _overlay = null;
        _banner?.Destroy();
        _banner = null;
    }

    private IronSourceAdInfo Info(string unit, string placement) => new(unit, Script.AdNetwork, placement);

    private static bool Take(ref int count)
    {
        if (count <= 0) return false;
        count--;
        return true;
    }

    private void Later(int frames, Action action)
    {
        if (!EngineLoop.IsRunning)
        {
            action();
            return;
        }
        _ = RunLater(frames, action);
    }

    private async Task RunLater(int frames, Action action)
    {
        await FrameTask.DelayFrame(Math.Max(1, frames));
        if (IsCurrent) action();
    }
}
