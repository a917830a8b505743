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

        /// <summary>Multiplies every duration above (1 in production).</summary>
        public double TimeScale { get; set; } = 1.0;

        /// <summary>Largest accepted frame, in bytes of UTF-8.</summary>
        public int MaxFrameBytes { get; set; } = 16 * 1024;
        public int MaxCustomDataBytes { get; set; } = 4 * 1024;
        public int MaxPrivateChatBytes { get; set; } = 1024;
        public int MaxRoomChatBytes { get; set; } = 4 * 1024;

        public TimeSpan Scaled(TimeSpan nominal) => TimeSpan.FromTicks(Math.Max(1, (long)(nominal.Ticks * TimeScale)));

        public TimeSpan Scaled(int seconds) => Scaled(TimeSpan.FromSeconds(seconds));
    }
}
