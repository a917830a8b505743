/*
 * Runs card matches against a real server through test clients and checks which moves, chats,
 * absences, departures and rematch votes it accepts. Most tests pair two players on the shared
 * fixture server and get back a `TableMirror`, the test's own copy of the table, which tells whose
 * turn it is and which cards may be played. A `MatchDriver` then plays on from that mirror,
 * leaving the seats named in `Silent` to the server. Tests that need other timings start a server
 * of their own. Result codes carry the verdict: 0 success, 2 not found, 4 refused, 8 recovered.
 */
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Runtime;
using Orleans.Storage;
using Vantella.RealtimeServer.Grains;
using Vantella.RealtimeServer.Protocol;
using Vantella.RealtimeServer.Storage;
using Vantella.RealtimeServer.RoomLogic;
using Vantella.RealtimeServer.Tools;
using Vantella.Wire;

namespace Vantella.RealtimeServer.Tests.RoomLogic
{
    public class MoveTests : IClassFixture<ServerFixture>
    {
        /// <summary>
        /// xUnit creates the fixture once for the class, so tests using it share one server and
        /// must keep to their own players and rooms.
        /// </summary>
        private readonly ServerFixture _server;

        public MoveTests(ServerFixture server) => _server = server;

        [Theory]
        [InlineData(0, "ann", 5, "{\"id\":\"0\", \"sender_id\":\"ann\", \"move\":\"5\", \"type\":\"PLAY_CARD\", \"next\":\"\"}")]
        [InlineData(39, "server0042", 39, "{\"id\":\"39\", \"sender_id\":\"server0042\", \"move\":\"39\", \"type\":\"PLAY_CARD\", \"next\":\"\"}")]
        [InlineData(7, "a\"b\\c", 0, "{\"id\":\"7\", \"sender_id\":\"a\\\"b\\\\c\", \"move\":\"0\", \"type\":\"PLAY_CARD\", \"next\":\"\"}")]
        public void A_move_is_written_in_the_clients_form(int id, string seat, int card, string expected)
        {
            // The comparison is on exact text, including the space after each comma and the
            // numbers written as strings. The third case shows a quote and a backslash in a seat
            // name being escaped.
            Assert.Equal(expected, RoomMatch.MoveMessage(id, seat, card));
            // The recovery's list of moves writes each one the same way.
            Assert.Equal(expected, WireJson.Write(Frames.Parse(expected)));
        }

        private Task<(TestPlayer A, TestPlayer B, TableMirror Mirror)> TwoPlayerMatch() => TwoPlayerMatch(_server.Port);

        /// <summary>
        /// The caller owns both players and has to dispose them; the mirror starts at the deal that
        /// pairing produced.
        /// </summary>
        private static async Task<(TestPlayer A, TestPlayer B, TableMirror Mirror)> TwoPlayerMatch(int port)
        {
            var a = await TestPlayer.Connect(port);
            var b = await TestPlayer.Connect(port);
            return (a, b, await TestPlayer.Pair(a, b));
        }

        [Fact]
        public async Task Forged_senders_foreign_cards_and_out_of_turn_moves_are_dropped()
        {
            var (a, b, mirror) = await TwoPlayerMatch();
            await using var _a = a;
            await using var _b = b;
            TestPlayer onTurn = mirror.OnTurn == a.Name ? a : b;
            TestPlayer waiting = onTurn == a ? b : a;
            // A card from the waiting player's hand serves twice: played by its holder it is only
            // out of turn, played by the seat on turn it is a card that seat does not hold.
            int notMine = mirror.Match.HandOf(waiting.Name)[0];

            // The waiting player plays as the seat on turn, out of turn as itself, and a card it does not hold:
            // each is refused with the failure code.
            Assert.Equal(4, ProtocolClient.Result(await waiting.SendMove(onTurn.Name, mirror.AnyCardOf(onTurn.Name))));
            Assert.Equal(4, ProtocolClient.Result(await waiting.SendMove(waiting.Name, notMine)));
            Assert.Equal(4, ProtocolClient.Result(await onTurn.SendMove(onTurn.Name, notMine)));
            // A card move as a room chat is never relayed either.
            Assert.Equal(4, ProtocolClient.Result(await onTurn.SendRoomChat(RoomMatch.MoveMessage(0, onTurn.Name, mirror.AnyCardOf(onTurn.Name)))));
            // The longer wait comes first and gives a wrongly relayed move time to arrive; by the
            // second check that time has already passed, so 100 ms is enough.
            Assert.Null(await onTurn.NextMessage("PLAY_CARD", TimeSpan.FromMilliseconds(300)));
            Assert.Null(await waiting.NextMessage("PLAY_CARD", TimeSpan.FromMilliseconds(100)));

            // The real move still goes through as move 0, answered with success; the same card again is refused.
            int card = mirror.AnyCardOf(onTurn.Name);
            Assert.Equal(0, ProtocolClient.Result(await onTurn.SendMove(onTurn.Name, card)));
            // The mirror changes only when a message is applied to it, so the accepted move is
            // entered by hand with id 0, the first of the match.
            mirror.Apply(Frames.Parse(RoomMatch.MoveMessage(0, onTurn.Name, card))!);
            Assert.NotNull(await waiting.NextMessage("PLAY_CARD"));
            Assert.Equal(4, ProtocolClient.Result(await onTurn.SendMove(onTurn.Name, card)));
            // One accepted move out of all the attempts leaves the counter at 1.
            Assert.Equal(1, mirror.Match.Counter);
        }

        [Fact]
        public async Task A_connected_player_who_never_plays_has_the_seat_played_by_the_server_after_the_turn_limit()
        {
            // A separate server, because the turn limit is set when the host starts and must not
            // alter the shared one. The 60 seconds are nominal; `ServerFixture.Nominal` converts
            // such spans to the test clock.
            await using Vantella.RealtimeServer.Hosting.RealtimeServerHost server = await ServerFixture.StartWith(o => o.TurnLimit = TimeSpan.FromSeconds(60));
            var (a, b, mirror) = await TwoPlayerMatch(server.Port);
            await using var _a = a;
            await using var _b = b;
            TestPlayer stuck = mirror.OnTurn == a.Name ? a : b;
            TestPlayer other = stuck == a ? b : a;
            // Well within the limit nothing comes.
            Assert.Null(await other.NextMessage("PLAY_CARD", ServerFixture.Nominal(30)));
            // Past it the server plays the seat (given the usual margin of a loaded machine).
            JsonObject? played = await other.NextMessage("PLAY_CARD", ServerFixture.Nominal(30) + TestPlayer.Wait);
            Assert.NotNull(played);
            Assert.Equal(stuck.Name, played!.Str("sender_id"));
            // Applied before the driver is built, so that it goes on from the position after the
            // server's move.
            mirror.Apply(played);

            // From then on the server plays that seat, and the other player finishes the match.
            var driver = new MatchDriver(mirror, new[] { a, b });
            driver.Silent.Add(stuck.Name);
            await driver.PlayToEnd();
            // A complete match is 40 moves, so this also shows that none was lost or counted twice
            // when the server took over the seat.
            Assert.Equal(40, mirror.Match.Counter);
        }

        /// <summary>
        /// Each row gives the requested hold, the nominal seconds away and the expected result. A
        /// request of 45 survives 40 seconds, while text that is no number falls back to a hold
        /// shorter than that. A huge request still covers 60 seconds, and a negative one does not
        /// cover 5.
        /// </summary>
        [Theory]
        [InlineData("1e12", 60, 8)]
        [InlineData("45", 40, 8)]
        [InlineData("\"soon\"", 40, 2)]
        [InlineData("-3", 5, 2)]
        public async Task The_hold_a_client_asks_for_is_kept_within_its_range(string allowance, double awaySeconds, int recovered)
        {
            await using var player = await TestPlayer.Open(_server.Port, TestPlayer.NewName("hold"));
            // The allowance goes through `JsonNode.Parse` so that it keeps its JSON type: 45 is
            // sent as a number and "soon" as a string.
            JsonObject connected = await player.Request("connect", new JsonObject
            {
                ["appKey"] = Vantella.RealtimeServer.Hosting.RealtimeServerOptions.DefaultAppKey, ["user"] = player.Name, ["auth"] = "c",
                ["recoveryAllowance"] = JsonNode.Parse(allowance),
            });
            Assert.Equal(0, ProtocolClient.Result(connected));
            player.Drop();
            await Task.Delay(ServerFixture.Nominal(awaySeconds));
            // Recovery needs a new connection under the same name plus the session id handed out
            // by the first connect.
            await using var back = await TestPlayerWithName(player.Name);
            Assert.Equal(recovered, await back.Client.Recover(player.Name, connected.Str("sessionId")!));
        }

        [Fact]
        public async Task Server_chat_types_from_a_client_are_dropped()
        {
            var (a, b, _) = await TwoPlayerMatch();
            await using var _a = a;
            await using var _b = b;
            // Both players first wait for the BOT message that the server itself sends, since the
            // final check accepts any chat event and would otherwise mistake this one for a forged
            // message.
            await a.Client.WaitFor(e => (ProtocolClient.Payload(e) ?? "").Contains("\"BOT\""), TestPlayer.Wait);
            await b.Client.WaitFor(e => (ProtocolClient.Payload(e) ?? "").Contains("\"BOT\""), TestPlayer.Wait);
            await a.SendRoomChat("{\"id\":\"0\", \"sender_id\":\"server\", \"move\":\"\", \"type\":\"BOT\", \"next\":\"\"}");
            await a.SendRoomChat("{\"id\":\"0\", \"sender_id\":\"server\", \"move\":{}, \"type\":\"INITIALIZE\", \"next\":\"x\"}");
            // The filter looks at the event kind alone, so a relay of either forged type would
            // fail the test.
            Assert.Null(await b.Client.WaitFor(e => e.Str("ev") == "chat", TimeSpan.FromMilliseconds(300)));
        }

        [Fact]
        public async Task A_short_drop_then_recover_gets_the_missed_moves()
        {
            var (a, b, mirror) = await TwoPlayerMatch();
            await using var _a = a;
            var driver = new MatchDriver(mirror, new[] { a, b });
            // Play until it is A's turn with B still to play, so that A's move lands while B is away.
            while (mirror.OnTurn != a.Name) await driver.Step();
            // Move ids start at 0, so the last id seen is one below the counter. If A leads the
            // match, nothing has been played and this is -1.
            int lastSeenByB = mirror.Match.Counter - 1;
            // Read before the drop, because recovering on the new connection depends on it.
            string sessionId = b.Client.SessionId;
            b.Drop();
            // B is disposed here and not at the end of the test like A, since a second client
            // takes over its name below.
            await b.DisposeAsync();
            // Waiting for the pause notice makes sure the server has registered B as away before A
            // plays; otherwise the move could still be delivered to B.
            Assert.NotNull(await a.Client.WaitFor(e => e.Str("ev") == "userPaused" && e.Str("user") == b.Name, TestPlayer.Wait));
            driver.Silent.Add(b.Name);
            await driver.Step();

            // Ten nominal seconds stay inside the hold; the tests that want it to run out wait 33.
            await Task.Delay(ServerFixture.Nominal(10));
            await using var back = await Reconnect(b.Name, sessionId);
            Assert.NotNull(await a.Client.WaitFor(e => e.Str("ev") == "userResumed" && e.Str("user") == b.Name, TestPlayer.Wait));
            // In a RECOVER request "move" is the last id the client has, and the answer lists the
            // moves after it.
            await back.SendRoomChat("{\"id\":\"0\", \"sender_id\":\"" + b.Name + "\", \"type\":\"RECOVER\", \"move\":\"" + lastSeenByB + "\"}");
            JsonObject? recovered = await back.NextMessage("RECOVER");
            var moves = (JsonArray)recovered!["move"]!;
            // With four moves played before the drop, B last saw id 3. A's move brings the counter
            // to 5, and 5 - 1 - 3 gives one missed move, with id 4.
            Assert.Equal(mirror.Match.Counter - 1 - lastSeenByB, moves.Count);
            Assert.Equal((lastSeenByB + 1).ToString(), moves[0]!["id"]!.GetValue<string>());
            Assert.Equal(a.Name, moves[^1]!["sender_id"]!.GetValue<string>());

            // Now B claims to have the latest move, so there is nothing to send.
            await back.SendRoomChat("{\"id\":\"0\", \"sender_id\":\"" + b.Name + "\", \"type\":\"RECOVER\", \"move\":\"" + (mirror.Match.Counter - 1) + "\"}");
            // An up-to-date client gets the string "-1" where the list would be. `ToJsonString`
            // keeps the quotes, so a bare number would not pass.
            Assert.Equal("\"-1\"", (await back.NextMessage("RECOVER"))!["move"]!.ToJsonString());

            // Play goes on with the recovered player.
            var resumed = new MatchDriver(mirror, new[] { a, back });
            await resumed.Step();
        }

        private async Task<TestPlayer> Reconnect(string name, string sessionId)
        {
            var back = await TestPlayerWithName(name);
            // Result 8 is asserted here so that a failed recovery shows up at once and not as a
            // missing message later.
            Assert.Equal(8, await back.Client.Recover(name, sessionId));
            return back;
        }

        private Task<TestPlayer> TestPlayerWithName(string name) => TestPlayer.Open(_server.Port, name);

        [Fact]
        public async Task Members_of_a_room_whose_state_is_gone_get_not_found_and_their_connections_closed()
        {
            // Check-ins two seconds apart here (250 ms on the test clock otherwise): the move below is read before
            // any connection's check-in can find the room gone and close it.
            await using Vantella.RealtimeServer.Hosting.RealtimeServerHost server = await ServerFixture.StartWith(o => o.HeartbeatInterval = TimeSpan.FromSeconds(2 / ServerFixture.Scale));
            var (a, b, mirror) = await TwoPlayerMatch(server.Port);
            await using var _a = a;
            await using var _b = b;
            // One move is played so that the room has a match under way, with something in the
            // move log, before its storage is wiped.
            await new MatchDriver(mirror, new[] { a, b }).Step();
            // The room's stored state goes, and so does the room itself, as with a store that lost it.
            var store = server.Services.GetRequiredKeyedService<IGrainStorage>(StateStores.Shared);
            // Type and key together address the stored record, so they must match those the room
            // itself uses.
            GrainId room = GrainId.Create("room", a.RoomId!);
            await store.ClearStateAsync("room", room, new GrainState<RoomState>(new RoomState()));
            await server.Services.GetRequiredService<MoveLog>().Clear(a.RoomId!);
            // An age of zero deactivates idle grains at once. It comes after both clears, so that
            // the room's next activation reads empty storage instead of going on from its memory.
            await server.Grains.GetGrain<IManagementGrain>(0).ForceActivationCollection(TimeSpan.Zero);

            TestPlayer onTurn = mirror.OnTurn == a.Name ? a : b;
            TestPlayer other = onTurn == a ? b : a;
            // The move is legal by the mirror, so 2 points to the missing room, where a refused
            // move would give 4.
            Assert.Equal(2, ProtocolClient.Result(await onTurn.SendMove(onTurn.Name, mirror.AnyCardOf(onTurn.Name))));
            foreach (TestPlayer player in new[] { onTurn, other })
            {
                // Each learns of it at its next check-in; both connections close, and nothing is left to recover.
                await Assert.ThrowsAnyAsync<Exception>(async () =>
                {
                    // Pings go on until one throws because the connection has closed. If all 100
                    // succeed, the lambda returns normally and `ThrowsAnyAsync` fails the test.
                    for (int i = 0; i < 100; i++)
                    {
                        await player.Client.Request("ping", timeout: TimeSpan.FromSeconds(1));
                        await Task.Delay(100);
                    }
                });
                await using var again = await TestPlayer.Open(server.Port, player.Name);
                // The session has gone along with the connection, so even the right name and
                // session id give 2.
                Assert.Equal(2, await again.Client.Recover(player.Name, player.Client.SessionId));
            }
        }

        [Fact]
        public async Task A_room_whose_people_all_left_during_a_match_leaves_no_stored_state_or_moves_behind()
        {
            var (a, b, mirror) = await TwoPlayerMatch();
            await using var _a = a;
            await using var _b = b;
            var driver = new MatchDriver(mirror, new[] { a, b });
            for (int i = 0; i < 3; i++) await driver.Step();
            string roomId = a.RoomId!;
            var store = _server.Server.Services.GetRequiredKeyedService<IGrainStorage>(StateStores.Shared);
            MoveLog moves = _server.Server.Services.GetRequiredService<MoveLog>();
            // Each call reads into a new `GrainState`, so nothing from the earlier read can be
            // taken for what is stored now.
            async Task<GrainState<RoomState>> Stored()
            {
                var stored = new GrainState<RoomState>(new RoomState());
                await store.ReadStateAsync("room", GrainId.Create("room", roomId), stored);
                return stored;
            }
            // The state is read while the match runs, for two reasons: it proves that there was
            // something to remove, and it supplies the match number needed after the state is
            // gone.
            RoomState before = (await Stored()).State!;
            Assert.Equal(roomId, before.Info?.Id);
            // Three driver steps are three logged moves.
            Assert.Equal(3, (await moves.Read(roomId, before.MatchNumber)).Length);

            foreach (TestPlayer player in new[] { a, b })
                Assert.Equal(0, ProtocolClient.Result(await player.Request("leaveRoom", new JsonObject { ["roomId"] = roomId })));

            // There is no delay before this read: the clean-up has to be finished by the time the
            // second leave is answered.
            GrainState<RoomState> after = await Stored();
            Assert.False(after.RecordExists);
            Assert.Null(after.State?.Info);
            // The old match number is essential, as the log returns an empty result for any other
            // match and the check would then prove nothing.
            Assert.Empty(await moves.Read(roomId, before.MatchNumber));
            // The room cannot be entered again by its id either; joining does not bring it back.
            Assert.Equal(2, ProtocolClient.Result(await a.Request("joinRoom", new JsonObject { ["roomId"] = roomId })));
        }

        [Fact]
        public async Task A_drop_longer_than_the_hold_turns_the_person_into_a_server_played_seat()
        {
            var (a, b, mirror) = await TwoPlayerMatch();
            await using var _a = a;
            string sessionId = b.Client.SessionId;
            b.Drop();
            await b.DisposeAsync();
            // At 33 nominal seconds the hold has run out, so B's seat passes to the server for
            // good.
            await Task.Delay(ServerFixture.Nominal(33));

            var driver = new MatchDriver(mirror, new[] { a, b });
            // B remains in the player list, but marking it silent keeps the driver from playing
            // through the disposed client.
            driver.Silent.Add(b.Name);
            await driver.PlayToEnd();
            Assert.Equal(40, mirror.Match.Counter);

            await using var late = await TestPlayerWithName(b.Name);
            // The same name and session id that would recover within the hold now give 2.
            Assert.Equal(2, await late.Client.Recover(b.Name, sessionId));
        }

        [Fact]
        public async Task A_pause_longer_than_the_absence_allowance_counts_as_a_departure()
        {
            var (a, b, mirror) = await TwoPlayerMatch();
            await using var _a = a;
            await using var _b = b;
            // B's connection stays open here. The absence starts from this reported pause, so the
            // allowance is tested apart from a dropped connection.
            await b.Request("zoneRpc", new JsonObject { ["function"] = "userPaused", ["args"] = new JsonArray(b.Name) });
            await Task.Delay(ServerFixture.Nominal(33));
            var driver = new MatchDriver(mirror, new[] { a, b });
            driver.Silent.Add(b.Name);
            await driver.PlayToEnd();
            JsonObject live = await a.Request("getLiveRoomInfo", new JsonObject { ["roomId"] = a.RoomId });
            // The whole list is compared, so B must be gone from the room and A must still be in
            // it.
            Assert.Equal(new[] { a.Name }, ((JsonArray)live["joinedUsers"]!).Select(n => n!.GetValue<string>()));
        }

        [Fact]
        public async Task Two_rematch_votes_deal_again_with_the_next_leader()
        {
            var (a, b, mirror) = await TwoPlayerMatch();
            await using var _a = a;
            await using var _b = b;
            await new MatchDriver(mirror, new[] { a, b }).PlayToEnd();
            // `Leader` is an index into `Seats`; it is turned into a name because "next" in the
            // new deal carries a name.
            string firstLeader = mirror.Match.Seats[mirror.Match.Leader].Id;

            await a.SendRoomChat("{\"id\":\"0\", \"sender_id\":\"" + a.Name + "\", \"move\":\"\", \"type\":\"RESTART\"}");
            // One vote of two must not deal, so the silence is checked before B votes.
            Assert.Null(await b.NextMessage("INITIALIZE", TimeSpan.FromMilliseconds(200)));
            await b.SendRoomChat("{\"id\":\"0\", \"sender_id\":\"" + b.Name + "\", \"move\":\"\", \"type\":\"RESTART\"}");
            JsonObject? again = await a.NextMessage("INITIALIZE");
            Assert.NotNull(again);
            Assert.NotNull(await b.NextMessage("INITIALIZE"));
            Assert.NotEqual(firstLeader, again!.Str("next"));
            // The new deal needs its own mirror, as the first one is at the end of its match. Its
            // counter starts again from 0, so one step brings it to 1.
            var second = new TableMirror(again);
            await new MatchDriver(second, new[] { a, b }).Step();
            Assert.Equal(1, second.Match.Counter);
        }

        [Fact]
        public async Task A_rematch_vote_expires_after_the_window()
        {
            var (a, b, mirror) = await TwoPlayerMatch();
            await using var _a = a;
            await using var _b = b;
            await new MatchDriver(mirror, new[] { a, b }).PlayToEnd();
            await a.SendRoomChat("{\"id\":\"0\", \"sender_id\":\"" + a.Name + "\", \"move\":\"\", \"type\":\"RESTART\"}");
            // A's vote lapses during this wait. B's later vote then stands alone, and with two
            // people in the room one vote does not deal.
            await Task.Delay(ServerFixture.Nominal(33));
            await b.SendRoomChat("{\"id\":\"0\", \"sender_id\":\"" + b.Name + "\", \"move\":\"\", \"type\":\"RESTART\"}");
            Assert.Null(await a.NextMessage("INITIALIZE", TimeSpan.FromMilliseconds(300)));
        }

        [Fact]
        public async Task The_people_still_at_the_table_are_told_when_a_person_leaves_during_the_match()
        {
            var (a, b, mirror) = await TwoPlayerMatch();
            await using var _a = a;
            await using var _b = b;
            await new MatchDriver(mirror, new[] { a, b }).Step();
            await b.Request("leaveRoom", new JsonObject { ["roomId"] = b.RoomId });

            JsonObject? left = await a.Client.WaitFor(e => e.Str("ev") == "userLeftRoom", TestPlayer.Wait);
            Assert.NotNull(left);
            Assert.Equal(b.Name, left!.Str("user"));
            Assert.Equal(a.RoomId, left.Str("roomId"));
            // The notice goes to those who stay, and the person leaving gets none.
            Assert.Null(await b.Client.WaitFor(e => e.Str("ev") == "userLeftRoom", TimeSpan.FromMilliseconds(200)));
            // and the server plays the seat from now on
            await new MatchDriver(mirror, new[] { a }).PlayToEnd();
        }

        [Fact]
        public async Task A_person_left_alone_after_a_match_starts_the_rematch_at_once()
        {
            var (a, b, mirror) = await TwoPlayerMatch();
            await using var _a = a;
            await using var _b = b;
            await new MatchDriver(mirror, new[] { a, b }).PlayToEnd();
            // With B gone, A is the only person whose vote counts, so the single RESTART below is
            // enough, unlike with two people present.
            await b.Request("leaveRoom", new JsonObject { ["roomId"] = b.RoomId });
            await a.SendRoomChat("{\"id\":\"0\", \"sender_id\":\"" + a.Name + "\", \"move\":\"\", \"type\":\"RESTART\"}");
            JsonObject? again = await a.NextMessage("INITIALIZE");
            var second = new TableMirror(again!);
            // The person who left is played by the server from now on.
            var driver = new MatchDriver(second, new[] { a });
            // Reaching the end with just A as a client shows that the server plays the other
            // seats, including the one B left.
            await driver.PlayToEnd();
        }
    }
}
