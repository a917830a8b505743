/*
 * Sets up and takes down the real-time client through which the service talks to the server.
 * Create only builds and registers the scene object; the first Get runs Initialize, which picks
 * the server, fetches the SDK client, gives it five listener adapters and subscribes to the
 * adapters' static events. An answer thus goes from the SDK client to an adapter, and through the
 * adapter's event to a handler of this class. TearDown undoes both links, OnDestroy only the event
 * subscriptions.
 */
using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Platform.Sdk.App42;
using Vantella.Platform.Sdk.Realtime;
using Vantella.Service.LocalData;
using Vantella.Service.Match;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.Multiplayer
{
    /// <summary>
    /// The multiplayer client: one scene object that owns the real-time SDK's client, the five listener adapters
    /// and all online state of the player. Reached through the service registry as its own provider; the first
    /// <see cref="Get"/> initialises it. Everything here runs on the main thread: the SDK hands its answers over
    /// in the frame update.
    /// </summary>
    public partial class AppWarpService : Component, IServiceProvider<AppWarpService>, IAppWarpService
    {
        /// <summary>
        /// Null until Initialize has run, so code that uses it with "!" relies on the service
        /// having been reached through Get.
        /// </summary>
        private WarpClient? _warpClient;
        private bool _initialized;
        /// <summary>
        /// The adapters are kept in fields because TearDown must pass the same objects to the
        /// client to remove them.
        /// </summary>
        private ConnectionListener? _connectionListener;
        private RoomListener? _roomListener;
        private ZoneListener? _zoneListener;
        private NotificationListener? _notificationListener;
        private LobbyListener? _lobbyListener;
        /// <summary>
        /// Holds true until Initialize reads the saved setting, which also falls back to true.
        /// </summary>
        private bool _allowNotifications = true;
        // Needed, resolved as the client is set up (at its first lookup): the player's data, whose short id and
        // profile every message carries.
        private IUserDataService _userData = null!;

        /// <summary>Makes the client's scene object, kept across scene loads, and registers it.</summary>
        public static AppWarpService Create()
        {
            var holder = new GameObject(nameof(AppWarpService));
            DontDestroyOnLoadManager.DontDestroyOnLoad(holder);
            AppWarpService service = holder.AddComponent<AppWarpService>();
            Services.Register<AppWarpService>(service);
            // The screens know the client by its interface; the first lookup initialises it.
            Services.RegisterFactory<IAppWarpService>(() => service.Get());
            // A finished instance, so looking it up does not initialise the client.
            Services.RegisterInstance<IOnlineMatchFactory>(new OnlineMatchFactory());
            return service;
        }

        public Type ServiceType => typeof(AppWarpService);

        /// <summary>
        /// Initialisation waits for the first call, so creating the service reads no player data
        /// and sets up no SDK client.
        /// </summary>
        public AppWarpService Get()
        {
            if (!_initialized) Initialize();
            return this;
        }

        /// <summary>
        /// Asks only whether the scene object is alive: a service not yet initialised answers true,
        /// and Get then does the set-up.
        /// </summary>
        public bool CanGet() => IsAlive;

        public bool Exists() => IsAlive;

        /// <summary>The SDK client's connection state: 0 disconnected, 1 connecting, 2 connected.</summary>
        public byte ConnectionState => _warpClient?.GetConnectionState() ?? Const.APPWARP_STATE_DISCONNECTED;

        /// <summary>
        /// The interface wants an int where the public property is a byte, so the same value is
        /// widened in an explicit implementation.
        /// </summary>
        int IAppWarpService.ConnectionState => ConnectionState;

        private void Initialize()
        {
            // Comes first, because the next line already needs the user's ID.
            _userData = Services.Get<IUserDataService>();
            App42API.SetLoggedInUser(_userData.User.ID);
            App42API.Initialize(Const.API_KEY, Const.API_SECRET);

            string host = Const.APPWARP_IP;
            // The same key goes to the embedded server and to the client, so the two agree on it.
            string key = AppKey;
            int port = Const.APPWARP_PORT;
            // A missing or blank address selects the room service inside the game. The hook only
            // stores how to start it, with this port and key; the service is started, or found
            // already running, when the hook is called.
            if (string.IsNullOrWhiteSpace(host))
            {
                host = "127.0.0.1";
                WarpClient.BeforeConnect = () => EmbeddedRoomServer.EnsureRunning(port, key);
            }
            else
            {
                // The hook is static, so one left by an earlier set-up is cleared; a configured
                // server needs no embedded one.
                WarpClient.BeforeConnect = null;
            }
            _serverOnLoopback = host == "localhost" || (System.Net.IPAddress.TryParse(host, out var address) && System.Net.IPAddress.IsLoopback(address));
            WarpClient.initialize(key, host, port);
            Util.RECOVERY_ALLOWANCE_TIME = 30;

            _warpClient = WarpClient.GetInstance();
            // Puts the SDK's object under this one, which is kept across scene loads.
            _warpClient.transform.SetParent(transform);

            _connectionListener = new ConnectionListener();
            _roomListener = new RoomListener();
            _zoneListener = new ZoneListener();
            _notificationListener = new NotificationListener();
            _lobbyListener = new LobbyListener();
            _warpClient.AddConnectionRequestListener(_connectionListener);
            _warpClient.AddRoomRequestListener(_roomListener);
            _warpClient.AddZoneRequestListener(_zoneListener);
            _warpClient.AddNotificationListener(_notificationListener);
            _warpClient.AddLobbyRequestListener(_lobbyListener);

            Subscribe(true);
            // Set only once the client and its subscriptions stand: if an earlier step throws, the
            // next Get runs Initialize again.
            _initialized = true;
            _allowNotifications = Services.Get<ILocalDataService>().GetBool(Const.NOTIFICATIONS_PREF, true);
        }

        /// <summary>The app key: the configured one, else the embedded service's documented default.</summary>
        private static string AppKey =>
            string.IsNullOrEmpty(Const.APPWARP_KEY) ? Vantella.RealtimeServer.Hosting.RealtimeServerOptions.DefaultAppKey : Const.APPWARP_KEY;

        /// <summary>
        /// The events are static and outlive this object, so each += in the first branch needs its
        /// -= in the second, or a destroyed service would still be referenced and called. Removing
        /// a handler that is not subscribed does nothing, so TearDown may be followed by OnDestroy.
        /// Adding twice would run each handler twice per event.
        /// </summary>
        private void Subscribe(bool on)
        {
            if (on)
            {
                ConnectionListener.OnConnectDone += OnConnectDone;
                ConnectionListener.OnDisconnectDone += OnDisconnectDone;
                RoomListener.OnLeaveRoomDone += OnLeaveRoomDone;
                RoomListener.OnGetLiveRoomInfoRoomDone += OnGetLiveRoomInfoRoomDone;
                ZoneListener.OnDeleteRoomDone += OnDeleteRoomDone;
                ZoneListener.OnCreateRoomDone += OnCreateRoomDone;
                // The one pair whose names differ: the matched rooms go to OnGetRoomsData, which
                // joins or creates a room.
                ZoneListener.OnGetMatchedRoomDone += OnGetRoomsData;
                RoomListener.OnJoinRoomDone += OnJoinRoomDone;
                NotificationListener.OnChatReceived += OnChatReceived;
                NotificationListener.OnUpdatePeersReceived += OnUpdatePeersReceived;
                NotificationListener.OnUserJoinedLobby += OnUserJoinedLobby;
                NotificationListener.OnUserLeftLobby += OnUserLeftLobby;
                NotificationListener.OnUserLeftRoom += OnUserLeftRoom;
                NotificationListener.OnUserPaused += OnUserPaused;
                NotificationListener.OnUserResumed += OnUserResumed;
                NotificationListener.OnInviteReceived += OnInviteReceived;
                NotificationListener.OnInviteResponseReceived += OnInviteResponseReceived;
                NotificationListener.OnInviteCanceled += OnInviteCanceled;
                LobbyListener.OnJoinLobbyDone += OnJoinLobbyDone;
                LobbyListener.OnSubscribeLobbyDone += OnSubscribeLobbyDone;
                LobbyListener.OnGetLiveLobbyInfo += OnGetLiveLobbyInfo;
                // Raised by the match service, not by an SDK adapter.
                MatchService.OnMatchLeft += OnMatchLeft;
            }
            else
            {
                ConnectionListener.OnConnectDone -= OnConnectDone;
                ConnectionListener.OnDisconnectDone -= OnDisconnectDone;
                RoomListener.OnLeaveRoomDone -= OnLeaveRoomDone;
                RoomListener.OnGetLiveRoomInfoRoomDone -= OnGetLiveRoomInfoRoomDone;
                ZoneListener.OnDeleteRoomDone -= OnDeleteRoomDone;
                ZoneListener.OnCreateRoomDone -= OnCreateRoomDone;
                ZoneListener.OnGetMatchedRoomDone -= OnGetRoomsData;
                RoomListener.OnJoinRoomDone -= OnJoinRoomDone;
                NotificationListener.OnChatReceived -= OnChatReceived;
                NotificationListener.OnUpdatePeersReceived -= OnUpdatePeersReceived;
                NotificationListener.OnUserJoinedLobby -= OnUserJoinedLobby;
                NotificationListener.OnUserLeftLobby -= OnUserLeftLobby;
                NotificationListener.OnUserLeftRoom -= OnUserLeftRoom;
                NotificationListener.OnUserPaused -= OnUserPaused;
                NotificationListener.OnUserResumed -= OnUserResumed;
                NotificationListener.OnInviteReceived -= OnInviteReceived;
                NotificationListener.OnInviteResponseReceived -= OnInviteResponseReceived;
                NotificationListener.OnInviteCanceled -= OnInviteCanceled;
                LobbyListener.OnJoinLobbyDone -= OnJoinLobbyDone;
                LobbyListener.OnSubscribeLobbyDone -= OnSubscribeLobbyDone;
                LobbyListener.OnGetLiveLobbyInfo -= OnGetLiveLobbyInfo;
                MatchService.OnMatchLeft -= OnMatchLeft;
            }
        }

        /// <summary>
        /// Takes the adapters off the SDK client, then this object off their events. The client may
        /// be destroyed already, and client and adapters are null if Initialize never ran, hence
        /// the checks.
        /// </summary>
        public void TearDown()
        {
            if (_warpClient != null && _warpClient.IsAlive)
            {
                if (_connectionListener != null) _warpClient.RemoveConnectionRequestListener(_connectionListener);
                if (_roomListener != null) _warpClient.RemoveRoomRequestListener(_roomListener);
                if (_zoneListener != null) _warpClient.RemoveZoneRequestListener(_zoneListener);
                if (_notificationListener != null) _warpClient.RemoveNotificationListener(_notificationListener);
                if (_lobbyListener != null) _warpClient.RemoveLobbyRequestListener(_lobbyListener);
            }
            // Stands outside the check above, so the static events are released even when the
            // client is already gone.
            Subscribe(false);
            Logger.Log(GetType().Name + " service has been tear down", false);
        }

        protected override void OnDestroy()
        {
            // Covers a service destroyed without TearDown; before Initialize nothing has been
            // subscribed.
            if (_initialized) Subscribe(false);
        }
    }
}
