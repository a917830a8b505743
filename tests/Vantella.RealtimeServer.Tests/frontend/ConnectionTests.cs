/*
 * Tests the service's connection protocol over real sockets: connecting, recovering a session,
 * private chats, custom data and broken input. The tests share the one node that ServerFixture
 * starts for the class, so sessions left by one test are still there for the next, and names that
 * must be accepted are made unique. Most tests speak through ProtocolClient or TestPlayer and
 * compare numeric results, where 0 means accepted. The flood test also follows the match with a
 * TableMirror and finishes it through MatchDriver, to show that the node and the room still work.
 */
using System.Text;
using System.Text.Json.Nodes;
using Vantella.RealtimeServer.Grains;
using Vantella.RealtimeServer.Hosting;
using Vantella.RealtimeServer.Protocol;
using Vantella.RealtimeServer.RoomLogic;
using Vantella.RealtimeServer.Tools;

namespace Vantella.RealtimeServer.Tests.FrontEnd
{
    public class ConnectionTests : IClassFixture<ServerFixture>
    {
        private readonly ServerFixture _server;

        public ConnectionTests(ServerFixture server) => _server = server;

        /// <summary>
        /// Each row but the last breaks one rule: the key, an empty name, a space in the name, a
        /// name of the "server" and digits form, or an empty credential. The last row shows that
        /// dots, dashes and underscores are allowed.
        /// </summary>
        [Theory]
        [InlineData("wrong-key", "alice_1", "c", 1)]
        [InlineData(RealtimeServerOptions.DefaultAppKey, "", "c", 1)]
        [InlineData(RealtimeServerOptions.DefaultAppKey, "has space", "c", 1)]
        [InlineData(RealtimeServerOptions.DefaultAppKey, "server0042", "c", 1)]
        [InlineData(RealtimeServerOptions.DefaultAppKey, "ok.name-1_", "", 1)]
        [InlineData(RealtimeServerOptions.DefaultAppKey, "ok.name-2_", "c", 0)]
        public async Task Connect_checks_the_key_the_name_and_the_credential(string key, string user, string credential, int expected)
        {
            await using var client = new ProtocolClient();
            await client.Open(_server.Port);
            // Names that are otherwise valid get six random characters, so that no session held on
            // the shared node can affect the result. The malformed names go out unchanged, since
            // their exact form is what is tested.
            string name = user.StartsWith("ok") ? user + Guid.NewGuid().ToString("N")[..6] : user;
            Assert.Equal(expected, await client.Connect(name, credential, key));
        }

        [Fact]
        public async Task A_name_over_64_characters_is_refused()
        {
            await using var client = new ProtocolClient();
            await client.Open(_server.Port);
            Assert.Equal(1, await client.Connect(new string('a', 65), "c"));
        }

        [Fact]
        public async Task The_short_id_alone_does_not_take_over_a_name_another_credential_holds()
        {
            string name = TestPlayer.NewName("owner");
            await using var owner = new ProtocolClient();
            await owner.Open(_server.Port);
            Assert.Equal(0, await owner.Connect(name, "the-real-credential"));
            await using var thief = new ProtocolClient();
            await thief.Open(_server.Port);
            // Offers the public name itself as the credential. It differs from the one the owner
            // connected with, so the connect is refused.
            Assert.Equal(1, await thief.Connect(name, name));
            // The owner's session was left alone.
            Assert.Equal(0, ProtocolClient.Result(await owner.Request("joinLobby")));
        }

        [Fact]
        public async Task A_second_connect_of_the_same_name_ends_the_first_session()
        {
            string name = TestPlayer.NewName("twice");
            await using var first = new ProtocolClient();
            await first.Open(_server.Port);
            Assert.Equal(0, await first.Connect(name, "c"));
            await using var second = new ProtocolClient();
            await second.Open(_server.Port);
            // The same credential is given as before, so this connect is accepted and replaces the
            // first session.
            Assert.Equal(0, await second.Connect(name, "c"));
            // The first connection is closed; a request that still gets through is refused.
            try
            {
                // Two outcomes are fine: a refusal, or a connection that fails or stays silent for
                // 2 s. If the request were accepted, the assertion's own exception would pass the
                // filter below and fail the test.
                Assert.NotEqual(0, ProtocolClient.Result(await first.Request("joinLobby", timeout: TimeSpan.FromSeconds(2))));
            }
            catch (Exception e) when (e is IOException or TimeoutException)
            {
            }
            Assert.Equal(0, ProtocolClient.Result(await second.Request("joinLobby")));
            // The replaced session is gone for good: its id cannot be recovered from a new socket,
            // even with the right name.
            Assert.Equal(2, await (await Reopen()).Recover(name, first.SessionId));
        }

        /// <summary>
        /// Gives an open socket with no session of its own, from which another client's session can
        /// be recovered.
        /// </summary>
        private async Task<ProtocolClient> Reopen()
        {
            var client = new ProtocolClient();
            await client.Open(_server.Port);
            return client;
        }

        [Fact]
        public async Task A_recover_is_answered_before_the_notifications_held_for_the_session_which_follow_in_order()
        {
            await using var a = await TestPlayer.Connect(_server.Port);
            await using var b = await TestPlayer.Connect(_server.Port);
            // The recover below must name this session, so its id is noted before the socket is
            // dropped.
            string sessionOfB = b.Client.SessionId;
            b.Drop();
            ISessionGrain held = _server.Server.Grains.GetGrain<ISessionGrain>(b.Name);
            // The node notices the lost socket a little later. Chats sent before that would not be
            // held for the session, so this polls for up to about 2 s (100 times 20 ms).
            for (int i = 0; i < 100 && await held.IsConnected(); i++) await Task.Delay(20);
            for (int i = 0; i < 3; i++)
                Assert.Equal(0, ProtocolClient.Result(await a.Request("privateChat", new JsonObject { ["to"] = b.Name, ["message"] = "held " + i })));

            // A bare socket shows the lines exactly in the order the service wrote them, without a
            // client sorting answers from events. Each frame is one line of JSON, so the request
            // needs its closing newline.
            using var raw = new System.Net.Sockets.TcpClient();
            await raw.ConnectAsync("127.0.0.1", _server.Port);
            using var reader = new StreamReader(raw.GetStream(), new UTF8Encoding(false));
            byte[] recover = Encoding.UTF8.GetBytes(new JsonObject
            {
                ["op"] = "recover", ["rid"] = 1, ["appKey"] = RealtimeServerOptions.DefaultAppKey, ["user"] = b.Name, ["sessionId"] = sessionOfB,
            }.ToJsonString() + "\n");
            await raw.GetStream().WriteAsync(recover);
            // The first line has to be the answer to the recover; a held chat arriving ahead of it
            // fails here.
            JsonObject answer = Frames.Parse((await reader.ReadLineAsync().WaitAsync(TestPlayer.Wait))!)!;
            Assert.Equal("recover", answer.Str("re"));
            Assert.Equal(8, answer.Int("result"));
            // The held chats follow in the order they were sent, "held 0" to "held 2".
            for (int i = 0; i < 3; i++)
            {
                JsonObject chat = Frames.Parse((await reader.ReadLineAsync().WaitAsync(TestPlayer.Wait))!)!;
                Assert.Equal("privateChat", chat.Str("ev"));
                Assert.Equal("held " + i, chat.Str("message"));
            }
        }

        [Fact]
        public async Task Requests_before_a_connect_and_disconnect_answer_as_documented()
        {
            await using var client = new ProtocolClient();
            await client.Open(_server.Port);
            // Without a session joinLobby is refused, while ping is answered all the same.
            Assert.Equal(4, ProtocolClient.Result(await client.Request("joinLobby")));
            Assert.Equal(0, ProtocolClient.Result(await client.Request("ping")));
            Assert.Equal(0, await client.Connect(TestPlayer.NewName("d"), "c"));
            // A requested disconnect ends the session at once, so recovering it gives 2. A socket
            // that merely drops leaves the session recoverable, as the test of held notifications
            // shows.
            Assert.Equal(0, ProtocolClient.Result(await client.Request("disconnect")));
            await using var again = await Reopen();
            Assert.Equal(2, await again.Recover(client.User, client.SessionId));
        }

        [Fact]
        public async Task Custom_data_and_private_chats_are_checked_for_owner_size_and_sender()
        {
            await using var a = await TestPlayer.Connect(_server.Port);
            await using var b = await TestPlayer.Connect(_server.Port);
            // A player may set only their own data, and 4097 characters are too many even then.
            // The last call shows that the same request with the player's own name and short data
            // passes.
            Assert.Equal(4, ProtocolClient.Result(await a.Request("setCustomUserData", new JsonObject { ["user"] = b.Name, ["data"] = "{}" })));
            Assert.Equal(4, ProtocolClient.Result(await a.Request("setCustomUserData", new JsonObject { ["user"] = a.Name, ["data"] = new string('x', 4097) })));
            Assert.Equal(0, ProtocolClient.Result(await a.Request("setCustomUserData", new JsonObject { ["user"] = a.Name, ["data"] = "{}" })));

            // The invitation names b as its inviter although a sends it. The id inside must match
            // the sender, so it is refused.
            string forged = "{\"id\":\"" + b.Name + "\", \"numberOfPlayers2\":\"2\", \"friends\":\"false\", \"name\":\"x\", \"pic\":\"\"}";
            Assert.Equal(4, ProtocolClient.Result(await a.Request("privateChat", new JsonObject { ["to"] = b.Name, ["message"] = forged })));
            Assert.Equal(4, ProtocolClient.Result(await a.Request("privateChat", new JsonObject { ["to"] = b.Name, ["message"] = new string('x', 1025) })));
            // A reply nobody asked for, and a cancel of an invitation never sent, go nowhere.
            Assert.Equal(4, ProtocolClient.Result(await b.Request("privateChat", new JsonObject { ["to"] = a.Name, ["message"] = "{\"roomID\":\"r1\"}" })));
            Assert.Equal(4, ProtocolClient.Result(await a.Request("privateChat", new JsonObject { ["to"] = b.Name, ["message"] = "{\"canceledInvite\":\"" + a.Name + "\"}" })));

            // This must come after the refusals above: once a has invited b, b's reply is no
            // longer one that nobody asked for.
            string invitation = "{\"id\":\"" + a.Name + "\", \"numberOfPlayers2\":\"2\", \"friends\":\"false\", \"name\":\"Ann\", \"pic\":\"\"}";
            Assert.Equal(0, ProtocolClient.Result(await a.Request("privateChat", new JsonObject { ["to"] = b.Name, ["message"] = invitation })));
            JsonObject? got = await b.Client.WaitFor(e => e.Str("ev") == "privateChat", TestPlayer.Wait);
            // The sender is a field of the event, set beside the message, and the message itself
            // arrives unchanged.
            Assert.Equal(a.Name, got!.Str("sender"));
            Assert.Equal(invitation, got!.Str("message"));
            // The same reply that was refused before the invitation is now accepted and delivered.
            Assert.Equal(0, ProtocolClient.Result(await b.Request("privateChat", new JsonObject { ["to"] = a.Name, ["message"] = "{\"roomID\":\"r1\"}" })));
            JsonObject? reply = await a.Client.WaitFor(e => e.Str("ev") == "privateChat", TestPlayer.Wait);
            Assert.Equal("{\"roomID\":\"r1\"}", reply!.Str("message"));
        }

        [Fact]
        public async Task An_oversized_frame_closes_the_connection()
        {
            await using var client = new ProtocolClient();
            await client.Open(_server.Port);
            // The frame of 20000 characters gets no answer to check; the ping after it shows the
            // effect. How the closed connection surfaces may vary, so any exception type will do.
            await client.SendRaw(new string('x', 20000));
            await Assert.ThrowsAnyAsync<Exception>(() => client.Request("ping", timeout: TimeSpan.FromSeconds(3)));
        }

        [Fact]
        public async Task Ten_thousand_malformed_frames_crash_nothing_and_pass_no_illegal_move()
        {
            await using var a = await TestPlayer.Connect(_server.Port);
            await using var b = await TestPlayer.Connect(_server.Port);
            // The flood runs against a live two-seat match, so that a forged move would have a
            // real table to spoil.
            TableMirror mirror = await TestPlayer.Pair(a, b);
            var relayedToA = new List<JsonObject>();
            // Attached before the flood, so that no relayed move is missed. The handler runs while
            // the test goes on sending, hence the lock on the list here and where it is read.
            a.Client.OnEvent += (ev, _) =>
            {
                if (Frames.Parse(ProtocolClient.Payload(ev) ?? "") is { } m && m.Str("type") == "PLAY_CARD") lock (relayedToA) relayedToA.Add(m);
            };

            // The fixed seed makes the same frames in each run, so a failure can be repeated.
            var random = new Random(1234);
            string[] ops = { "updatePeers", "chat", "joinRoom", "createRoom", "privateChat", "zoneRpc", "setCustomUserData", "getRoomsWithProperties", "subscribeRoom", "leaveLobby" };
            var sends = new List<Task>();
            // The flood's request ids stay clear of the client's own, so that no late answer to it is taken for one.
            for (int i = 1_000_000; i < 1_010_000; i++)
            {
                // Four kinds take turns, 2500 frames each: plain noise, a known operation with
                // random members, a well-encoded move with a random counter, seat and card, and a
                // chat of noise. The move's ranges run past both ends on purpose, such as cards
                // from -3 to 44. The chat loses its quotes and backslashes so that the text cannot
                // end its string early.
                string line = (i % 4) switch
                {
                    0 => RandomText(random, random.Next(0, 200)),
                    1 => "{\"op\":\"" + ops[random.Next(ops.Length)] + "\", \"rid\":" + i + ", " + RandomMembers(random) + "}",
                    2 => "{\"op\":\"updatePeers\", \"rid\":" + i + ", \"data\":\"" + Convert.ToBase64String(Encoding.UTF8.GetBytes(
                        RoomMatch.MoveMessage(random.Next(-5, 50), random.Next(3) == 0 ? a.Name : "server" + random.Next(9999), random.Next(-3, 45)))) + "\"}",
                    _ => "{\"op\":\"chat\", \"rid\":" + i + ", \"message\":\"" + RandomText(random, 40).Replace("\\", "").Replace("\"", "") + "\"}",
                };
                sends.Add(b.Client.SendRaw(line));
                // Waits whenever more than 200 sends are pending, which bounds the tasks held
                // while many frames are still under way together.
                if (sends.Count > 200)
                {
                    await Task.WhenAll(sends);
                    sends.Clear();
                }
            }
            await Task.WhenAll(sends);
            // Asked on the flooding connection itself: it must still be open and answering.
            Assert.Equal(0, ProtocolClient.Result(await b.Request("ping")));

            // Whatever got through must be a legal move of b on its turn; the match then goes on to its end.
            await Task.Delay(300);
            lock (relayedToA)
            {
                // Applying each move does two jobs: it fails the test on an illegal one, and it
                // brings the mirror up to the service's table, without which the driver below
                // would play from an outdated position.
                foreach (JsonObject move in relayedToA)
                {
                    Assert.Equal(b.Name, move.Str("sender_id"));
                    mirror.Apply(move);
                }
            }
            // Moves already applied may still be queued in a's client, where the driver would take
            // them for the next relayed move.
            a.Client.Drain();
            await new MatchDriver(mirror, new[] { a, b }).PlayToEnd();
        }

        /// <summary>
        /// Mixes JSON punctuation with letters, digits, a tab and two characters that need several
        /// bytes in UTF-8. It has no newline, so the result stays one frame; a length of 0 gives an
        /// empty string.
        /// </summary>
        private static string RandomText(Random random, int length)
        {
            const string alphabet = "{}[]\":,\\ abcXYZ019-\u00e9\u20ac\t";
            var sb = new StringBuilder();
            for (int i = 0; i < length; i++) sb.Append(alphabet[random.Next(alphabet.Length)]);
            return sb.ToString();
        }

        /// <summary>
        /// Gives one to three members, as the upper bound of Next is exclusive; a key may occur
        /// twice. The values are well-formed JSON but often of the wrong type or range, such as
        /// 1e309, which is beyond a double, so they get past the parser and reach the checks of
        /// each operation.
        /// </summary>
        private static string RandomMembers(Random random)
        {
            string[] keys = { "roomId", "data", "message", "to", "properties", "user", "function", "maxUsers", "name", "owner" };
            string[] values = { "null", "1", "-1", "\"\"", "[]", "{}", "\"x\"", "{\"a\":[1,{\"b\":null}]}", "true", "1e309", "\"AAAA\"", "\"!!notbase64\"" };
            return string.Join(", ", Enumerable.Range(0, random.Next(1, 4)).Select(_ => "\"" + keys[random.Next(keys.Length)] + "\":" + values[random.Next(values.Length)]));
        }
    }
}
