using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.Sdk.Ads;
using Vantella.Platform.Tasks;
using Vantella.Service.LocalData;
using Vantella.Service.SafeTime;
using Zentaro.AsyncUtils;
using Zentaro.IS;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.Ads
{
    /// <summary>
    /// The ads control. An interstitial shows only when its case's time gate passes (16 hours between app
    /// launches, kept in the preference "APP_LAUNCH"; 45 seconds after the last interstitial for leaving a
    /// match, 180 for continuing or a rematch), not over the match and its in-match panels and not during a
    /// random-match search. The banner follows the bottom bar's animations and the "HIDDEN" panel group,
    /// comes back after every interstitial and is reloaded after a failed load, at most four times in a row.
    /// A configuration asset that is the service itself, built on the first lookup.
    /// </summary>
    public class AdsService : LazyScriptableService<IAdsService>, IAdsService
    {
        public const string HiddenPanelGroup = "HIDDEN";
        public const string BannerPlacement = "Classic";
        public const int MaxBannerReloads = 4;
        public static readonly TimeSpan BannerReloadDelay = TimeSpan.FromMilliseconds(1000);

        private const float _hoursBetweenOpenApps = 16f;
        private const float _secondsBetweenInterstitials = 180f;

        /// <summary>The trusted clock; the game's one is loaded at the first gate when none is set.</summary>
        public SafeTimeProvider? safeTimeProvider;

        /// <summary>Subscribes a handler to the bottom bar's finished animations and returns the subscription.</summary>
        public Func<Action, IDisposable>? bottomBarFinish;

        private DateTime _lastInterstitialTime = DateTime.MinValue;
        private bool _bottomBarFinished;
        // Counts show and hide calls of the banner: one overtaken by a later call while it waited does nothing.
        private int _bannerCalls;
        private int _loadBannerAttempts;
        private IDisposable? _bottomBarSubscription;

        /// <summary>Raised right after the banner has been displayed.</summary>
        public static event Action? OnBannerShow;

        // Resolved as the service is made (the navigator is made before the services); optional: without a
        // navigator the ads follow no panel and never wait for a navigation.
        private INavigator? _navigator;

        private bool HiddenGroupActive => _navigator?.PanelGroupIsActive(HiddenPanelGroup) ?? false;

        // The active groups are those of the panels shown when the last navigation ended: while one runs
        // (Home to a match), "hidden" may not be active yet, and a banner shown then would cover the table.
        private bool BannerMayShow => !HiddenGroupActive && !(_navigator?.IsNavigating ?? false);

        private DateTime UtcNow => (safeTimeProvider ??= ConfigAssets.Load<SafeTimeProvider>("SafeTimeProvider")).UtcNow;

        protected override IAdsService CreateInstance()
        {
            Logger.Log("[ADS] Creating ads service instance", false);
            _navigator = Services.GetIfRegistered<INavigator>();
            IronSourceInterstitialEvents.onAdClosedEvent += OnInterstitialClosed;
            IronSourceBannerEvents.onAdLoadedEvent += OnBannerLoaded;
            IronSourceBannerEvents.onAdLoadFailedEvent += OnBannerLoadFailed;
            IronSourceBannerEvents.onAdClickedEvent += OnBannerClicked;
            IronSourceBannerEvents.onAdScreenPresentedEvent += OnBannerScreenPresented;
            IronSourceBannerEvents.onAdScreenDismissedEvent += OnBannerScreenDismissed;
            IronSourceBannerEvents.onAdLeftApplicationEvent += OnBannerLeftApplication;
            _bottomBarSubscription = bottomBarFinish?.Invoke(OnBottomBarFinish);
            return this;
        }

        /// <summary>Lets go of the bottom bar and of the mediation's events, then forgets the instance.</summary>
        public override void TearDown()
        {
            Logger.Log("[ADS] Destroying ads service", false);
            _bottomBarSubscription?.Dispose();
            _bottomBarSubscription = null;
            IronSourceInterstitialEvents.onAdClosedEvent -= OnInterstitialClosed;
            IronSourceBannerEvents.onAdLoadedEvent -= OnBannerLoaded;
            IronSourceBannerEvents.onAdLoadFailedEvent -= OnBannerLoadFailed;
            IronSourceBannerEvents.onAdClickedEvent -= OnBannerClicked;
            IronSourceBannerEvents.onAdScreenPresentedEvent -= OnBannerScreenPresented;
            IronSourceBannerEvents.onAdScreenDismissedEvent -= OnBannerScreenDismissed;
            IronSourceBannerEvents.onAdLeftApplicationEvent -= OnBannerLeftApplication;
            base.TearDown();
        }

        private void OnBottomBarFinish() => _bottomBarFinished = true;

        public void LoadBanner()
        {
            IronSource.Agent.loadBanner(IronSourceBannerSize.SMART, IronSourceBannerPosition.BOTTOM, BannerPlacement);
            Logger.Log("[ADS SERVICE] Banner should be loaded", true);
        }

        public void ShowBanner() => ShowBannerAsync().LogErrors();

        public void HideBanner() => HideBannerAsync().LogErrors();

        public float BannerHeight => NativeUtils.SmartBannerHeightInPixels;

        public async Task LoadInterstitials()
        {
            _ = await Services.Get<IIronSourceService>().LoadAd(IronSourceAdUnit.Interstitial);
        }

        public async Task ShowInterstitials(InterstitialCase caseToCheck, bool showAfterLoad = false)
        {
            if (!IronSource.Agent.isInterstitialReady())
            {
                Logger.Log("[ADS] No ADV ready, loading new one", true);
                if (showAfterLoad)
                {
                    await LoadInterstitials();
                    ShowInterstitials(caseToCheck, false).LogErrors();
                }
                else
                {
                    LoadInterstitials().LogErrors();
                }
                return;
            }

            Logger.Log("[ADS] Check pass case", false);
            while (_navigator?.IsNavigating ?? false)
            {
                Logger.Log(string.Format("[ADS] Is navigating {0}", true), false);
                await FrameTask.NextFrame();
            }
            if (!CasePassed(caseToCheck))
            {
                Logger.Log("[ADS] Case not passed", true);
                return;
            }
            var panel = _navigator?.CurrentPanel;
            Logger.Log("[ADS] Current panel " + panel, false);
            Logger.Log(string.Format("[ADS] Looking for room {0}", GlobalData.IsLookingForRandomMatch), false);
            if (panel is SceneConst.MATCH or SceneConst.SETTINGS_IN_GAME or SceneConst.EMOJI || GlobalData.IsLookingForRandomMatch)
            {
                Logger.Log("[ADS] Case not passed", true);
                return;
            }

            Logger.Log("[ADS] Showing interstitial ad.", true);
            try
            {
                if (await Services.Get<IIronSourceService>().ShowAd(IronSourceAdUnit.Interstitial, Placement(caseToCheck)))
                    _lastInterstitialTime = UtcNow;
            }
            catch (InvalidOperationException e)
            {
                Logger.LogError(e.Message, true);
            }
        }

        public void ShowRewardedVideo() => Logger.LogError("Rewarded video are not implemented", true);

        internal static string Placement(InterstitialCase caseToCheck) => caseToCheck switch
        {
            InterstitialCase.AppLaunch => "Navigation",
            InterstitialCase.ContinueMatch or InterstitialCase.LeaveMatch or InterstitialCase.Rematch => "EndMatch",
            _ => "DefaultInterstitial",
        };

        /// <summary>
        /// The case's time gate. Without a stored "APP_LAUNCH" time (the first start on a device) the app-launch
        /// gate starts the 16-hour clock and does not pass: a new player meets the game before any ad.
        /// </summary>
        internal bool CasePassed(InterstitialCase caseToCheck)
        {
            var now = UtcNow;
            switch (caseToCheck)
            {
                case InterstitialCase.AppLaunch:
                    var preferences = Services.Get<ILocalDataService>();
                    var last = preferences.GetDateTime(Const.APP_LAUNCH_PREF, DateTime.MinValue);
                    if (last == DateTime.MinValue)
                    {
                        preferences.SetDateTime(Const.APP_LAUNCH_PREF, now);
                        return false;
                    }
                    if ((now - last).TotalHours < _hoursBetweenOpenApps) return false;
                    preferences.SetDateTime(Const.APP_LAUNCH_PREF, now);
                    return true;
                case InterstitialCase.LeaveMatch:
                    return (now - _lastInterstitialTime).TotalSeconds >= _secondsBetweenInterstitials * 0.25f;
                case InterstitialCase.ContinueMatch:
                case InterstitialCase.Rematch:
                    return (now - _lastInterstitialTime).TotalSeconds >= _secondsBetweenInterstitials;
                default:
                    throw new ArgumentOutOfRangeException(nameof(caseToCheck));
            }
        }

        private async Task ShowBannerAsync()
        {
            Logger.Log("[ADS SERVICE] Called show banner function", true);
            var call = ++_bannerCalls;
            await FrameTask.WaitUntil(() => _bottomBarFinished);
            await FrameTask.WaitUntil(() => BannerMayShow);
            // A hide asked for meanwhile (a match opened) wins: the banner would cover the player's hand.
            if (call != _bannerCalls) return;
            LoadBanner();
            IronSource.Agent.displayBanner();
            OnBannerShow?.Invoke();
            Logger.Log("[ADS SERVICE] Banner should be visible", true);
            _bottomBarFinished = false;
        }

        private async Task HideBannerAsync()
        {
            Logger.Log("[ADS SERVICE] Called hide banner function", true);
            var call = ++_bannerCalls;
            await FrameTask.WaitUntil(() => _bottomBarFinished);
            if (call != _bannerCalls) return;
            IronSource.Agent.hideBanner();
            _bottomBarFinished = false;
            Logger.Log("[ADS SERVICE] Banner should be hidden", true);
        }

        private async Task ReloadBanner()
        {
            await PlayModeTask.Delay(BannerReloadDelay);
            await FrameTask.WaitUntil(() => BannerMayShow);
            LoadBanner();
            IronSource.Agent.displayBanner();
            OnBannerShow?.Invoke();
        }

        // The mediation's events may come from another thread: the work they start runs on the main thread.
        private static void OnMainThread(Action work)
        {
            if (EngineLoop.IsMainThread) work();
            else EngineLoop.Post(work);
        }

        private void OnBannerLoaded(IronSourceAdInfo info)
        {
            Logger.Log("[ADS SERVICE] Banner loaded", true);
            _loadBannerAttempts = 0;
        }

        private void OnBannerLoadFailed(IronSourceError error) => OnMainThread(() =>
        {
            Logger.Log("[ADS SERVICE] Banner load failed", true);
            _loadBannerAttempts++;
            if (_loadBannerAttempts <= MaxBannerReloads && !HiddenGroupActive) ReloadBanner().LogErrors();
        });

        private void OnBannerScreenPresented(IronSourceAdInfo info) => Logger.Log("[ADS SERVICE] Banner shown", true);

        private void OnBannerScreenDismissed(IronSourceAdInfo info) => Logger.Log("[ADS SERVICE] Banner hidden", true);

        private void OnBannerClicked(IronSourceAdInfo info)
        {
        }

        private void OnBannerLeftApplication(IronSourceAdInfo info)
        {
        }

        private void OnInterstitialClosed(IronSourceAdInfo info) => OnMainThread(() =>
        {
            Logger.Log("[ADS SERVICE] interstitial ad closed", true);
            if (HiddenGroupActive) return;
            _loadBannerAttempts = 0;
            ReloadBanner().LogErrors();
        });
    }
}
