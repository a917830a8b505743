/*
 * Runs two service nodes joined through one redis-server and checks that matches play across them.
 * The first class hosts both nodes in the test process; the second runs them as child processes,
 * so that one can be killed in mid-match. A MatchDriver plays the moves against a TableMirror made
 * from what the clients receive, and a whole match is 40 moves. The redis-server is declared first
 * in each test and so is disposed last, after the nodes that use it.
 */
using System.Text.Json.Nodes;
using Vantella.RealtimeServer.Hosting;
using Vantella.RealtimeServer.Tools;

namespace Vantella.RealtimeServer.Tests.Hosting
{
    public class TwoNodeTests
    {
        /// <summary>A node of the test cluster on the redis-server.</summary>
        private static RealtimeServerOptions Node(RedisServer redis, string cluster, TimeSpan? thinkTime = null)
        {
            var options = ServerFixture.TestOptions();
            options.RedisConnection = redis.Connection;
            options.ClusterId = cluster;
            // Null keeps the think time of the test options, while TimeSpan.Zero is a value of its
            // own and makes computer seats play at once.
            if (thinkTime != null) options.ThinkTime = thinkTime.Value;
            return options;
        }

        [RedisFact]
        public async Task Players_on_two_front_ends_clustered_through_redis_play_a_whole_match()
        {
            using RedisServer redis = await RedisServer.Start();
            // Both nodes must share the id to form one cluster; the random part keeps runs apart.
            string cluster = "test-" + Guid.NewGuid().ToString("N")[..8];
            await using RealtimeServerHost first = await RealtimeServerHost.StartAsync(Node(redis, cluster));
            await using RealtimeServerHost second = await RealtimeServerHost.StartAsync(Node(redis, cluster));

            await using var a = await TestPlayer.Connect(first.Port);
            await using var b = await TestPlayer.Connect(second.Port);
            TableMirror mirror = await TestPlayer.Pair(a, b);
            await new MatchDriver(mirror, new[] { a, b }).PlayToEnd();
            Assert.Equal(40, mirror.Match.Counter);
        }

        [RedisFact]
        public async Task Moves_relayed_back_to_back_from_a_room_on_the_other_node_arrive_in_order()
        {
            using RedisServer redis = await RedisServer.Start();
            string cluster = "order-" + Guid.NewGuid().ToString("N")[..8];
            // The server-played seats play at once: their moves leave the room one right after the other.
            await using RealtimeServerHost first = await RealtimeServerHost.StartAsync(Node(redis, cluster, thinkTime: TimeSpan.Zero));
            await using RealtimeServerHost second = await RealtimeServerHost.StartAsync(Node(redis, cluster, thinkTime: TimeSpan.Zero));

            // The room lives on the first node (with its creator's session); the listener's session and connection on the second.
            string tag = Guid.NewGuid().ToString("N");
            await using var creator = await TestPlayer.Connect(first.Port);
            await using var listener = await TestPlayer.Connect(second.Port);
            // The same tag leads both players to one room: true means the call created it, false
            // that it found the existing one.
            Assert.True(await creator.FindOrCreate(4, tag));
            Assert.False(await listener.FindOrCreate(4, tag));
            var mirror = new TableMirror((await listener.NextMessage("INITIALIZE", TimeSpan.FromSeconds(20)))!);
            Assert.Equal(0, ProtocolClient.Result(await creator.Request("leaveRoom", new JsonObject { ["roomId"] = creator.RoomId })));

            // Three of the four seats are the server's now: every move of the listener is followed by three relayed at once.
            var driver = new MatchDriver(mirror, new[] { creator, listener });
            // The creator has left the room but is still in the driver's list, so it is marked
            // silent: the server plays its seat now.
            driver.Silent.Add(creator.Name);
            await driver.PlayToEnd();
            Assert.Equal(40, mirror.Match.Counter);
        }
    }
}

namespace Vantella.RealtimeServer.Tests.Hosting
{
    using System.Diagnostics;
    using System.Globalization;
    using System.Text.Json.Nodes;
    using Vantella.RealtimeServer.Protocol;
    using Vantella.RealtimeServer.RoomLogic;
    using Vantella.RealtimeServer.Tools;

    /// <summary>
    /// Child processes are used here because a node has to die without an orderly stop. Player a is
    /// on the doomed node and b on the survivor; seenByA and seenByB record the moves each has
    /// received, and the test compares them after the recovery and again at the end.
    /// </summary>
    public class LostNodeTests
    {
        [RedisFact]
        public async Task A_match_whose_node_is_killed_goes_on_on_the_other_node_and_both_players_finish_it_alike()
        {
            using RedisServer redis = await RedisServer.Start();
            string cluster = "lost-" + Guid.NewGuid().ToString("N")[..8];
            string data = Path.Combine(Path.GetTempPath(), "vantella-rooms-" + Guid.NewGuid().ToString("N"));
            string[] node = { "--redis", redis.Connection, "--cluster", cluster, "--data", data };
            ServerProcess[] nodes = await Task.WhenAll(ServerProcess.Start(node), ServerProcess.Start(node));
            using ServerProcess doomed = nodes[0], survivor = nodes[1];
            try
            {
                // The first player creates the room through the node that will die: the room and that player's
                // session live there.
                var a = await TestPlayer.Connect(doomed.Port);
                await using var b = await TestPlayer.Connect(survivor.Port);
                a.KeepAlive();
                b.KeepAlive();
                TableMirror mirror = await TestPlayer.Pair(a, b);
                string room = a.RoomId!;
                var seenByA = new List<string>();
                var seenByB = new List<string>();
                var driver = new MatchDriver(mirror, new[] { a, b });
                // Stops only after at least 20 moves and with b on turn, because b must be the one
                // to move once a's node is dead. If a is on turn at 20, play goes on until b is.
                while (mirror.Match.Counter < 20 || mirror.OnTurn != b.Name)
                {
                    string move = (await driver.Step()).Text();
                    seenByA.Add(move);
                    seenByB.Add(move);
                }
                // Moves are numbered from 0, so with a counter of 20 the last one seen is 19.
                int lastSeenByA = mirror.Match.Counter - 1;
                // Kept from before the kill: the returning client presents it to resume the old
                // session.
                string sessionOfA = a.Client.SessionId;

                doomed.Kill();
                await a.DisposeAsync();
                var clock = Stopwatch.StartNew();
                // The other player's move goes through once the cluster has given up the dead node.
                driver.Silent.Add(a.Name);
                // Recorded for b alone, so the two lists differ by this move until a recovers.
                seenByB.Add((await driver.Step()).Text());

                // The first player comes back through the surviving node and recovers with the move it missed.
                await using var back = await TestPlayer.Open(survivor.Port, a.Name);
                Assert.Equal(8, await back.Client.Recover(a.Name, sessionOfA));
                back.KeepAlive();
                // Names the last move that a saw; the answer holds the moves after it.
                await back.SendRoomChat("{\"id\":\"0\", \"sender_id\":\"" + a.Name + "\", \"type\":\"RECOVER\", \"move\":\"" + lastSeenByA + "\"}");
                JsonObject? recovered = await back.NextMessage("RECOVER", TimeSpan.FromSeconds(20));
                Assert.NotNull(recovered);
                // Each move is parsed and written out again to get the same text form as the
                // driver's moves, since the lists are compared as strings.
                seenByA.AddRange(((JsonArray)recovered!["move"]!).Select(m => Frames.Parse(m!.ToJsonString())!.Text()));
                Assert.Equal(seenByB, seenByA);
                back.Client.Drain();

                // The old driver holds a's dead connection and has that player marked silent, so
                // the rest is played by a new one.
                var resumed = new MatchDriver(mirror, new[] { back, b });
                while (!mirror.Match.IsOver)
                {
                    string move = (await resumed.Step()).Text();
                    seenByA.Add(move);
                    seenByB.Add(move);
                }
                Assert.Equal(40, seenByA.Count);
                Assert.Equal(seenByB, seenByA);
                Assert.Equal(ScoreOf(mirror, seenByA), ScoreOf(mirror, seenByB));
                // Measured from just after the kill, so it takes in the failover, the recovery and
                // the rest of the match.
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(40), "the match took " + clock.Elapsed + " to go on");

                // Room numbers go on from where the lost node's directory was.
                JsonObject made = await b.Request("createRoom", new JsonObject
                {
                    ["name"] = "n", ["owner"] = b.Name, ["maxUsers"] = 2, ["properties"] = TestPlayer.RandomProperties(2, Guid.NewGuid().ToString("N")),
                });
                Assert.True(Number(made["room"]!["id"]!.GetValue<string>()) > Number(room));
            }
            catch (Exception) when (Dump(doomed, survivor))
            {
                throw;
            }
            finally
            {
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }

        /// <summary>
        /// Used as an exception filter for its side effect: it prints both nodes' output, and the
        /// false it returns lets the failure go on uncaught to the test runner.
        /// </summary>
        private static bool Dump(ServerProcess doomed, ServerProcess survivor)
        {
            Console.WriteLine("--- the killed node ---\n" + doomed.Output + "\n--- the surviving node ---\n" + survivor.Output);
            return false;
        }

        /// <summary>
        /// Drops the last four characters, the randomly drawn suffix, since only the part before it
        /// grows from room to room: "125a17" gives 12.
        /// </summary>
        private static long Number(string roomId) => long.Parse(roomId[..^4], CultureInfo.InvariantCulture);

        /// <summary>The score of a table that saw these moves, each team's points as the rules count them.</summary>
        private static string ScoreOf(TableMirror mirror, List<string> moves)
        {
            // Replays the moves on a fresh table with the mirror's seats, leader and deck, so that
            // the score comes from the list and not from the mirror's own state.
            var table = RoomMatch.Restore(mirror.Match.Seats, mirror.Match.Leader, mirror.Match.DeckOrder.ToArray(),
                moves.Select(m => (byte)Frames.Parse(m)!.Int("move")!.Value).ToArray());
            Assert.True(table.IsOver);
            return table.ScoreText();
        }
    }
}
