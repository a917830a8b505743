/*
 * Takes rooms from search or creation to a started or finished match over real connections, and
 * checks computer seats, invitations, result codes, privacy and lobby notices on the way. A match
 * begins for the clients with an INITIALIZE message; a TableMirror is built from it, and
 * MatchDriver plays the connected players' seats on that mirror. In these tests 0 means success, 2
 * an unknown room and 4 a refusal. The tests share one server, so random tags in the room
 * properties keep one test's searches from finding another's rooms.
 */
using System.Text.Json.Nodes;
using Vantella.RealtimeServer.Protocol;
using Vantella.RealtimeServer.Tools;

namespace Vantella.RealtimeServer.Tests.Grains
{
    public class MatchmakingTests : IClassFixture<ServerFixture>
    {
        private readonly ServerFixture _server;

        public MatchmakingTests(ServerFixture server) => _server = server;

        [Fact]
        public async Task Two_searches_pair_and_a_third_finds_none()
        {
            string tag = Guid.NewGuid().ToString("N");
            await using var a = await TestPlayer.Connect(_server.Port);
            await using var b = await TestPlayer.Connect(_server.Port);
            await using var c = await TestPlayer.Connect(_server.Port);

            // The result tells whether the caller had to make the room: true for a, who finds none
            // with this tag, and false for b, who is led into a's room.
            Assert.True(await a.FindOrCreate(2, tag));
            Assert.False(await b.FindOrCreate(2, tag));
            Assert.Equal(a.RoomId, b.RoomId);

            JsonObject? initA = await a.NextMessage("INITIALIZE");
            JsonObject? initB = await b.NextMessage("INITIALIZE");
            Assert.NotNull(initA);
            // The whole text is compared, because both players must start from exactly the same
            // table.
            Assert.Equal(initA!.Text(), initB!.Text());
            JsonObject? bot = await a.NextMessage("BOT");
            Assert.Equal("\"\"", bot!["move"]!.ToJsonString());
            Assert.NotNull(await b.NextMessage("BOT"));

            // Flattens teams and then players in the order they were sent, so the check also fixes
            // the seating: the room's maker first, the joiner second.
            var seats = ((JsonArray)initA["move"]!["teams"]!).SelectMany(t => (JsonArray)t!["players"]!).Select(p => p!["id"]!.GetValue<string>()).ToList();
            Assert.Equal(new[] { a.Name, b.Name }, seats);

            JsonObject none = await c.Request("getRoomsWithProperties", new JsonObject { ["properties"] = TestPlayer.RandomProperties(2, tag) });
            // Finding nothing is a success with an empty list, not an error code.
            Assert.Equal(0, ProtocolClient.Result(none));
            Assert.Empty((JsonArray)none["rooms"]!);

            JsonObject live = await c.Request("getLiveRoomInfo", new JsonObject { ["roomId"] = a.RoomId });
            // The flag travels as the text "true"; a JSON boolean would make GetValue<string>
            // throw.
            Assert.Equal("true", live["properties"]!["Started"]!.GetValue<string>());
            // Knowing the id of a started room does not let a third player in.
            Assert.Equal(4, ProtocolClient.Result(await c.Request("joinRoom", new JsonObject { ["roomId"] = a.RoomId })));
        }

        [Fact]
        public async Task The_match_description_is_written_in_the_clients_form()
        {
            string tag = Guid.NewGuid().ToString("N");
            await using var a = await TestPlayer.Connect(_server.Port);
            await using var b = await TestPlayer.Connect(_server.Port);
            // Profile data is JSON text inside a JSON string. Parsed, the name reads Ann "the"
            // {best}\ and the image holds [1]; quotes, braces, brackets and backslashes must all
            // be gone from the match description. It is stored before the search, since the match
            // may start as soon as b joins.
            await a.Request("setCustomUserData", new JsonObject
            {
                ["user"] = a.Name,
                ["data"] = "{\"id\":\"" + a.Name + "\", \"name\":\"Ann \\\"the\\\" {best}\\\\\", \"image\":\"http://x/[1].png\", \"app42id\":\"LONG-SECRET-ID\", \"app_version\":\"2.1\", \"check\":\"77\"}",
            });
            await a.FindOrCreate(2, tag);
            await b.FindOrCreate(2, tag);
            // Waits for the raw payload instead of using NextMessage, because spacing and the
            // order of the fields are under test and parsing would lose them. Player b listens, so
            // this is a's profile as an opponent receives it.
            JsonObject? ev = await b.Client.WaitFor(e => e.Str("ev") == "chat" && (ProtocolClient.Payload(e) ?? "").Contains("INITIALIZE"), TestPlayer.Wait);
            string text = ProtocolClient.Payload(ev!)!;

            Assert.StartsWith("{\"id\":\"0\", \"sender_id\":\"server\", \"move\":{\"teams\":[ {\"id\":\"0\", \"carte_prese\":[  ], \"players\":[ {\"id\":\"" + a.Name
                + "\", \"name\":\"Ann the best\", \"image\":\"http://x/1.png\", \"app42id\":\"" + a.Name + "\", \"app_version\":\"2.1\", \"social\":[  ], \"cards\":[  ]} ]}, ", text);
            // The player to move is read from the text itself, as the test does not fix who
            // begins.
            Assert.EndsWith("]}, \"type\":\"INITIALIZE\", \"next\":\"" + Frames.Parse(text)!.Str("next") + "\"}", text);
            Assert.DoesNotContain("\\", text);
            Assert.DoesNotContain("LONG-SECRET-ID", text);
            // Player b stored no profile, so its user name serves as the display name and the
            // image stays empty.
            Assert.Contains("\"name\":\"" + b.Name + "\", \"image\":\"\"", text);
        }

        [Fact]
        public async Task A_lone_searcher_gets_a_server_seat_after_the_fill_delay_and_the_server_plays_it()
        {
            await using var a = await TestPlayer.Connect(_server.Port);
            // Nobody else searches with this tag, so the second seat can be filled only by the
            // server.
            Assert.True(await a.FindOrCreate(2, Guid.NewGuid().ToString("N")));
            JsonObject? init = await a.NextMessage("INITIALIZE");
            Assert.NotNull(init);
            var mirror = new TableMirror(init!);
            string computer = mirror.Match.Seats.Single(s => s.Id != a.Name).Id;
            Assert.Matches("^server[0-9]{4}$", computer);
            // Index 6 skips the letters of "server": a seat with the id server1234 is shown to
            // players as 1234.
            Assert.Equal(computer[6..], mirror.Match.Seats.Single(s => s.Id == computer).Name);
            Assert.Equal("\"\"", (await a.NextMessage("BOT"))!["move"]!.ToJsonString());

            // Only a is handed to the driver, so the match can reach its end only if the server
            // makes the computer's moves.
            var driver = new MatchDriver(mirror, new[] { a });
            await driver.PlayToEnd();
            Assert.Equal(40, mirror.Match.Counter);
        }

        /// <summary>
        /// The expected counts divide evenly among the seats: 39 is 13 for each of three, 40 is 10
        /// for each of four.
        /// </summary>
        [Theory]
        [InlineData(3, 39)]
        [InlineData(4, 40)]
        public async Task Three_and_four_seat_matches_play_to_the_end(int seats, int moves)
        {
            await using var a = await TestPlayer.Connect(_server.Port);
            await using var b = await TestPlayer.Connect(_server.Port);
            // Two players connect whatever the size, which leaves one seat for the server in a
            // match of three and two in a match of four.
            TableMirror mirror = await TestPlayer.Pair(a, b, seats);
            Assert.Equal(seats, mirror.Match.SeatCount);
            await new MatchDriver(mirror, new[] { a, b }).PlayToEnd();
            Assert.Equal(moves, mirror.Match.Counter);
        }

        [Fact]
        public async Task A_player_who_leaves_a_running_match_plays_the_next_rooms_match_on_the_same_connection()
        {
            await using var a = await TestPlayer.Connect(_server.Port);
            await using var b = await TestPlayer.Connect(_server.Port);
            await using var c = await TestPlayer.Connect(_server.Port);
            // One step is played first, so that a leaves a match in progress and not one that has
            // merely been set up.
            await new MatchDriver(await TestPlayer.Pair(a, b), new[] { a, b }).Step();
            // The old room goes on with b and a computer in a's seat.
            string oldRoom = a.RoomId!;
            Assert.Equal(0, ProtocolClient.Result(await a.Request("leaveRoom", new JsonObject { ["roomId"] = oldRoom })));

            TableMirror mirror = await TestPlayer.Pair(a, c);
            // Without a different room, the full match below would say nothing about moving from
            // one room to the next.
            Assert.NotEqual(oldRoom, a.RoomId);
            await new MatchDriver(mirror, new[] { a, c }).PlayToEnd();
            Assert.Equal(40, mirror.Match.Counter);
        }

        [Fact]
        public async Task A_stranger_joining_an_invitation_room_gets_4_and_the_friend_starts_the_match()
        {
            await using var invited = await TestPlayer.Connect(_server.Port);
            await using var inviter = await TestPlayer.Connect(_server.Port);
            await using var stranger = await TestPlayer.Connect(_server.Port);
            // The invited player owns the room and friendID names the inviter, so those two are
            // the only users expected in it.
            JsonObject made = await invited.Request("createRoom", new JsonObject
            {
                ["name"] = "3.5_1.0", ["owner"] = invited.Name, ["maxUsers"] = 2,
                ["properties"] = new JsonObject
                {
                    ["friendID"] = inviter.Name, ["friendName"] = "Bob", ["ApiVersion"] = "1", ["numberOfPlayers2"] = 2,
                    ["Friend"] = "False", ["Privacy"] = "Invite", ["Started"] = "false",
                },
            });
            string roomId = made["room"]!["id"]!.GetValue<string>();
            // Tried while the room is still empty, so the refusal cannot come from a lack of
            // seats.
            Assert.Equal(4, ProtocolClient.Result(await stranger.Request("joinRoom", new JsonObject { ["roomId"] = roomId })));
            // The match starts once both players have joined and subscribed; either may come
            // first, and here the owner does.
            await invited.JoinAndSubscribe(roomId);
            await inviter.JoinAndSubscribe(roomId);
            Assert.NotNull(await invited.NextMessage("INITIALIZE"));
            Assert.NotNull(await inviter.NextMessage("INITIALIZE"));
        }

        [Fact]
        public async Task An_invitation_room_whose_friend_never_comes_gets_a_computer_after_the_join_timeout()
        {
            await using var invited = await TestPlayer.Connect(_server.Port);
            // The friend is a newly made name that never connects, so the second seat stays free
            // until the server takes it.
            JsonObject made = await invited.Request("createRoom", new JsonObject
            {
                ["name"] = "3.5_1.0", ["owner"] = invited.Name, ["maxUsers"] = 2,
                ["properties"] = new JsonObject
                {
                    ["friendID"] = TestPlayer.NewName("gone"), ["friendName"] = "Bob", ["ApiVersion"] = "1", ["numberOfPlayers2"] = 2,
                    ["Friend"] = "False", ["Privacy"] = "Invite", ["Started"] = "false",
                },
            });
            await invited.JoinAndSubscribe(made["room"]!["id"]!.GetValue<string>());
            JsonObject? init = await invited.NextMessage("INITIALIZE");
            // Receiving INITIALIZE already shows that the match did not wait for ever; the seat
            // check shows who filled the gap.
            Assert.Contains(new TableMirror(init!).Match.Seats, s => s.IsComputer);
        }

        [Fact]
        public async Task One_users_repeated_searches_do_not_hide_a_room_from_others()
        {
            string tag = Guid.NewGuid().ToString("N");
            await using var owner = await TestPlayer.Connect(_server.Port);
            await using var repeater = await TestPlayer.Connect(_server.Port);
            await using var fresh = await TestPlayer.Connect(_server.Port);
            JsonObject made = await owner.Request("createRoom", new JsonObject
            {
                ["name"] = "1.0_2.0", ["owner"] = owner.Name, ["maxUsers"] = 2, ["properties"] = TestPlayer.RandomProperties(2, tag),
            });
            string roomId = made["room"]!["id"]!.GetValue<string>();
            // Joined but not listening yet, so that the room waits for its second player however long the test takes.
            Assert.Equal(0, ProtocolClient.Result(await owner.Request("joinRoom", new JsonObject { ["roomId"] = roomId })));
            // Builds new properties on each call, since a JSON node cannot be placed in two
            // requests.
            JsonObject Search() => new() { ["properties"] = TestPlayer.RandomProperties(2, tag) };

            // Searching again and again for longer than a search holds a seat, without ever joining.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Three times the nominal five seconds, with a search about every half second, makes
            // up to some 30 searches. If each one renewed the repeater's hold on the seat, the
            // hold would never run out and the room would stay hidden from others.
            while (clock.Elapsed < ServerFixture.Nominal(5) * 3)
            {
                await repeater.Request("getRoomsWithProperties", Search());
                await Task.Delay(ServerFixture.Nominal(0.5));
            }
            // This user has not searched before, so the result cannot depend on a hold of its own.
            // Assert.Single fails for an empty list as well as for a second room.
            JsonObject found = await fresh.Request("getRoomsWithProperties", Search());
            Assert.Equal(roomId, Assert.Single((JsonArray)found["rooms"]!)!["id"]!.GetValue<string>());
        }

        [Fact]
        public async Task Outsiders_learn_neither_the_members_of_a_room_nor_who_sent_an_invitation()
        {
            string tag = Guid.NewGuid().ToString("N");
            await using var a = await TestPlayer.Connect(_server.Port);
            await using var b = await TestPlayer.Connect(_server.Port);
            await using var outsider = await TestPlayer.Connect(_server.Port);
            // Three seats with two players in them keep a seat open, so the room has members to
            // hide and can still turn up in a search.
            await a.FindOrCreate(3, tag);
            await b.FindOrCreate(3, tag);

            JsonObject inside = await a.Request("getLiveRoomInfo", new JsonObject { ["roomId"] = a.RoomId });
            // A member sees the names, in the order of joining; the same request from outside is
            // checked next.
            Assert.Equal(new[] { a.Name, b.Name }, ((JsonArray)inside["joinedUsers"]!).Select(n => n!.GetValue<string>()));
            JsonObject outside = await outsider.Request("getLiveRoomInfo", new JsonObject { ["roomId"] = a.RoomId });
            Assert.Equal(0, ProtocolClient.Result(outside));
            // Somebody is in (a list), but not who; the owner is not named either.
            Assert.Empty((JsonArray)outside["joinedUsers"]!);
            Assert.Equal("", outside["room"]!["owner"]!.GetValue<string>());
            // Searches the whole reply, so the name would be caught in any field, not only in the
            // two checked above.
            Assert.DoesNotContain(a.Name, outside.Text());

            // An invitation room the invited player made for its inviter.
            string inviter = TestPlayer.NewName("inviter");
            JsonObject made = await b.Request("createRoom", new JsonObject
            {
                ["name"] = "3.5_1.0", ["owner"] = b.Name, ["maxUsers"] = 2,
                ["properties"] = new JsonObject
                {
                    ["friendID"] = inviter, ["friendName"] = "Ivo", ["ApiVersion"] = "1", ["numberOfPlayers2"] = 2,
                    ["Friend"] = "False", ["Privacy"] = "Invite", ["Started"] = "false",
                },
            });
            string invitationRoom = made["room"]!["id"]!.GetValue<string>();
            // An empty filter asks for rooms of every kind, so the invitation room would be listed
            // if nothing held it back.
            JsonObject everything = await outsider.Request("getRoomsWithProperties", new JsonObject { ["properties"] = new JsonObject() });
            Assert.DoesNotContain(invitationRoom, everything.Text());
            Assert.DoesNotContain(inviter, everything.Text());
            // Player b sits in the listed room and owns the hidden one, so its name could leak
            // from either.
            Assert.DoesNotContain(b.Name, everything.Text());
            // Guards the checks above, which would also pass if the search had returned nothing.
            Assert.Contains(a.RoomId!, everything.Text());
        }

        [Fact]
        public async Task Room_requests_answer_with_the_documented_codes()
        {
            await using var a = await TestPlayer.Connect(_server.Port);
            await using var b = await TestPlayer.Connect(_server.Port);
            // Cloned for every request, because a node that already belongs to one JsonObject
            // cannot be added to another.
            var props = TestPlayer.RandomProperties(2, Guid.NewGuid().ToString("N"));
            // Each of the three refused requests differs from the accepted one in a single value:
            // another user as owner, 3 seats with properties for 2, and 5 seats.
            Assert.Equal(4, ProtocolClient.Result(await a.Request("createRoom", new JsonObject { ["name"] = "n", ["owner"] = b.Name, ["maxUsers"] = 2, ["properties"] = props.DeepClone() })));
            Assert.Equal(4, ProtocolClient.Result(await a.Request("createRoom", new JsonObject { ["name"] = "n", ["owner"] = a.Name, ["maxUsers"] = 3, ["properties"] = props.DeepClone() })));
            Assert.Equal(4, ProtocolClient.Result(await a.Request("createRoom", new JsonObject { ["name"] = "n", ["owner"] = a.Name, ["maxUsers"] = 5, ["properties"] = props.DeepClone() })));
            JsonObject made = await a.Request("createRoom", new JsonObject { ["name"] = "n", ["owner"] = a.Name, ["maxUsers"] = 2, ["properties"] = props.DeepClone() });
            string id = made["room"]!["id"]!.GetValue<string>();

            JsonObject empty = await a.Request("getLiveRoomInfo", new JsonObject { ["roomId"] = id });
            Assert.Equal(0, ProtocolClient.Result(empty));
            // An empty room has no member list at all, whereas an occupied one gives outsiders an
            // empty list; a client can thus tell the two apart without learning names.
            Assert.Null(empty["joinedUsers"]);
            Assert.Equal(2, ProtocolClient.Result(await a.Request("getLiveRoomInfo", new JsonObject { ["roomId"] = "nosuchroom" })));
            Assert.Equal(2, ProtocolClient.Result(await a.Request("joinRoom", new JsonObject { ["roomId"] = "nosuchroom" })));
            // Owning a room is not being in it: a has not joined yet, so there is nothing to
            // leave.
            Assert.Equal(4, ProtocolClient.Result(await a.Request("leaveRoom", new JsonObject { ["roomId"] = id })));

            Assert.Equal(0, ProtocolClient.Result(await a.Request("joinRoom", new JsonObject { ["roomId"] = id })));
            // Even the owner cannot delete the room while somebody is in it, here the owner alone;
            // leaving has to come first.
            Assert.Equal(4, ProtocolClient.Result(await a.Request("deleteRoom", new JsonObject { ["roomId"] = id })));
            Assert.Equal(0, ProtocolClient.Result(await a.Request("leaveRoom", new JsonObject { ["roomId"] = id })));
            // Empty now, the room is still only its owner's to delete.
            Assert.Equal(4, ProtocolClient.Result(await b.Request("deleteRoom", new JsonObject { ["roomId"] = id })));
            JsonObject deleted = await a.Request("deleteRoom", new JsonObject { ["roomId"] = id });
            Assert.Equal(0, ProtocolClient.Result(deleted));
            // The reply to a deletion still describes the room, though the next request for the
            // same id answers 2 as for one that never existed.
            Assert.Equal(id, deleted["room"]!["id"]!.GetValue<string>());
            Assert.Equal(2, ProtocolClient.Result(await a.Request("deleteRoom", new JsonObject { ["roomId"] = id })));
        }

        [Fact]
        public async Task Lobby_presence_is_told_to_subscribers_and_a_room_join_takes_the_user_out()
        {
            await using var watcher = await TestPlayer.Connect(_server.Port);
            await using var a = await TestPlayer.Connect(_server.Port);
            // The watcher subscribes before a joins, since it can count only on notices sent after
            // that.
            await watcher.Request("subscribeLobby");
            await a.Request("joinLobby");
            // Joining twice must do no harm: the user is still listed as present, and one room
            // join is enough to take it out again.
            await a.Request("joinLobby");
            Assert.NotNull(await watcher.Client.WaitFor(e => e.Str("ev") == "userJoinedLobby" && e.Str("user") == a.Name, TestPlayer.Wait));
            JsonObject info = await watcher.Request("getLiveLobbyInfo");
            Assert.Contains(a.Name, ((JsonArray)info["joinedUsers"]!).Select(n => n!.GetValue<string>()));

            // A client reports its own pause through this call, and lobby subscribers receive it
            // as a userPaused event.
            await a.Request("zoneRpc", new JsonObject { ["function"] = "userPaused", ["args"] = new JsonArray(a.Name) });
            JsonObject? paused = await watcher.Client.WaitFor(e => e.Str("ev") == "userPaused", TestPlayer.Wait);
            Assert.Equal(a.Name, paused!.Str("user"));
            // The function name is checked, so a call the server does not know is refused.
            Assert.Equal(4, ProtocolClient.Result(await a.Request("zoneRpc", new JsonObject { ["function"] = "other" })));

            // No request to leave the lobby is sent; entering a room is what must produce the
            // userLeftLobby notice. The fresh tag makes a open a room of its own.
            await a.FindOrCreate(2, Guid.NewGuid().ToString("N"));
            Assert.NotNull(await watcher.Client.WaitFor(e => e.Str("ev") == "userLeftLobby" && e.Str("user") == a.Name, TestPlayer.Wait));
        }
    }
}
