/*
 * Checks that name bindings, rooms and sessions leave the node's memory when idle, and that what
 * must outlast them is still honoured afterwards. Each test causes the activations through
 * ordinary protocol requests, then polls Orleans' management grain until the grain's id is no
 * longer listed. Looking at the list rather than calling the grain is essential, as a call would
 * activate it again. The tests share the fixture's server and so use fresh names and ids, except
 * the last, which needs a host with its own options.
 */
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
        /// <summary>
        /// An upper bound only: polling ends at the first look that finds the grain gone, so a
        /// passing test need not wait this long.
        /// </summary>
        private static readonly TimeSpan GoneWithin = TimeSpan.FromSeconds(10);

        private readonly ServerFixture _server;

        public IdleActivationTests(ServerFixture server) => _server = server;

        private RealtimeServerHost Host => _server.Server;

        /// <summary>Whether the grain has no activation on the node within the wait (the look at the catalog is repeated).</summary>
        private Task<bool> GoesIdle(IAddressable grain) => GoesIdle(Host, grain);

        /// <summary>
        /// Takes the host as a parameter for the test that starts its own. A look every 50 ms gives
        /// at most about 200 looks in ten seconds; false means the grain was listed in each of
        /// them.
        /// </summary>
        private static async Task<bool> GoesIdle(RealtimeServerHost host, IAddressable grain)
        {
            DateTime until = DateTime.UtcNow + GoneWithin;
            while (DateTime.UtcNow < until)
            {
                if (!await IsActive(host, grain)) return true;
                await Task.Delay(50);
            }
            return false;
        }

        private Task<bool> IsActive(IAddressable grain) => IsActive(Host, grain);

        private static async Task<bool> IsActive(RealtimeServerHost host, IAddressable grain)
        {
            // The id is read from the reference without calling the grain, so the check does not
            // itself bring the activation back.
            GrainId id = grain.GetGrainId();
            // The list covers the grain type, and the exact id is then looked up in it, so
            // activations that other tests left on the shared server do not affect the answer.
            List<GrainId> active = await host.Grains.GetGrain<IManagementGrain>(0).GetActiveGrains(id.Type);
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
                // Checked while the first client is still connected: the binding must go after the
                // connect itself, not only when the session ends.
                Assert.True(await GoesIdle(Host.Grains.GetGrain<INameBindingGrain>(name)), "the name binding stayed after the connect");
                await first.Request("disconnect");
            }

            await using var other = new ProtocolClient();
            await other.Open(_server.Port);
            // The binding had already left memory, so this refusal depends on something kept
            // outside its activation.
            Assert.Equal(1, await other.Connect(name, "another-credential"));
            // The refused connect needed the binding again. Waiting for it to go a second time
            // makes the last connect start without an activation too, and shows that the refusal
            // did not replace the stored credential.
            Assert.True(await GoesIdle(Host.Grains.GetGrain<INameBindingGrain>(name)), "the name binding stayed after a refused connect");
            await using var again = new ProtocolClient();
            await again.Open(_server.Port);
            Assert.Equal(0, await again.Connect(name, "the-first-credential"));
        }

        /// <summary>
        /// Each row gives an operation and its result code for an unknown room: 2, except for
        /// leaving, which answers 4.
        /// </summary>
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
            // "R" and ten hexadecimal digits of a new Guid, so the id cannot plausibly belong to a
            // room of another test.
            string id = "R" + Guid.NewGuid().ToString("N")[..10];
            Assert.Equal(expected, ProtocolClient.Result(await player.Request(op, new JsonObject { ["roomId"] = id })));
            Assert.True(await GoesIdle(Host.Grains.GetGrain<IRoomGrain>(id)), "an activation stayed for the unknown room " + id);
        }

        [Fact]
        public async Task The_room_of_a_match_whose_players_disconnected_leaves_no_activation_behind()
        {
            await using var a = await TestPlayer.Connect(_server.Port);
            await using var b = await TestPlayer.Connect(_server.Port);
            await TestPlayer.Pair(a, b);
            IRoomGrain room = Host.Grains.GetGrain<IRoomGrain>(a.RoomId!);
            // Proves that the id names a live activation first; otherwise the wait below would
            // also succeed for a room that was never there.
            Assert.True(await IsActive(room));

            // Each disconnect leaves the room and then drops the session's subscriptions, the room's among them.
            await a.Request("disconnect");
            await b.Request("disconnect");
            Assert.True(await GoesIdle(room), "the closed room was made again and stayed");
        }

        [Fact]
        public async Task An_ended_session_goes_and_its_users_next_search_still_offers_the_room_it_last_joined_last()
        {
            // Empty rooms stay open here for as long as the test needs them.
            await using RealtimeServerHost host = await ServerFixture.StartWith(o => o.EmptyRoomSweep = TimeSpan.FromSeconds(6000));
            string tag = Guid.NewGuid().ToString("N");
            var properties = TestPlayer.RandomProperties(2, tag);
            await using var leaver = await TestPlayer.Connect(host.Port);
            JsonObject made = await leaver.Request("createRoom", new JsonObject
            {
                ["name"] = "n", ["owner"] = leaver.Name, ["maxUsers"] = 2, ["properties"] = properties.DeepClone(),
            });
            string left = made["room"]!["id"]!.GetValue<string>();
            // Joining and then leaving makes this the room the user last joined while it is empty
            // again, so a later search can offer it.
            Assert.Equal(0, ProtocolClient.Result(await leaver.Request("joinRoom", new JsonObject { ["roomId"] = left })));
            Assert.Equal(0, ProtocolClient.Result(await leaver.Request("leaveRoom", new JsonObject { ["roomId"] = left })));
            // A newer room with a player waiting: by age it comes after the room the leaver left.
            await using var waiter = await TestPlayer.Connect(host.Port);
            JsonObject newer = await waiter.Request("createRoom", new JsonObject
            {
                ["name"] = "n", ["owner"] = waiter.Name, ["maxUsers"] = 2, ["properties"] = properties.DeepClone(),
            });
            string other = newer["room"]!["id"]!.GetValue<string>();
            Assert.Equal(0, ProtocolClient.Result(await waiter.Request("joinRoom", new JsonObject { ["roomId"] = other })));

            // An explicit disconnect is sent because a merely dropped connection leaves its
            // session held, and then the session would not go.
            Assert.Equal(0, ProtocolClient.Result(await leaver.Request("disconnect")));
            Assert.True(await GoesIdle(host, host.Grains.GetGrain<ISessionGrain>(leaver.Name)), "the ended session stayed");

            // The same user returns on a new connection. The name is already bound, so the
            // credential must be the one it first connected with, or the result would not be 0.
            await using var back = await TestPlayer.Open(host.Port, leaver.Name);
            Assert.Equal(0, await back.Client.Connect(leaver.Name, "cred-" + leaver.Name));
            JsonObject found = await back.Request("getRoomsWithProperties", new JsonObject { ["properties"] = properties.DeepClone() });
            var ids = ((JsonArray)found["rooms"]!).Select(r => r!["id"]!.GetValue<string>()).ToList();
            // The order is compared as well. By age the list would be left, other; the expected
            // other, left shows that the last joined room is still known after the session's
            // activation has gone.
            Assert.Equal(new[] { other, left }, ids);
        }
    }
}
