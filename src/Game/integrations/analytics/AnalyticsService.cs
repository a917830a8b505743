using Vantella.Core;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Zentaro.Analytics;
using Zentaro.Analytics.Events;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.Analytics
{
    /// <summary>
    /// The game's side of analytics: the scene component that makes the analytics client when it starts,
    /// registers which contexts travel with which events, and serves the client through the registry.
    /// The player and the running game are read through the two sources its scene sets, at every event.
    /// Without a collector address, or with one that is refused, it says so once and events are not kept.
    /// </summary>
    public class AnalyticsService : Component, IServiceProvider<IAnalyticsSender>
    {
        /// <summary>The collector endpoint.</summary>
        public string endpointUrl = "";

        /// <summary>The trusted clock.</summary>
        public ISafeTimeProvider? safeTimeProvider;

        /// <summary>The sender's options; may be left empty.</summary>
        public ZentaroAnalytics.OptionalArgs? args;

        /// <summary>The match service's record of the running game.</summary>
        public Func<VantellaGameCtx>? gameContextSource;

        /// <summary>The current player's id and display name.</summary>
        public Func<(string id, string name)>? userSource;

        private ZentaroAnalytics? _client;
        private bool _setUp;

        /// <summary>The client made at start; none when the endpoint or the clock was missing or refused.</summary>
        public ZentaroAnalytics? Client => _client;

        public Type ServiceType => typeof(IAnalyticsSender);

        public bool CanGet() => IsAlive;

        public bool Exists() => IsAlive;

        public IAnalyticsSender Get()
        {
            SetUp();
            return (IAnalyticsSender?)_client ?? NotRecorded.Instance;
        }

        public void TearDown()
        {
        }

        /// <summary>Empties the running game's record.</summary>
        public void ResetGameCtx()
        {
            if (gameContextSource == null) return;
            try
            {
                gameContextSource().Reset();
            }
            catch (Exception e)
            {
                Logger.LogWarning("[Analytics] No game record to reset: " + e.Message, true);
            }
        }

        protected override void Start() => SetUp();

        protected override void OnDestroy() => _client?.Stop();

        // Runs once, at start or at the first lookup before it.
        private void SetUp()
        {
            if (_setUp) return;
            _setUp = true;
            if (string.IsNullOrWhiteSpace(endpointUrl))
            {
                Logger.Log("[Analytics] No collector address is set (" + AnalyticsSettings.EndpointVariable +
                    " or the analytics settings); events are not recorded", true);
                return;
            }
            try
            {
                _client = new ZentaroAnalytics(endpointUrl, safeTimeProvider!, args);
            }
            catch (Exception e) when (e is ArgumentException || e is UriFormatException)
            {
                Logger.LogError("[Analytics] The analytics client cannot start: " + e.Message + "; events are not recorded", true);
                return;
            }
            _client.RegisterContext(() => AppCtx.GetWith(Application.version));
            _client.RegisterContext(UserContext);
            _client.RegisterContext(DeviceContext);
            _client.SetGlobalContexts(typeof(AppCtx), typeof(DeviceCtx), typeof(UserCtx));
            _client.SetContextsFor<GameplayContinuematch>(typeof(GameCtx));
            _client.SetContextsFor<GameplayEndmatch>(typeof(GameCtx));
            _client.SetContextsFor<GameplayStartmatch>(typeof(GameCtx));
            _client.RegisterContext(GameContext);
        }

        private UserCtx UserContext()
        {
            var source = userSource ?? throw new InvalidOperationException("No player source is set");
            var (id, name) = source();
            return UserCtx.GetWith(id, Application.isDebugBuild, name);
        }

        // The collector reads the device context of a phone held upright, so these two stay as they are.
        private static DeviceCtx DeviceContext() => DeviceCtx.GetWith(
            SystemInfo.deviceUniqueIdentifier,
            DeviceCtx_OsName.Android,
            SystemInfo.systemLanguageName,
            SystemInfo.deviceModel,
            DeviceCtx_Orientation.portrait,
            PlatformHelper.GetOSVersion(),
            Screen.height,
            Screen.width);

        private GameCtx GameContext()
        {
            var source = gameContextSource ?? throw new InvalidOperationException("No game source is set");
            return source().Get;
        }

        /// <summary>The sender handed out when there is no client: the event goes nowhere.</summary>
        private sealed class NotRecorded : IAnalyticsSender
        {
            public static readonly NotRecorded Instance = new();

            public void SendEvent(AnalyticsEvent analyticsEvent, params AnalyticsContext[] contexts)
            {
            }
        }
    }

    /// <summary>The analytics settings: the collector address and the sender's options.</summary>
    public class AnalyticsSettings : ConfigAsset
    {
        public const string AssetName = "AnalyticsSettings";

        /// <summary>Environment variable (or key of the user's settings file) that overrides the address.</summary>
        public const string EndpointVariable = "VANTELLA_ANALYTICS_ENDPOINT";

        /// <summary>The collector endpoint: an https address, or plain http on loopback.</summary>
        public string endpointUrl = "";

        /// <summary>The sender's options.</summary>
        public ZentaroAnalytics.OptionalArgs args = new();

        /// <summary>The address in use: the override when set, else the configured one.</summary>
        public string CollectorAddress() => UserSettings.Get(EndpointVariable) ?? endpointUrl ?? "";
    }
}
