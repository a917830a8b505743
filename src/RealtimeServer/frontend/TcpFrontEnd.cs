using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vantella.RealtimeServer.Hosting;

namespace Vantella.RealtimeServer.FrontEnd
{
    /// <summary>The TCP listener that holds the client connections of this node and hands each to a <see cref="ClientConnection"/>.</summary>
    internal sealed class TcpFrontEnd : IHostedService
    {
        private readonly IGrainFactory _grains;
        private readonly RealtimeServerOptions _options;
        private readonly ILogger<TcpFrontEnd> _log;
        private readonly CancellationTokenSource _stopping = new();
        private TcpListener? _listener;
        private Task? _acceptLoop;
        private readonly List<Task> _connections = new();

        public TcpFrontEnd(IGrainFactory grains, RealtimeServerOptions options, ILogger<TcpFrontEnd> log)
        {
            _grains = grains;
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
                var connection = new ClientConnection(client, _grains, _options, _log);
                Task run = Task.Run(() => connection.Run(stopping));
                lock (_connections)
                {
                    _connections.RemoveAll(t => t.IsCompleted);
                    _connections.Add(run);
                }
            }
        }

        public async Task StopAsync(CancellationToken cancellationToken)
        {
            _stopping.Cancel();
            _listener?.Stop();
            if (_acceptLoop != null) await _acceptLoop;
            Task[] running;
            lock (_connections) running = _connections.ToArray();
            // The connections end with the stopping token; the sessions hear of the drops while the silo still runs.
            await Task.WhenAny(Task.WhenAll(running), Task.Delay(TimeSpan.FromSeconds(2), cancellationToken));
        }
    }
}
