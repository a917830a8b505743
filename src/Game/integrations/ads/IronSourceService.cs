/*
 * Wraps the ad mediation's callback events in tasks for loading and showing rewarded videos and
 * interstitials. The constructor subscribes to the events, applies the settings and starts the SDK
 * unless an earlier wrapper already did; loads and shows wait for that start. ShowAd takes a
 * guard, then RunShowAsync loads if needed and shows, while the event handlers settle the
 * completion sources kept in fields. A source must therefore be in its field before the matching
 * Agent call is made. Impression events take a separate path, through ReportImpression to the
 * analytics sender. Dispose detaches the handlers.
 */
using System.Globalization;
using Vantella.Platform.Engine;
using Vantella.Platform.Sdk.Ads;
using Vantella.Platform.Tasks;
using Zentaro.Analytics;
using Zentaro.AsyncUtils;
using Zentaro.IS.Events;
using Zentaro.Tamboro.Service;

namespace Zentaro.IS
{
    /// <summary>
    /// Drives the ad mediation for full-screen ads: initialises it once per process, turns its callbacks into
    /// awaitable loads and shows, lets one show run at a time, forwards the app's pause and reports every
    /// paid impression as an analytics event. Its own lines go to the engine console only, not through the
    /// game's logger (so not into the crash reporter's breadcrumbs). The mediation's events may come from any thread: they only
    /// settle completion sources, and the impression report moves to the main thread first.
    /// </summary>
    public class IronSourceService : IIronSourceService, IDisposable
    {
        /// <summary>
        /// Static because the SDK is started per process, not per wrapper; volatile because the
        /// callback that sets it may run on another thread.
        /// </summary>
        private static volatile bool _isSdkInitialized;

        static IronSourceService()
        {
            // A new run of the engine has a mediation that was never initialised.
            EngineLoop.OnReset += () => _isSdkInitialized = false;
        }

        private readonly bool _isTestSuiteEnabled;
        /// <summary>
        /// Settled once and not replaced, so loads and shows requested before the SDK is ready
        /// queue on it and later ones pass straight through.
        /// </summary>
        private readonly TaskCompletionSource<bool> _tcsSdkInit = NewSource();
        /// <summary>
        /// Null until the first load of its kind, which is why the handlers use a null-conditional
        /// call.
        /// </summary>
        private TaskCompletionSource<bool>? _tcsLoadRewardedVideo;
        /// <summary>
        /// True stands for an earned reward, not for a displayed video; a failed show gives false.
        /// </summary>
        private TaskCompletionSource<bool>? _tcsShowRewardedVideo;
        /// <summary>
        /// Separate from the reward source because the reward and the close may arrive in either
        /// order.
        /// </summary>
        private TaskCompletionSource<bool>? _tcsCloseRewardedVideo;
        private TaskCompletionSource<bool>? _tcsLoadInterstitial;
        private TaskCompletionSource<bool>? _tcsShowInterstitial;
        private bool _isShowAdInProgress;
        /// <summary>
        /// Number of the show that holds the guard, or 0 when it is free. Show numbers start at 1,
        /// so 0 does not name a show.
        /// </summary>
        private int _showGuardOwner;
        private int _showCalls;
        private readonly Func<Task<ApsInterstitialType>>? _apsInterstitialTypeSelector;
        private readonly ApsSlotIds? _apsSlotIds;

        /// <summary>How long a rewarded video closed without its reward waits for a late reward.</summary>
        public static readonly TimeSpan LateRewardWait = TimeSpan.FromSeconds(1);

        // Needed, resolved as the wrapper is made (the analytics are registered before the ads): where the
        // impressions are reported.
        private readonly IAnalyticsSender _analytics;

        private static IronSourceAgent Agent => IronSource.Agent;

        public IronSourceService(string appKey, string amazonAppId, bool validateIntegration, bool trackNetworkState, bool enableTestSuite,
            bool initBanner, bool onDemandAdLoading, IEnumerable<IronSourceMetadata>? metadata, ApsSlotIds? apsSlotIds,
            Func<Task<ApsInterstitialType>>? apsInterstitialTypeSelector)
        {
            // Comes before Subscribe: when no analytics sender is registered, Get throws and no
            // handler of a half-built wrapper stays attached to the static events.
            _analytics = Services.Get<IAnalyticsSender>();
            // Must precede Agent.init, or a completion event raised early would be missed and
            // loads would wait on it.
            Subscribe();
            _apsSlotIds = apsSlotIds;
            _apsInterstitialTypeSelector = apsInterstitialTypeSelector;
            if (validateIntegration) Agent.validateIntegration();
            if (trackNetworkState) Agent.shouldTrackNetworkState(true);
            if (enableTestSuite)
            {
                // This and the other settings are applied before init, and also when the SDK is
                // already running and init is skipped below.
                Agent.setMetaData("is_test_suite", "enable");
                _isTestSuiteEnabled = true;
            }
            if (onDemandAdLoading) Agent.setManualLoadRewardedVideo(true);
            foreach (var pair in metadata ?? Array.Empty<IronSourceMetadata>())
            {
                // Entries without a key or a value are skipped, so an incomplete configuration row
                // does not reach the SDK.
                if (pair == null || string.IsNullOrEmpty(pair.Key) || string.IsNullOrEmpty(pair.Value)) continue;
                Agent.setMetaData(pair.Key, pair.Value);
            }
            if (_isSdkInitialized)
            {
                // Init is not called again here, so this wrapper does not rely on another
                // completion event; its own source is settled directly.
                _tcsSdkInit.TrySetResult(true);
                return;
            }
            var adUnits = new List<string> { IronSourceAdUnits.REWARDED_VIDEO, IronSourceAdUnits.INTERSTITIAL };
            if (initBanner) adUnits.Add(IronSourceAdUnits.BANNER);
            // Runs before Agent.init, and is left out in the editor or when no Amazon id is
            // configured.
            if (!string.IsNullOrEmpty(amazonAppId) && !Application.isEditor)
            {
                Vantella.Platform.Sdk.Ads.Amazon.Initialize(amazonAppId);
                Vantella.Platform.Sdk.Ads.Amazon.SetAdNetworkInfo(new AdNetworkInfo(DTBAdNetwork.IRON_SOURCE));
                Debug.Log("[IronSource] APS initialized successfully!");
            }
            Agent.init(appKey, adUnits.ToArray());
        }

        /// <summary>The header-bidding slot ids kept for bid requests (the system issues none).</summary>
        public ApsSlotIds? ApsSlotIds => _apsSlotIds;

        // Awaiting code resumes in its own (main-thread) context, so a settlement from another thread needs no hop of its own.
        private static TaskCompletionSource<bool> NewSource() => new();

        /// <summary>
        /// The events are static and hold this wrapper until Dispose. A handler added here needs
        /// its counterpart there, or it keeps reacting after the wrapper is replaced.
        /// </summary>
        private void Subscribe()
        {
            IronSourceEvents.onSdkInitializationCompletedEvent += OnSdkInitializationCompleted;
            IronSourceEvents.onImpressionDataReadyEvent += OnImpressionDataReady;
            IronSourceRewardedVideoEvents.onAdReadyEvent += OnRewardedVideoAdReady;
            IronSourceRewardedVideoEvents.onAdLoadFailedEvent += OnRewardedVideoAdLoadFailed;
            IronSourceRewardedVideoEvents.onAdRewardedEvent += OnRewardedVideoAdRewarded;
            IronSourceRewardedVideoEvents.onAdShowFailedEvent += OnRewardedVideoAdShowFailed;
            IronSourceRewardedVideoEvents.onAdClosedEvent += OnRewardedVideoAdClosed;
            IronSourceInterstitialEvents.onAdReadyEvent += OnInterstitialAdReady;
            IronSourceInterstitialEvents.onAdLoadFailedEvent += OnInterstitialAdLoadFailed;
            IronSourceInterstitialEvents.onAdClosedEvent += OnInterstitialAdClosed;
            IronSourceInterstitialEvents.onAdShowFailedEvent += OnInterstitialAdShowFailed;
        }

        public void Dispose()
        {
            IronSourceEvents.onSdkInitializationCompletedEvent -= OnSdkInitializationCompleted;
            IronSourceEvents.onImpressionDataReadyEvent -= OnImpressionDataReady;
            IronSourceRewardedVideoEvents.onAdReadyEvent -= OnRewardedVideoAdReady;
            IronSourceRewardedVideoEvents.onAdLoadFailedEvent -= OnRewardedVideoAdLoadFailed;
            IronSourceRewardedVideoEvents.onAdRewardedEvent -= OnRewardedVideoAdRewarded;
            IronSourceRewardedVideoEvents.onAdShowFailedEvent -= OnRewardedVideoAdShowFailed;
            IronSourceRewardedVideoEvents.onAdClosedEvent -= OnRewardedVideoAdClosed;
            IronSourceInterstitialEvents.onAdReadyEvent -= OnInterstitialAdReady;
            IronSourceInterstitialEvents.onAdLoadFailedEvent -= OnInterstitialAdLoadFailed;
            IronSourceInterstitialEvents.onAdClosedEvent -= OnInterstitialAdClosed;
            IronSourceInterstitialEvents.onAdShowFailedEvent -= OnInterstitialAdShowFailed;
        }

        /// <summary>
        /// True means an ad is ready, whether it was already there or has just loaded. A failed
        /// load, an unknown unit or an exception from the SDK gives false, so callers test the
        /// result instead of catching.
        /// </summary>
        public async Task<bool> LoadAd(IronSourceAdUnit adUnit)
        {
            await _tcsSdkInit.Task;
            try
            {
                switch (adUnit)
                {
                    case IronSourceAdUnit.RewardedVideo:
                        // The load is started when no video is available; otherwise the answer is
                        // immediate.
                        return Agent.isRewardedVideoAvailable() || await LoadRewardedVideo();
                    case IronSourceAdUnit.Interstitial:
                        return Agent.isInterstitialReady() || await LoadInterstitial();
                    default:
                        return false;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                return false;
            }
        }

        private Task<bool> LoadRewardedVideo() => Load(ref _tcsLoadRewardedVideo, Agent.loadRewardedVideo);

        private Task<bool> LoadInterstitial() => Load(ref _tcsLoadInterstitial, Agent.loadInterstitial);

        // A load started while another of the same kind waits shares its answer.
        private static Task<bool> Load(ref TaskCompletionSource<bool>? source, Action load)
        {
            if (source is { Task.IsCompleted: false } pending) return pending.Task;
            source = NewSource();
            // Taken before load() runs, because the SDK may answer inside that call and the answer
            // must find the new source in the field. The local keeps this call's own task even if
            // the field changes meanwhile.
            var task = source.Task;
            load();
            return task;
        }

        /// <summary>
        /// A refused call returns a faulted task instead of throwing, so the error appears when the
        /// caller awaits it, as AdsService does. The guard is set before the first await, so a
        /// second call made right after the first is refused. Its fields are not locked.
        /// </summary>
        public Task<bool> ShowAd(IronSourceAdUnit adUnit, string? placementName = null)
        {
            if (_isShowAdInProgress)
                return Task.FromException<bool>(new InvalidOperationException("[IronSource] An other ShowAd call is already in progress."));
            _isShowAdInProgress = true;
            // Suppose show 1 is running and the app pauses: the guard is freed and show 2 takes it
            // with owner 2. When show 1 ends, its number 1 differs from 2, so its finally block
            // leaves the guard to show 2.
            var owner = ++_showCalls;
            _showGuardOwner = owner;
            // Without a placement the name is built from the unit: Interstitial gives
            // "DefaultInterstitial".
            return RunShowAsync(adUnit, string.IsNullOrEmpty(placementName) ? "Default" + adUnit : placementName, owner);
        }

        /// <summary>
        /// Ends with false for a failed load, a capped placement, an unknown unit or an exception,
        /// which is logged here. The finally block frees the guard on these paths too.
        /// </summary>
        private async Task<bool> RunShowAsync(IronSourceAdUnit adUnit, string placement, int owner)
        {
            try
            {
                await _tcsSdkInit.Task;
                if (!await LoadAd(adUnit)) return false;
                return adUnit switch
                {
                    IronSourceAdUnit.RewardedVideo => await ShowRewardedVideo(placement),
                    IronSourceAdUnit.Interstitial => await ShowInterstitial(placement),
                    _ => false,
                };
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                return false;
            }
            finally
            {
                // A pause may have handed the guard to a later show; only its own show frees it.
                if (_showGuardOwner == owner)
                {
                    _isShowAdInProgress = false;
                    _showGuardOwner = 0;
                }
            }
        }

        // A fresh source replaces a pending one, which then ends with false.
        private static TaskCompletionSource<bool> Replace(ref TaskCompletionSource<bool>? source)
        {
            var previous = source;
            source = NewSource();
            // Settled after the swap, because code waiting on the old task may run inside this
            // call and must already see the new source.
            previous?.TrySetResult(false);
            return source;
        }

        private Task<bool> ShowInterstitial(string placement)
        {
            // A capped placement returns before Replace, so it does not end a show that is still
            // pending.
            if (Agent.isInterstitialPlacementCapped(placement)) return Task.FromResult(false);
            var show = Replace(ref _tcsShowInterstitial);
            Agent.showInterstitial(placement);
            return show.Task;
        }

        /// <summary>
        /// Waits for the reward and the close, whichever comes first, and returns true when the
        /// reward was earned.
        /// </summary>
        private async Task<bool> ShowRewardedVideo(string placement)
        {
            if (Agent.isRewardedVideoPlacementCapped(placement)) return false;
            // Both sources are renewed before the SDK call, so a close or reward left from an
            // earlier video cannot answer for this one.
            var shown = Replace(ref _tcsShowRewardedVideo).Task;
            var closed = Replace(ref _tcsCloseRewardedVideo).Task;
            Agent.showRewardedVideo(placement);
            var first = await Task.WhenAny(shown, closed);
            if (first == shown)
            {
                // False here is a failed or replaced show, for which no close is awaited. After a
                // reward the method does wait for the close, so the caller resumes once the video
                // is gone.
                if (!await shown) return false;
                await closed;
                return true;
            }
            // Closed first: the reward may still be on its way.
            if (shown.IsCompleted) return await shown;
            // The wait uses unscaled time, so it also ends while the game's time is stopped. With
            // a reward 0.4 s after the close the result is true; with one after 1.5 s the wait has
            // ended and the result is false.
            await Task.WhenAny(shown, FrameTask.Delay(LateRewardWait, ignoreTimeScale: true));
            // The completion test comes first, since awaiting a reward that has not come would
            // keep the show open.
            return shown.IsCompleted && await shown;
        }

        /// <summary>
        /// Does nothing unless the constructor was told to enable the suite, which also sets the
        /// metadata for it.
        /// </summary>
        public void LaunchTestSuite()
        {
            if (_isTestSuiteEnabled) Agent.launchTestSuite();
        }

        /// <summary>Tells the mediation about the app's pause; a pause frees the show guard for the next show.</summary>
        public void OnApplicationPause(bool isPaused)
        {
            Agent.onApplicationPause(isPaused);
            // The running show is not cancelled: it still ends through its own events, or with
            // false when a later show of the same kind replaces its source. Resuming does not take
            // the guard back.
            if (isPaused && _isShowAdInProgress)
            {
                _isShowAdInProgress = false;
                _showGuardOwner = 0;
            }
        }

        /// <summary>
        /// Releases the loads and shows waiting on this wrapper; the flag then spares later
        /// wrappers a second init. A repeated event is harmless because TrySetResult ignores it.
        /// </summary>
        private void OnSdkInitializationCompleted(bool _)
        {
            _tcsSdkInit.TrySetResult(true);
            _isSdkInitialized = true;
        }

        /// <summary>
        /// In these handlers TrySetResult drops a late or duplicate event, where SetResult would
        /// throw into the SDK's callback.
        /// </summary>
        private void OnRewardedVideoAdReady(IronSourceAdInfo info) => _tcsLoadRewardedVideo?.TrySetResult(true);
        private void OnRewardedVideoAdLoadFailed(IronSourceError error) => _tcsLoadRewardedVideo?.TrySetResult(false);
        private void OnRewardedVideoAdRewarded((IronSourcePlacement placement, IronSourceAdInfo info) e) => _tcsShowRewardedVideo?.TrySetResult(true);
        private void OnRewardedVideoAdShowFailed((IronSourceError error, IronSourceAdInfo info) e) => _tcsShowRewardedVideo?.TrySetResult(false);
        private void OnRewardedVideoAdClosed(IronSourceAdInfo info) => _tcsCloseRewardedVideo?.TrySetResult(true);
        private void OnInterstitialAdReady(IronSourceAdInfo info) => _tcsLoadInterstitial?.TrySetResult(true);
        private void OnInterstitialAdLoadFailed(IronSourceError error) => _tcsLoadInterstitial?.TrySetResult(false);
        /// <summary>
        /// An interstitial counts as shown when it closes, so AdsService, which stamps its time
        /// after a true result, measures the pause between ads from the close.
        /// </summary>
        private void OnInterstitialAdClosed(IronSourceAdInfo info) => _tcsShowInterstitial?.TrySetResult(true);
        private void OnInterstitialAdShowFailed((IronSourceError error, IronSourceAdInfo info) e) => _tcsShowInterstitial?.TrySetResult(false);

        private void OnImpressionDataReady(IronSourceImpressionData? impressionData) => ReportImpression(impressionData).Forget();

        private async Task ReportImpression(IronSourceImpressionData? impressionData)
        {
            await FrameTask.SwitchToMainThread();
            if (impressionData == null)
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[IronSource] OnImpressionDataReady: {0} is null", "impressionData"));
                return;
            }
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "[IronSource] OnImpressionDataReady: allData - {0}", impressionData.allData));
            // The currency is fixed because RevenueMicros treats the revenue as dollars.
            SendAnalyticsEvent(impressionData.adNetwork, impressionData.placement, impressionData.precision, "USD", impressionData.revenue);
        }

        /// <summary>
        /// Empty texts are left off the record, but the value is set in every case, as 0 when the
        /// revenue is unknown.
        /// </summary>
        private void SendAnalyticsEvent(string? advSource, string? advType, string? precision, string? currency, double? revenue = null)
        {
            var record = EconomyAdv.Get(advSource);
            if (!string.IsNullOrEmpty(advType)) record.WithAdvType(advType);
            if (!string.IsNullOrEmpty(precision)) record.WithAdmobPrecision(precision);
            if (!string.IsNullOrEmpty(currency)) record.WithAdmobCurrency(currency);
            record.WithAdmobValue(RevenueMicros(revenue));
            _analytics.SendEvent(record);
        }

        /// <summary>
        /// The revenue in whole millionths of a dollar. The product is rounded to 6 decimals before it is
        /// truncated, so 0.000249 gives 249 and not 248; a missing, negative or not finite revenue gives 0.
        /// </summary>
        internal static double RevenueMicros(double? revenue)
        {
            if (revenue is not double value || !double.IsFinite(value) || value < 0) return 0;
            // Truncation drops the part below one millionth: 0.0123456789 becomes 12345.6789 and
            // is reported as 12345, not 12346.
            return Math.Truncate(Math.Round(value * 1_000_000d, 6));
        }
    }
}
