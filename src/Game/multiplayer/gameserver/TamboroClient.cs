using Nakama;
using Vantella.Platform.Engine;

namespace Zentaro.Tamboro
{
    /// <summary>The game-server client: the server's client object, the session and the live flag.</summary>
    public interface ITamboroClientV2
    {
        event Action<ISession> SessionChanged;

        /// <summary>Completes with the session once there is one.</summary>
        Task<ISession> CurrentSession { get; }

        /// <summary>Whether the current connection set is the production one.</summary>
        bool IsLive { get; }

        IClient? ServerClient { get; }
    }

    /// <summary>
    /// The client of the game server. Nothing in the game signs in, so its session never comes: the game
    /// reads only <see cref="IsLive"/>. The server key goes to the server client and nowhere else.
    /// </summary>
    public class TamboroClient : ITamboroClientV2
    {
        public sealed class Config
        {
            public ITimeProvider NowProvider { get; set; } = UtcNowTimeProvider.Instance;
            public ISessionProvider SessionProvider { get; } = TamboroSessionProvider.Instance;
            public IKeyValueStore KeyValueStore { get; } = PrefsKeyValueStore.Instance;
            public IEngineLogger EngineLogger { get; } = ConsoleEngineLogger.Default;
            public int PreemptiveSessionExpiration { get; set; } = 300;
            public bool IsLive { get; set; }
            public SessionVarProvider? SessionVarProvider { get; set; }
        }

        // Completed once a session is set; nothing in the game sets one.
        private readonly TaskCompletionSource<bool> _sessionTaskSource = new(TaskCreationOptions.RunContinuationsAsynchronously);

        #pragma warning disable CS0067 // raised once the game signs in to the game server, which it does not
        public event Action<ISession>? SessionChanged;
#pragma warning restore CS0067

        public TamboroClient(Config config)
        {
            // The values are taken as they are now: a later change of the config does not reach the client.
            NowProvider = config.NowProvider;
            SessionProvider = config.SessionProvider;
            KeyValueStore = config.KeyValueStore;
            Logger = config.EngineLogger;
            PreemptiveSessionExpiration = config.PreemptiveSessionExpiration;
            IsLive = config.IsLive;
            SessionVarProvider = config.SessionVarProvider;
        }

        public TamboroClient(Config config, string scheme, string host, int port, string serverKey, IHttpAdapter adapter,
            bool autoRefreshSession = true)
            : this(config)
        {
            ServerClient = new Client(scheme, host, port, serverKey, adapter, autoRefreshSession);
        }

        /// <summary>The same over the server client's HTTP adapter with gzip off both ways.</summary>
        public TamboroClient(Config config, string scheme, string host, int port, string serverKey, bool autoRefreshSession = true)
            : this(config, scheme, host, port, serverKey, HttpRequestAdapter.WithGzip(false, false), autoRefreshSession)
        {
        }

        // Kept for signing in and refreshing sessions, which the game does not do.
        internal ITimeProvider NowProvider { get; }
        internal ISessionProvider SessionProvider { get; }
        internal IKeyValueStore KeyValueStore { get; }
        internal SessionVarProvider? SessionVarProvider { get; }
        internal IReadOnlyDictionary<string, string> EmptyVars { get; } = new Dictionary<string, string>();
        private ISession? Session { get; set; }

        public IEngineLogger Logger { get; }

        public int PreemptiveSessionExpiration { get; }

        public bool IsLive { get; }

        public IClient? ServerClient { get; }

        public Task<ISession> CurrentSession => WaitForSession();

        private async Task<ISession> WaitForSession()
        {
            await _sessionTaskSource.Task;
            return Session ?? throw new InvalidOperationException("The game-server client has no session");
        }
    }
}
