using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Vantella.RealtimeServer.FrontEnd;
using Vantella.RealtimeServer.Storage;

namespace Vantella.RealtimeServer.Hosting
{
    /// <summary>
    /// A running node of the room service: an Orleans silo (localhost clustering alone, Redis clustering for
    /// several nodes) with the TCP front-end beside it. Start one alone or inside another program.
    /// </summary>
    public sealed class RealtimeServerHost : IAsyncDisposable
    {
        private const int DirectoryCacheEntries = 100_000;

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
        /// <summary>For tests: the node's services.</summary>
        internal IServiceProvider Services => _host.Services;

        /// <param name="logSink">Where the service's log lines go instead of the console (a host program's own log).</param>
        /// <param name="random">The node's source of chance; the process's shared generator unless given.</param>
        public static async Task<RealtimeServerHost> StartAsync(RealtimeServerOptions options, LogLevel logLevel = LogLevel.Warning,
            CancellationToken cancel = default, ILoggerProvider? logSink = null, IRandomSource? random = null)
        {
            // The silo's ports are probed free and bound a moment later, when another process may have taken
            // one: a start that finds its own picked ports in use tries again with new ones.
            for (int attempt = 1; ; attempt++)
            {
                int siloPort = options.SiloPort != 0 ? options.SiloPort : FreePort();
                int gatewayPort = FreePort();
                IHost host = Build(options, siloPort, gatewayPort, logLevel, logSink, random ?? SharedRandom.Instance);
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

        private static IHost Build(RealtimeServerOptions options, int siloPort, int gatewayPort, LogLevel logLevel, ILoggerProvider? logSink,
            IRandomSource random)
        {
            return new HostBuilder()
                .ConfigureLogging(logging =>
                {
                    logging.SetMinimumLevel(logLevel);
                    // The libraries speak up only for what needs attention; the service's own lines say what happens.
                    LogLevel libraries = logLevel < LogLevel.Warning ? LogLevel.Warning : logLevel;
                    logging.AddFilter("Orleans", libraries);
                    logging.AddFilter("Microsoft", libraries);
                    logging.AddFilter("StackExchange", libraries);
                    logging.AddFilter("Polly", libraries);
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
                    silo.Configure<ClusterMembershipOptions>(o =>
                    {
                        o.ProbeTimeout = options.ProbeTimeout;
                        o.NumMissedProbesLimit = options.MissedProbesLimit;
                    });
                    silo.Configure<GrainCollectionOptions>(o => o.CollectionAge = TimeSpan.FromHours(2));
                    // The cache of where grains live on other nodes: its default room for a million entries is
                    // allocated up front (9 MB); a node's players and rooms need a small part of that.
                    silo.Configure<GrainDirectoryOptions>(o => o.CacheSize = DirectoryCacheEntries);
                    StateStores.Add(silo, options);
                })
                .ConfigureServices(services =>
                {
                    services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(4));
                    // Standalone, the host's console lifetime stops it on SIGTERM and SIGINT; inside another program
                    // that program's own handling of the signals stays in charge.
                    if (!options.HandleSignals) services.AddSingleton<IHostLifetime, HostedLifetime>();
                    // The grains' clock: turn limits, rematch votes, search holds, rooms' creation times.
                    services.AddSingleton(TimeProvider.System);
                    services.AddSingleton(random);
                    if (options.TrimWhenIdle) services.AddHostedService<IdleTrim>();
                    services.AddSingleton(options);
                    services.AddSingleton<Grains.LocalConnections>();
                    services.AddSingleton<Grains.SessionRoutes>();
                    services.AddSingleton<TcpFrontEnd>();
                    services.AddHostedService(sp => sp.GetRequiredService<TcpFrontEnd>());
                })
                .Build();
        }

        /// <summary>Completes when the host was asked to stop (SIGTERM or SIGINT standalone) and has stopped.</summary>
        public Task WaitForShutdownAsync() => _host.WaitForShutdownAsync();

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

        /// <summary>The lifetime of a service inside another program: it starts and stops when that program says, and leaves signals alone.</summary>
        private sealed class HostedLifetime : IHostLifetime
        {
            public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

            public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        }

        private static int FreePort() => Tools.Loopback.FreePort();
    }
}
