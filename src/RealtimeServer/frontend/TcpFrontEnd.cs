using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vantella.RealtimeServer.Grains;
using Vantella.RealtimeServer.Hosting;

namespace Vantella.RealtimeServer.FrontEnd
{
    /// <summary>The TCP listener that holds the client connections of this node and hands each to a <see cref="ClientConnection"/>.</summary>
    internal sealed class TcpFrontEnd : IHostedService
    {
        private readonly IGrainFactory _grains;
        private readonly LocalConnections _local;
        private readonly SessionRoutes _routes;
        private readonly RealtimeServerOptions _options;
        private readonly ILogger<TcpFrontEnd> _log;
        private readonly CancellationTokenSource _stopping = new();
        private TcpListener? _listener;
        private Task? _acceptLoop;
        private readonly List<Task> _connections = new();
        private readonly HashSet<ClientConnection> _live = new();
        private Task? _sweep;
        private int _pruneAt = 64;

        public TcpFrontEnd(IGrainFactory grains, LocalConnections local, SessionRoutes routes, RealtimeServerOptions options, ILogger<TcpFrontEnd> log)
        {
            _grains = grains;
            _local = local;
            _routes = routes;
            _options = options;
            _log = log;
        }

        /// <summary>The port the front-end listens on, once started.</summary>
        public int Port { get; private set; }

        public Task StartAsync(CancellationToken cancellationToken)
        {
            _listener = new TcpListener(IPAddress.Parse(_options.ListenAddress), _options.Port);
            _listener.Start(512);
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _log.LogDebug("[FRONTEND] Listening on {Address}:{Port}", _options.ListenAddress, Port);
            _acceptLoop = AcceptLoop(_listener, _stopping.Token);
            _sweep = Sweep(_stopping.Token);
            return Task.CompletedTask;
        }

        private async Task AcceptLoop(TcpListener listener, CancellationToken stopping)
        {
            while (!stopping.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync(stopping);
                }
                catch (Exception) when (stopping.IsCancellationRequested)
                {
                    return;
                }
                catch (SocketException e)
                {
                    _log.LogWarning("[FRONTEND] Accept failed: {Error}", e.Message);
                    continue;
                }
                var connection = new ClientConnection(client, _grains, _local, _routes, _options, _log);
                lock (_live) _live.Add(connection);
                Task run = Task.Run(async () =>
                {
                    try { await connection.Run(stopping); }
                    finally { lock (_live) _live.Remove(connection); }
                });
                lock (_connections)
                {
                    // Ended connections are pruned once the list has doubled, not at every accept of thousands.
                    if (_connections.Count >= _pruneAt)
                    {
                        _connections.RemoveAll(t => t.IsCompleted);
                        _pruneAt = Math.Max(64, 2 * _connections.Count);
                    }
                    _connections.Add(run);
                }
            }
        }

        /// <summary>
        /// One timer for every connection of the node (silence, a stuck write, the check-in with the session),
        /// a few looks within the shortest of those times; a timer loop per connection cost thousands of wake-ups a second.
        /// </summary>
        private async Task Sweep(CancellationToken stopping)
        {
            var limits = new SweepLimits(_options);
            using var timer = new PeriodicTimer(limits.Period);
            var batch = new List<ClientConnection>();
            try
            {
                while (await timer.WaitForNextTickAsync(stopping))
                {
                    batch.Clear();
                    lock (_live) batch.AddRange(_live);
                    long now = Environment.TickCount64;
                    foreach (ClientConnection connection in batch) connection.Sweep(now, limits);
                }
            }
            catch (OperationCanceledException)
            {
            }
        }

        public async Task StopAsync(CancellationToken cancellationToken)
        {
            _stopping.Cancel();
            _listener?.Stop();
            if (_acceptLoop != null) await _acceptLoop;
            if (_sweep != null) await _sweep;
            Task[] running;
            lock (_connections) running = _connections.ToArray();
            // The connections end with the stopping token; the sessions hear of the drops while the silo still runs.
            await Task.WhenAny(Task.WhenAll(running), Task.Delay(TimeSpan.FromSeconds(2), cancellationToken));
        }
    }

    /// <summary>The times the front-end's sweep holds its connections to, in milliseconds, and how often it looks.</summary>
    internal readonly struct SweepLimits
    {
        public SweepLimits(RealtimeServerOptions options)
        {
            SilenceMs = (long)options.Scaled(options.SilenceDrop).TotalMilliseconds;
            WriteTimeoutMs = (long)options.Scaled(options.WriteTimeout).TotalMilliseconds;
            HeartbeatMs = (long)options.Scaled(options.HeartbeatInterval).TotalMilliseconds;
            long shortest = Math.Min(Math.Min(SilenceMs, WriteTimeoutMs), HeartbeatMs);
            // Often enough that each look checks in only a small share of the connections: thousands at once queue
            // the moves behind them.
            Period = TimeSpan.FromMilliseconds(Math.Clamp(shortest / 4, 5, 100));
        }

        public long SilenceMs { get; }
        public long WriteTimeoutMs { get; }
        public long HeartbeatMs { get; }
        public TimeSpan Period { get; }
    }
}
