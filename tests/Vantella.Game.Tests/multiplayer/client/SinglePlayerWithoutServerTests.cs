using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vantella.Core;
using Vantella.Game.Tests.Scenes;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Vantella.RealtimeServer.Hosting;
using Vantella.Scenes;
using Vantella.Screens.UIServices;
using Vantella.Service.Match;
using Vantella.Service.Multiplayer;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Multiplayer.Client;

/// <summary>
/// A game against the computer from Home while the room service cannot be had: the client's own reconnection
/// runs in the background and never puts the blocking spinner over the table, and its retries end.
/// The machine has no network interface besides loopback, where the room service lives.
/// </summary>
public sealed class SinglePlayerWithoutServerTests
{
    public enum Outage { ServerUnreachable, ConnectionDrops }

    [Theory]
    [InlineData(Outage.ServerUnreachable)]
    [InlineData(Outage.ConnectionDrops)]
    public void ASinglePlayerGameFromHomePlaysToTheEndWithNoSpinnerOverTheTable(Outage outage)
    {
        RealtimeServerHost? server = outage == Outage.ConnectionDrops
            ? Task.Run(() => RealtimeServerHost.StartAsync(new RealtimeServerOptions { Port = 0, AppKey = "test-key", ListenAddress = "127.0.0.1" })).GetAwaiter().GetResult()
            : null;
        int port = server?.Port ?? FreePort();
        try
        {
            using var world = new StartupWorld();
            ConfigAssets.Register(ServiceKeys.AssetName, new ServiceKeys { appWarpIp = "127.0.0.1", appWarpPort = port, appWarpKey = "test-key" });
            world.StartToHome();
            var client = Services.Get<AppWarpService>();
            var spinner = (SpinnerService)Services.Get<ISpinnerService>();
            if (server != null)
            {
                // Online earlier (as after a sign-in), back at Home: the session is up.
                Task connect = client.RetryConnect();
                Assert.True(PumpReal(world, () => connect.IsCompleted && client.ConnectionState == Const.APPWARP_STATE_CONNECTED, 20),
                    "the client did not connect");
            }
            NetworkStatus.SetOverride(NetworkReachability.NotReachable);

            world.Navigator.OpenAsync(SceneConst.MATCH, new StartMatchCtx(Enums.MatchType.SinglePlayer, Enums.MatchLength.Single, 2)).Forget();
            Assert.True(world.Host.RunUntil(() => world.Navigator.CurrentPanel == SceneConst.MATCH && !world.Navigator.IsNavigating, 10f));
            var match = Services.Get<MatchService>().CurrentMatch!;

            // The outage, while the user plays: the server goes away, or a reconnection is started with none there.
            if (server != null)
            {
                // Stopped off the frame loop, while the frames go on: the game keeps running as the server goes.
                RealtimeServerHost stopping = server;
                server = null;
                Task stopped = Task.Run(async () => await stopping.DisposeAsync());
                Assert.True(PumpReal(world, () => stopped.IsCompleted, 30), "the room service did not stop");
            }
            else client.RetryConnect().Forget();
            Assert.True(PumpReal(world, () => client.AttemptCounters != (0, 0) || client.ConnectionState == Const.APPWARP_STATE_DISCONNECTED, 10));

            var spinnerSeen = false;
            var clicks = world.PlayGameByClicking(() =>
            {
                spinnerSeen |= spinner.IsShown;
                Thread.Sleep(1); // lets the failing connects come back while the game runs
                return world.Navigator.CurrentPanel == SceneConst.END_MATCH && !world.Navigator.IsNavigating;
            });

            Assert.Equal(20, clicks);
            Assert.False(spinnerSeen, "the spinner went up over the table");
            Assert.Same(match, Services.Get<MatchService>().CurrentMatch);
            // The retries have ended: disconnected, both counters back at 0, the spinner down.
            Assert.True(PumpReal(world, () => client.ConnectionState == Const.APPWARP_STATE_DISCONNECTED && client.AttemptCounters == (0, 0), 30),
                $"the retries did not end (counters {client.AttemptCounters})");
            Assert.False(spinner.IsShown);
        }
        finally
        {
            if (server != null) Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
        }
    }

    private static bool PumpReal(StartupWorld world, Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            world.Host.Step();
            Thread.Sleep(1);
        }
        return condition();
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
