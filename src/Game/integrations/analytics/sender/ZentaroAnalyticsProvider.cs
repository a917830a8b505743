using Vantella.Core;
using Zentaro.Tamboro;
using Zentaro.Tamboro.Service;

namespace Zentaro.Analytics
{
    /// <summary>
    /// A configuration asset that builds the analytics sender on the first lookup, against the live collector
    /// when the game-server client is on its production connection set and against the preview one otherwise.
    /// The choice is made once, when the sender is built. The game's own set-up (<see cref="Vantella.Service.Analytics.AnalyticsService"/>)
    /// is the other way to provide the sender; the scene decides which one is registered.
    /// </summary>
    public class ZentaroAnalyticsProvider : LazyScriptableService<IAnalyticsSender>
    {
        /// <summary>Endpoint URL of the live analytics environment.</summary>
        public string endpointUrlLive = "";

        /// <summary>Endpoint URL of the preview analytics environment.</summary>
        public string endpointUrlPreview = "";

        /// <summary>The trusted clock of the envelopes' timestamps.</summary>
        public ISafeTimeProvider? safeTimeProvider;

        public ZentaroAnalytics.OptionalArgs? args;

        protected override IAnalyticsSender CreateInstance()
        {
            var isLive = Services.Get<ITamboroClientV2>().IsLive;
            return new ZentaroAnalytics(isLive ? endpointUrlLive : endpointUrlPreview, safeTimeProvider!, args);
        }
    }
}
