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
            int siloPort = options.SiloPort != 0 ? options.SiloPort : FreePort();
            int gatewayPort = FreePort();
            IHost host = new HostBuilder()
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
            await host.StartAsync(cancel);
            int port = host.Services.GetRequiredService<TcpFrontEnd>().Port;
            return new RealtimeServerHost(host, options, port);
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
