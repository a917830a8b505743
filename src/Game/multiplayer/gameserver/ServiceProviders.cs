using Zentaro.Tamboro.Service;

namespace Zentaro.Tamboro
{
    /// <summary>Builds the game-server client from the current connection set on first lookup.</summary>
    public class TamboroClientServiceProvider : LazyScriptableService<ITamboroClientV2>
    {
        public const string AssetName = "TamboroClientServiceProvider";

        /// <summary>A clock to use instead of the system's, when set.</summary>
        public ScriptableNowProvider? nowProvider;

        /// <summary>The session variables' source, when set.</summary>
        public SessionVarProvider? sessionVarProvider;

        protected override ITamboroClientV2 CreateInstance()
        {
            TamboroConnectionParameters set = Services.Get<ITamboroConnectionDatabase>().CurrentParameterSet;
            var config = new TamboroClient.Config
            {
                PreemptiveSessionExpiration = set.preemptiveSessionExpiration,
                IsLive = set.live,
            };
            if (nowProvider != null) config.NowProvider = nowProvider;
            if (sessionVarProvider != null) config.SessionVarProvider = sessionVarProvider;
            return new TamboroClient(config, set.scheme, set.host, set.port, set.serverKey, set.autoRefreshSession);
        }
    }

    /// <summary>Builds the real-time socket of the registered client on first lookup.</summary>
    public class TamboroSocketServiceProvider : LazyScriptableService<ITamboroSocketV2>
    {
        public const string AssetName = "TamboroSocketServiceProvider";

        protected override ITamboroSocketV2 CreateInstance()
        {
            ITamboroClientV2 client = Services.Get<ITamboroClientV2>();
            TamboroConnectionParameters set = Services.Get<ITamboroConnectionDatabase>().CurrentParameterSet;
            return new TamboroSocket(client, new TamboroSocket.Config { ConnectionParameters = set.socketParameters });
        }

        public override void TearDown()
        {
            (instance as IDisposable)?.Dispose();
            base.TearDown();
        }
    }

    /// <summary>Serves the older client interface; looking it up builds the socket.</summary>
    public class TamboroClientAdapterProvider : LazyScriptableService<ITamboroClient>
    {
        public const string AssetName = "TamboroClientAdapterProvider";

        protected override ITamboroClient CreateInstance() =>
            new TamboroClientAdapter(Services.Get<ITamboroClientV2>(), new TamboroSocketAdapter(Services.Get<ITamboroSocketV2>()));

        public override void TearDown()
        {
            (instance as IDisposable)?.Dispose();
            base.TearDown();
        }
    }

    /// <summary>Registers the game-server services; each is built only when first looked up.</summary>
    public static class GameServerServices
    {
        public static void Register()
        {
            Services.Register<ITamboroConnectionDatabase>(
                Vantella.Platform.Engine.ConfigAssets.Load<TamboroConnectionDatabaseProvider>(TamboroConnectionDatabaseProvider.AssetName));
            Services.Register<ITamboroClientV2>(new TamboroClientServiceProvider());
            Services.Register<ITamboroSocketV2>(new TamboroSocketServiceProvider());
            Services.Register<ITamboroClient>(new TamboroClientAdapterProvider());
        }
    }
}
