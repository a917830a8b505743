namespace Vantella.RealtimeServer.Hosting
{
    /// <summary>
    /// Everything the room service can be told at start-up. Durations are the nominal ones; <see cref="TimeScale"/>
    /// multiplies every server-side timer at once (tests run the same behaviour on a faster clock).
    /// </summary>
    public sealed class RealtimeServerOptions
    {
        public const int DefaultPort = 12346;
        public const string DefaultAppKey = "5b2e9af0-7d13-4e86-b";

        /// <summary>Address the TCP front-end listens on.</summary>
        public string ListenAddress { get; set; } = "127.0.0.1";
        /// <summary>TCP port of the front-end; 0 picks a free one.</summary>
        public int Port { get; set; } = DefaultPort;
        /// <summary>The app key clients must present (a deployment setting, not a secret).</summary>
        public string AppKey { get; set; } = DefaultAppKey;

        /// <summary>Redis connection text for clustering several nodes; none means one embedded node on localhost.</summary>
        public string? RedisConnection { get; set; }
        public string ClusterId { get; set; } = "vantella";
        /// <summary>Silo-to-silo port; 0 picks a free one.</summary>
        public int SiloPort { get; set; }
        /// <summary>
        /// Folder of the state that outlives the process when there is no Redis (the name bindings, the room id
        /// blocks); none keeps it in memory only.
        /// </summary>
        public string? DataFolder { get; set; }
        /// <summary>How long a node waits for an unanswered probe of another node, and how many it may miss before it declares that node dead.</summary>
        public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(2);
        public int MissedProbesLimit { get; set; } = 3;
        /// <summary>
        /// Standalone: SIGTERM and SIGINT stop the service. Embedded in another program, that program's own
        /// handling of the signals stays in charge.
        /// </summary>
        public bool HandleSignals { get; set; }
        /// <summary>Standalone: memory grown under load goes back to the system once the load is over (in another program, that program's own collector settings rule).</summary>
        public bool TrimWhenIdle { get; set; }

        public TimeSpan ThinkTime { get; set; } = TimeSpan.FromSeconds(0.8);
        public TimeSpan FillDelay { get; set; } = TimeSpan.FromSeconds(10);
        public TimeSpan InviteJoinTimeout { get; set; } = TimeSpan.FromSeconds(30);
        public TimeSpan AbsenceAllowance { get; set; } = TimeSpan.FromSeconds(30);
        public TimeSpan RematchWindow { get; set; } = TimeSpan.FromSeconds(30);
        public TimeSpan EmptyRoomSweep { get; set; } = TimeSpan.FromSeconds(60);
        /// <summary>How long a room offered by a search stays kept for the searcher before others see it again.</summary>
        public TimeSpan SearchReservation { get; set; } = TimeSpan.FromSeconds(5);
        /// <summary>Silence on a connection after which it counts as dropped.</summary>
        public TimeSpan SilenceDrop { get; set; } = TimeSpan.FromSeconds(15);
        /// <summary>Upper bound on the hold a client may ask for.</summary>
        public int MaxRecoveryAllowanceSeconds { get; set; } = 120;
        /// <summary>The hold of a client that asks for none (or for no number).</summary>
        public int DefaultRecoveryAllowanceSeconds { get; set; } = 30;
        /// <summary>
        /// A person's seat on turn that has not played for this long (twice the client's own 30-second turn
        /// countdown) is played by the server from then on, as a leaver's seat is.
        /// </summary>
        public TimeSpan TurnLimit { get; set; } = TimeSpan.FromSeconds(60);
        /// <summary>How often a connection checks in with its session (which brings back a session or room lost with a node).</summary>
        public TimeSpan HeartbeatInterval { get; set; } = TimeSpan.FromSeconds(5);
        /// <summary>How long a request that meets a node going away is retried before its connection is given up.</summary>
        public TimeSpan ClusterRetryLimit { get; set; } = TimeSpan.FromSeconds(20);
        /// <summary>How long the room directory may hold changes to its open rooms before it writes them.</summary>
        public TimeSpan DirectoryWriteDelay { get; set; } = TimeSpan.FromSeconds(1);

        /// <summary>Bytes a connection may have waiting to be sent; past that its reader counts as gone and the connection is dropped.</summary>
        public int MaxQueuedBytes { get; set; } = 256 * 1024;
        /// <summary>A write to a client that takes longer than this drops the connection.</summary>
        public TimeSpan WriteTimeout { get; set; } = TimeSpan.FromSeconds(10);
        /// <summary>Bytes of notifications a held session keeps for its recovery.</summary>
        public int MaxHeldBytes { get; set; } = 256 * 1024;

        /// <summary>Per-session limits: a burst, then one more every interval.</summary>
        public RateLimit PrivateChats { get; set; } = new(20, TimeSpan.FromSeconds(1));
        public RateLimit PresenceNotices { get; set; } = new(10, TimeSpan.FromSeconds(3));
        public RateLimit Searches { get; set; } = new(10, TimeSpan.FromSeconds(1));
        public RateLimit ProfileUpdates { get; set; } = new(10, TimeSpan.FromSeconds(3));
        public RateLimit RoomCreations { get; set; } = new(10, TimeSpan.FromSeconds(2));

        /// <summary>Multiplies every duration above (1 in production).</summary>
        public double TimeScale { get; set; } = 1.0;

        /// <summary>Largest accepted frame, in bytes of UTF-8.</summary>
        public int MaxFrameBytes { get; set; } = 16 * 1024;
        public int MaxCustomDataBytes { get; set; } = 4 * 1024;
        public int MaxPrivateChatBytes { get; set; } = 1024;
        public int MaxRoomChatBytes { get; set; } = 4 * 1024;
        /// <summary>Longest data text of a peers update (base64 of a move of up to twice a room chat's size).</summary>
        public int MaxPeersUpdateChars => MaxRoomChatBytes * 2;

        public TimeSpan Scaled(TimeSpan nominal) => TimeSpan.FromTicks(Math.Max(1, (long)(nominal.Ticks * TimeScale)));

        public TimeSpan Scaled(int seconds) => Scaled(TimeSpan.FromSeconds(seconds));
    }

    /// <summary>A token bucket's size and the time that refills one token (nominal; scaled with the other durations).</summary>
    public sealed record RateLimit(int Burst, TimeSpan Refill);
}
