using System.Text.Json.Nodes;
using Orleans;
using Orleans.Runtime;
using Vantella.RealtimeServer.Grains;
using Vantella.RealtimeServer.Hosting;
using Vantella.RealtimeServer.Tools;

namespace Vantella.RealtimeServer.Tests.Grains
{
    /// <summary>Grains that are needed only for a moment leave the node's memory once idle, and behave as before when called again.</summary>
    public class IdleActivationTests : IClassFixture<ServerFixture>
    {
        private static readonly TimeSpan GoneWithin = TimeSpan.FromSeconds(10);

        private readonly ServerFixture _server;

        public IdleActivationTests(ServerFixture server) => _server = server;

        private RealtimeServerHost Host => _server.Server;

        /// <summary>Whether the grain has no activation on the node within the wait (the look at the catalog is repeated).</summary>
        private async Task<bool> GoesIdle(IAddressable grain)
        {
            DateTime until = DateTime.UtcNow + GoneWithin;
            while (DateTime.UtcNow < until)
            {
                if (!await IsActive(grain)) return true;
                await Task.Delay(50);
            }
            return false;
        }

        private async Task<bool> IsActive(IAddressable grain)
        {
            GrainId id = grain.GetGrainId();
            List<GrainId> active = await Host.Grains.GetGrain<IManagementGrain>(0).GetActiveGrains(id.Type);
            return active.Contains(id);
        }

        [Fact]
        public async Task A_name_binding_goes_after_its_connect_and_still_refuses_another_credential_and_takes_its_own()
        {
            string name = TestPlayer.NewName("bound");
            await using (var first = new ProtocolClient())
            {
                await first.Open(_server.Port);
                Assert.Equal(0, await first.Connect(name, "the-first-credential"));
                Assert.True(await GoesIdle(Host.Grains.GetGrain<INameBindingGrain>(name)), "the name binding stayed after the connect");
                await first.Request("disconnect");
            }

            await using var other = new ProtocolClient();
            await other.Open(_server.Port);
            Assert.Equal(1, await other.Connect(name, "another-credential"));
            Assert.True(await GoesIdle(Host.Grains.GetGrain<INameBindingGrain>(name)), "the name binding stayed after a refused connect");
            await using var again = new ProtocolClient();
            await again.Open(_server.Port);
            Assert.Equal(0, await again.Connect(name, "the-first-credential"));
        }

        [Theory]
        [InlineData("getLiveRoomInfo", 2)]
        [InlineData("joinRoom", 2)]
        [InlineData("subscribeRoom", 2)]
        [InlineData("unsubscribeRoom", 2)]
        [InlineData("leaveRoom", 4)]
        [InlineData("deleteRoom", 2)]
        public async Task A_request_for_a_room_that_does_not_exist_leaves_no_room_behind(string op, int expected)
        {
            await using var player = await TestPlayer.Connect(_server.Port);
            string id = "R" + Guid.NewGuid().ToString("N")[..10];
            Assert.Equal(expected, ProtocolClient.Result(await player.Request(op, new JsonObject { ["roomId"] = id })));
            Assert.True(await GoesIdle(Host.Grains.GetGrain<IRoomGrain>(id)), "an activation stayed for the unknown room " + id);
        }

        [Fact]
        public async Task The_room_of_a_match_whose_players_disconnected_leaves_no_activation_behind()
        {
            string tag = Guid.NewGuid().ToString("N");
            await using var a = await TestPlayer.Connect(_server.Port);
            await using var b = await TestPlayer.Connect(_server.Port);
            await a.FindOrCreate(2, tag);
            await b.FindOrCreate(2, tag);
            Assert.Equal(a.RoomId, b.RoomId);
            Assert.NotNull(await a.NextMessage("INITIALIZE"));
            IRoomGrain room = Host.Grains.GetGrain<IRoomGrain>(a.RoomId!);
            Assert.True(await IsActive(room));

            // Each disconnect leaves the room and then drops the session's subscriptions, the room's among them.
            await a.Request("disconnect");
            await b.Request("disconnect");
            Assert.True(await GoesIdle(room), "the closed room was made again and stayed");
        }
    }
}
