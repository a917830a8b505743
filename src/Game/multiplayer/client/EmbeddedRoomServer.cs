using System.Net;
using System.Net.Sockets;
using Vantella.Platform.Engine;
using Vantella.RealtimeServer.Hosting;

namespace Vantella.Service.Multiplayer
{
    /// <summary>
    /// The room service inside the game, on loopback, for a machine with no server configured. The first
    /// instance of the game that goes online starts it on the service's port; a later one finds it there and
    /// uses it. It starts in the background: only a connect waits for it.
    /// </summary>
    public static class EmbeddedRoomServer
    {
        private static readonly object Gate = new();
        private static Task? _ready;
        private static RealtimeServerHost? _host;

        /// <summary>True while the room service runs inside this process.</summary>
        public static bool IsHosting => _host != null;

        /// <summary>Completes once a room service listens on the loopback port (this one or another instance's).</summary>
        public static Task EnsureRunning(int port, string appKey)
        {
            lock (Gate)
            {
                if (_ready == null || _ready.IsFaulted) _ready = Task.Run(() => Start(port, appKey));
                return _ready;
            }
        }

        private static async Task Start(int port, string appKey)
        {
            if (await IsListening(port))
            {
                Logger.Log("[APPWARPSERVICE] Using the room service already running on port " + port, true);
                return;
            }
            try
            {
                var options = new RealtimeServerOptions
                {
                    Port = port, AppKey = appKey, ListenAddress = IPAddress.Loopback.ToString(),
                    DataFolder = Path.Combine(Application.persistentDataPath, "roomservice"),
                };
                RealtimeServerHost host = await RealtimeServerHost.StartAsync(options, logSink: new EmbeddedServerLog());
                _host = host;
                // Stopped off the main thread, whose context this wait holds; the game quits within its 5 s either way.
                Application.quitting += () => Task.Run(host.StopAsync).Wait(TimeSpan.FromSeconds(4));
                Logger.Log("[APPWARPSERVICE] Started the embedded room service on port " + host.Port, true);
            }
            catch (Exception e) when (e is SocketException || e.InnerException is SocketException)
            {
                // Another instance took the port first: use its service.
                if (!await IsListening(port)) throw;
            }
        }

        /// <summary>Stops the service this process started, if any (tests and shutdown).</summary>
        public static async Task Stop()
        {
            RealtimeServerHost? host;
            lock (Gate)
            {
                host = _host;
                _host = null;
                _ready = null;
            }
            if (host != null) await host.DisposeAsync();
        }

        private static async Task<bool> IsListening(int port)
        {
            try
            {
                using var probe = new TcpClient();
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                await probe.ConnectAsync(IPAddress.Loopback, port, timeout.Token);
                return true;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                return false;
            }
        }
    }
}
