using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Vantella.Core;
using Vantella.Game.Tests.Framework.Logging;
using Vantella.Platform.Engine;
using Vantella.RealtimeServer.Hosting;
using Vantella.RealtimeServer.Protocol;
using Vantella.RealtimeServer.Tools;
using Vantella.Service.Multiplayer;

namespace Vantella.Game.Tests.Multiplayer.Client;

/// <summary>The multiplayer client against the real room service, in this process on a free loopback port.</summary>
public sealed class RoomServiceClientTests
{
    /// <summary>Another player of the service, subscribed to the lobby and in it, who sees the others come and go.</summary>
    private static async Task<ProtocolClient> LobbyWatcher(int port)
    {
        var watcher = new ProtocolClient();
        await watcher.Open(port);
        Assert.Equal(0, await watcher.Connect("watcher01", "w", "test-key"));
        await watcher.Request("subscribeLobby");
        await watcher.Request("joinLobby");
        return watcher;
    }

    [Fact]
    public async Task The_client_connects_publishes_its_profile_and_is_seen_in_the_lobby()
    {
        await using RealtimeServerHost server = await RealtimeServerHost.StartAsync(new RealtimeServerOptions { Port = 0, AppKey = "test-key" });
        await using ProtocolClient watcher = await LobbyWatcher(server.Port);

        using var world = new OnlineWorld(server.Port);
        var seen = new List<(string, UserStatus)>();
        var lists = new List<List<string>>();
        AppWarpService.UserStatusUpdate onStatus = (u, s) => seen.Add((u, s));
        AppWarpService.UserListUpdate onList = l => lists.Add(l);
        AppWarpService.OnUserStatusUpdate += onStatus;
        AppWarpService.OnUserListUpdate += onList;
        try
        {
            world.Run(world.Client.RetryConnect());
            Assert.Equal(2, world.Client.ConnectionState);
            string shortId = world.User.User.ShortID;
            Assert.True(world.Pump(() => lists.Count > 0));
            Assert.Contains("watcher01", lists[0]);

            // The world's engine now runs the continuations: outside work is waited for by stepping frames.
            JsonObject? joined = world.Await(watcher.WaitFor(e => e["ev"]!.GetValue<string>() == "userJoinedLobby" && e["user"]!.GetValue<string>() == shortId,
                TimeSpan.FromSeconds(10)));
            Assert.NotNull(joined);

            world.Await(watcher.Request("leaveLobby"));
            Assert.True(world.Pump(() => seen.Contains(("watcher01", UserStatus.Offline))));
        }
        finally
        {
            AppWarpService.OnUserStatusUpdate -= onStatus;
            AppWarpService.OnUserListUpdate -= onList;
        }
    }

    [Fact]
    public async Task Sending_the_game_to_the_background_and_back_tells_the_lobby_and_a_long_stay_reconnects()
    {
        await using RealtimeServerHost server = await RealtimeServerHost.StartAsync(new RealtimeServerOptions { Port = 0, AppKey = "test-key" });
        await using ProtocolClient watcher = await LobbyWatcher(server.Port);
        var heard = new ConcurrentQueue<string>();

        using var world = new OnlineWorld(server.Port);
        string shortId = world.User.User.ShortID;
        watcher.OnEvent += (ev, _) =>
        {
            if (ev.Str("user") == shortId && ev.Str("ev") is { } name) heard.Enqueue(name);
        };
        world.Run(world.Client.RetryConnect());
        bool Heard(params string[] names) => world.Pump(() => heard.ToArray().TakeLast(names.Length).SequenceEqual(names));
        Assert.True(Heard("userJoinedLobby"), string.Join(", ", heard));
        int spinners = world.Spinner.Tasks.Count;

        // the window minimised for 10 seconds: the lobby hears the pause and the return, the session stays
        world.Host.SetApplicationPaused(true);
        Assert.True(Heard("userPaused", "userLeftLobby"), string.Join(", ", heard));
        world.Host.StepSeconds(10, 0.5f);
        world.Host.SetApplicationPaused(false);
        Assert.True(Heard("userResumed", "userJoinedLobby"), string.Join(", ", heard));
        Assert.Equal(spinners, world.Spinner.Tasks.Count);
        Assert.Equal(2, world.Client.ConnectionState);

        // 31 seconds away: back in the lobby through a full reconnect under the spinner
        world.Host.SetApplicationPaused(true);
        Assert.True(Heard("userPaused", "userLeftLobby"), string.Join(", ", heard));
        world.Host.StepSeconds(31, 0.5f);
        world.Host.SetApplicationPaused(false);
        Assert.True(world.Pump(() => world.Spinner.Tasks.Count > spinners && world.Quiet), "no reconnect under the spinner");
        Assert.True(Heard("userJoinedLobby"), string.Join(", ", heard));
        Assert.Contains("userResumed", heard);
        Assert.Equal(2, world.Client.ConnectionState);
    }

    [Fact]
    public async Task With_no_server_address_the_game_starts_the_room_service_itself_and_a_later_start_finds_it()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        try
        {
            using (var world = new OnlineWorld(port))
            {
                using var console = new ConsoleLines();
                ConfigAssets.Register(ServiceKeys.AssetName, new ServiceKeys { appWarpIp = "", appWarpPort = port });
                // The registry made the client before the keys changed: a new one reads them.
                AppWarpService.Create();
                AppWarpService client = Zentaro.Tamboro.Service.Services.Get<AppWarpService>();
                world.Run(client.RetryConnect());
                Assert.Equal(2, client.ConnectionState);
                // The game runs the workstation collector on purpose: the silo's note about it is an information
                // line, not a console warning (a loaded machine may still bring the silo's watchdog warnings)
                Assert.True(console.Any("[APPWARPSERVICE] Started the embedded room service"));
                Assert.DoesNotContain(console.Warnings, l => l.Contains("ServerGC", StringComparison.Ordinal));
                if (!System.Runtime.GCSettings.IsServerGC) Assert.True(console.Any("ServerGC"));
            }
            // Another instance on this machine finds the service on the port and uses it.
            await EmbeddedRoomServer.EnsureRunning(port, RealtimeServerOptions.DefaultAppKey);
            await using var other = new ProtocolClient();
            await other.Open(port);
            Assert.Equal(0, await other.Connect("another01", "c"));
        }
        finally
        {
            await EmbeddedRoomServer.Stop();
        }
    }
}
