using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Vantella.RealtimeServer.FrontEnd;

namespace Vantella.RealtimeServer.Hosting
{
    /// <summary>
    /// A running node of the room service: an Orleans silo (localhost clustering alone, Redis clustering for
    /// several nodes) with the TCP front-end beside it. Start one alone or inside another program.
    /// </summary>
    public sealed class RealtimeServerHost : IAsyncDisposable
    {
        private readonly IHost _host;

        private RealtimeServerHost(IHost host, RealtimeServerOptions options, int port)
        {
            _host = host;
            Options = options;
            Port = port;
        }

        public RealtimeServerOptions Options { get; }
        /// <summary>The front-end's TCP port.</summary>
        public int Port { get; }
        public IGrainFactory Grains => _host.Services.GetRequiredService<IGrainFactory>();

        /// <param name="logSink">Where the service's log lines go instead of the console (a host program's own log).</param>
        public static async Task<RealtimeServerHost> StartAsync(RealtimeServerOptions options, LogLevel logLevel = LogLevel.Warning,
            CancellationToken cancel = default, ILoggerProvider? logSink = null)
        {
            // The silo's ports are probed free and bound a moment later, when another process may have taken
            // one: a start that finds its own picked ports in use tries again with new ones.
            for (int attempt = 1; ; attempt++)
            {
                int siloPort = options.SiloPort != 0 ? options.SiloPort : FreePort();
                int gatewayPort = FreePort();
                IHost host = Build(options, siloPort, gatewayPort, logLevel, logSink);
                try
                {
                    await host.StartAsync(cancel);
                }
                catch (Exception e) when (attempt < 5 && options.SiloPort == 0 && IsAddressInUse(e))
                {
                    host.Dispose();
                    continue;
                }
                int port = host.Services.GetRequiredService<TcpFrontEnd>().Port;
                return new RealtimeServerHost(host, options, port);
            }
        }

        private static bool IsAddressInUse(Exception e)
        {
            for (Exception? inner = e; inner != null; inner = inner.InnerException)
            {
                if (inner is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }) return true;
                if (inner.GetType().Name == "AddressInUseException") return true;
            }
            return false;
        }

        private static IHost Build(RealtimeServerOptions options, int siloPort, int gatewayPort, LogLevel logLevel, ILoggerProvider? logSink)
        {
            return new HostBuilder()
                .ConfigureLogging(logging =>
                {
                    logging.SetMinimumLevel(logLevel);
                    logging.AddFilter("Orleans", logLevel < LogLevel.Warning ? LogLevel.Warning : LogLevel.Error);
                    logging.AddFilter("Microsoft", LogLevel.Warning);
                    if (logSink != null) logging.AddProvider(logSink);
                    else logging.AddSimpleConsole(o => o.SingleLine = true);
                })
                .UseOrleans(silo =>
                {
                    if (string.IsNullOrEmpty(options.RedisConnection))
                    {
                        silo.UseLocalhostClustering(siloPort, gatewayPort, serviceId: "vantella-rooms", clusterId: options.ClusterId);
                    }
                    else
                    {
                        silo.UseRedisClustering(options.RedisConnection);
                        silo.Configure<ClusterOptions>(o =>
                        {
                            o.ClusterId = options.ClusterId;
                            o.ServiceId = "vantella-rooms";
                        });
                        silo.ConfigureEndpoints(IPAddress.Loopback, siloPort, gatewayPort);
                    }
                    silo.Configure<GrainCollectionOptions>(o => o.CollectionAge = TimeSpan.FromHours(2));
                })
                .ConfigureServices(services =>
                {
                    services.AddSingleton(options);
                    services.AddSingleton<TcpFrontEnd>();
                    services.AddHostedService(sp => sp.GetRequiredService<TcpFrontEnd>());
                })
                .Build();
        }

        public async Task StopAsync()
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await _host.StopAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }

        public async ValueTask DisposeAsync()
        {
            await StopAsync();
            _host.Dispose();
        }

        private static int FreePort()
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }
    }
}
