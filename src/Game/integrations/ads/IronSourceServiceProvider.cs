/*
 * Builds one ad wrapper on demand and keeps it until teardown. Get creates it from the component's
 * fields and returns the same instance on later calls; TearDown disposes and forgets it, so the
 * next Get builds anew. Pause changes reach the wrapper only while it exists. The interstitial
 * choice is passed in as a callback, which reads its fields when called.
 */
using Vantella.Platform.Engine;
using Zentaro.Tamboro.Service;

namespace Zentaro.IS
{
    /// <summary>The scene component that builds the ad-network wrapper from its settings on the first lookup.</summary>
    public class IronSourceServiceProvider : Component, IServiceProvider<IIronSourceService>
    {
        public string appKeyAndroid = "";
        public string appKeyIOS = "";
        public string amazonApsAppIdAndroid = "";
        public string amazonApsAppIdIOS = "";
        public ApsSlotIds amazonApsSlotIds = new();
        public ApsInterstitialType amazonApsDefaultInterstitialType = ApsInterstitialType.Video;
        public ApsInterstitialTypeSelector? amazonApsInterstitialTypeSelector;
        public bool validateIntegration;
        public bool trackNetworkState = true;
        public bool enableTestSuite;
        public bool initBanner = true;
        public bool onDemandAdLoading = true;
        public List<IronSourceMetadata> metadata = new();

        private IronSourceService? _ironSourceService;

        public IIronSourceService Get()
        {
            // Plain values such as initBanner are copied into the constructor call, so changing
            // them afterwards has no effect until TearDown and another Get.
            if (_ironSourceService != null) return _ironSourceService;
            // Both flags are forced off here, whatever the scene set, matching the two false
            // arguments below.
            validateIntegration = false;
            enableTestSuite = false;
            _ironSourceService = new IronSourceService(appKeyAndroid, amazonApsAppIdAndroid, false, trackNetworkState, false, initBanner,
                onDemandAdLoading, metadata, amazonApsSlotIds, SelectApsInterstitialType);
            return _ironSourceService;
        }

        public Type ServiceType => typeof(IIronSourceService);

        public bool CanGet() => true;

        public bool Exists() => _ironSourceService != null;

        public void TearDown()
        {
            // Does nothing before the first Get; clearing the field makes Exists false again.
            _ironSourceService?.Dispose();
            _ironSourceService = null;
        }

        /// <summary>The app's pause, handed on to the wrapper when it exists.</summary>
        protected override void OnApplicationPause(bool pauseStatus) => _ironSourceService?.OnApplicationPause(pauseStatus);

        public async Task<ApsInterstitialType> SelectApsInterstitialType()
        {
            if (amazonApsInterstitialTypeSelector == null) return amazonApsDefaultInterstitialType;
            try
            {
                // Awaiting inside the try matters: returning the task directly would let an
                // asynchronous failure bypass the catch and its default type.
                return await amazonApsInterstitialTypeSelector.SelectInterstitialType();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                return amazonApsDefaultInterstitialType;
            }
        }
    }
}
