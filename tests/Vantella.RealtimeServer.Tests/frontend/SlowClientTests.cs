/*
 * Runs overload scenarios over real connections to hosts that each test starts for itself, because
 * the limits they tighten would disturb other tests. The first floods a client that never reads,
 * while a watcher observes the drop through lobby events and a match runs on separate connections.
 * The second spends a session's allowance for one kind of request, then waits and checks that it
 * is served again.
 */
using System.Text.Json.Nodes;
using Vantella.RealtimeServer.Hosting;
using Vantella.RealtimeServer.Protocol;
using Vantella.RealtimeServer.Tools;

namespace Vantella.RealtimeServer.Tests.FrontEnd
{
    public class SlowClientTests
    {
        [Fact]
        public async Task A_client_that_never_reads_is_dropped_and_held_while_a_flood_runs_and_a_match_beside_it_finishes()
        {
            await using RealtimeServerHost server = await ServerFixture.StartWith(o =>
            {
                // That is 65,536 bytes. At 900 characters a chat, 73 undelivered messages already
                // exceed it. The flood sends 6000, about 5.4 million characters, because socket
                // buffers take in bytes before the queue begins to grow.
                o.MaxQueuedBytes = 64 * 1024;
                // The flood here must reach the send queue: its limit, not the chat limit, is under test.
                o.PrivateChats = new RateLimit(1_000_000, TimeSpan.FromTicks(1));
            });
            await using var watcher = await TestPlayer.Connect(server.Port);
            // Subscribing comes before the deaf client opens, or its join notice could be sent
            // before anyone listens for it.
            await watcher.Request("subscribeLobby");
            using var deaf = new DeafClient();
            await deaf.Open(server.Port);
            Assert.NotNull(await watcher.Client.WaitFor(e => e.Str("ev") == "userJoinedLobby" && e.Str("user") == deaf.Name, TestPlayer.Wait));

            await using var a = await TestPlayer.Connect(server.Port);
            await using var b = await TestPlayer.Connect(server.Port);
            TableMirror mirror = await TestPlayer.Pair(a, b);
            // Left running on purpose, so that the match and the flood overlap; it is awaited only
            // after the drop, and a failure in it surfaces there.
            Task match = new MatchDriver(mirror, new[] { a, b }).PlayToEnd();

            await using var flooder = await TestPlayer.Connect(server.Port);
            string chat = new string('x', 900);
            var sends = new List<Task<JsonObject>>();
            for (int i = 0; i < 6000; i++)
            {
                sends.Add(flooder.Request("privateChat", new JsonObject { ["to"] = deaf.Name, ["message"] = chat }));
                // Keeps at most 100 requests unanswered. 6000 is a multiple of 100, so the list is
                // empty after the loop and the last WhenAll returns at once; it matters only if
                // the count changes.
                if (sends.Count == 100)
                {
                    await Task.WhenAll(sends);
                    sends.Clear();
                }
            }
            await Task.WhenAll(sends);

            // The service gave up on the deaf reader: its socket is closed and its session is held, as after any drop.
            Assert.True(await deaf.ClosedByService(TimeSpan.FromSeconds(10)), "the service kept the connection of a client that never reads");
            Assert.NotNull(await watcher.Client.WaitFor(e => e.Str("ev") == "userPaused" && e.Str("user") == deaf.Name, TestPlayer.Wait));
            await match;
            Assert.Equal(40, mirror.Match.Counter);
            // The sender of the flood must still be served: only the reader that fell behind loses
            // its connection.
            Assert.Equal(0, ProtocolClient.Result(await flooder.Request("ping")));
        }

        /// <summary>
        /// SELF and TARGET stand for player names, which exist only once the test has connected its
        /// players.
        /// </summary>
        public static TheoryData<string, string> LimitedRequests() => new()
        {
            { "privateChat", "{\"to\":\"TARGET\", \"message\":\"hello\"}" },
            { "zoneRpc", "{\"function\":\"userPaused\", \"args\":[\"SELF\"]}" },
            { "getRoomsWithProperties", "{\"properties\":{\"numberOfPlayers2\":2, \"Privacy\":\"Random\", \"testTag\":\"none\"}}" },
            { "setCustomUserData", "{\"user\":\"SELF\", \"data\":\"{}\"}" },
            { "createRoom", "{\"name\":\"n\", \"owner\":\"SELF\", \"maxUsers\":2, \"properties\":{\"numberOfPlayers2\":2, \"Privacy\":\"Random\", \"testTag\":\"none\"}}" },
        };

        [Theory]
        [MemberData(nameof(LimitedRequests))]
        public async Task Requests_past_a_sessions_limit_are_refused_with_the_failure_code_until_it_refills(string op, string args)
        {
            await using RealtimeServerHost server = await ServerFixture.StartWith(o =>
            {
                o.TimeScale = 1;
                // One shared value lets the same numbers, five requests and a half-second period,
                // hold for every row.
                o.PrivateChats = o.PresenceNotices = o.Searches = o.ProfileUpdates = o.RoomCreations = new RateLimit(5, TimeSpan.FromSeconds(0.5));
            });
            await using var player = await TestPlayer.Connect(server.Port);
            await using var target = await TestPlayer.Connect(server.Port);
            // Parsed afresh for each request, since a JsonNode that already has a parent cannot be
            // put under another.
            JsonObject Args() => (JsonObject)JsonNode.Parse(args.Replace("SELF", player.Name).Replace("TARGET", target.Name))!;

            var results = new List<int>();
            for (int i = 0; i < 12; i++) results.Add(ProtocolClient.Result(await player.Request(op, Args())));
            Assert.All(results.Take(5), r => Assert.Equal(0, r));
            Assert.Contains(4, results.Skip(5));
            // Five successes come from the full allowance. Up to two more are accepted because
            // some of it may return while the twelve requests run, so at least five must be
            // refused.
            Assert.InRange(results.Count(r => r == 0), 5, 7);

            await Task.Delay(TimeSpan.FromSeconds(0.6));
            Assert.Equal(0, ProtocolClient.Result(await player.Request(op, Args())));
        }
    }
}
