using System.Text.Json.Nodes;
using Vantella.RealtimeServer.Hosting;
using Vantella.RealtimeServer.Protocol;
using Vantella.RealtimeServer.RoomLogic;
using Vantella.RealtimeServer.Tools;

namespace Vantella.RealtimeServer.Tests
{
    /// <summary>One in-process node on a free port, its clock twenty times faster than real (30 s pass in 1.5 s).</summary>
    public sealed class ServerFixture : IAsyncLifetime
    {
        public const double Scale = 0.05;

        public RealtimeServerHost Server { get; private set; } = null!;
        public int Port => Server.Port;

        public static RealtimeServerOptions TestOptions() => new()
        {
            Port = 0,
            TimeScale = Scale,
            // Test clients do not ping: silence alone never drops them here.
            SilenceDrop = TimeSpan.FromSeconds(3000),
            // A test player takes its time on a loaded machine (30 s here); the turn limit's own test sets it back.
            TurnLimit = TimeSpan.FromSeconds(600),
            // The free seats of a room are filled 2 s after its first member subscribed: time enough on a loaded
            // machine for the test's other people to join it first.
            FillDelay = TimeSpan.FromSeconds(40),
        };

        public async Task InitializeAsync() => Server = await RealtimeServerHost.StartAsync(TestOptions());

        /// <summary>A node of its own on the test clock, with some options changed, and its source of chance if given.</summary>
        public static Task<RealtimeServerHost> StartWith(Action<RealtimeServerOptions> change, IRandomSource? random = null)
        {
            RealtimeServerOptions options = TestOptions();
            change(options);
            return RealtimeServerHost.StartAsync(options, random: random);
        }

        public async Task DisposeAsync() => await Server.DisposeAsync();

        /// <summary>A nominal duration of the service on the test clock, with a margin for the machine.</summary>
        public static TimeSpan Nominal(double seconds) => TimeSpan.FromSeconds(seconds * Scale);
    }

    /// <summary>A player of the tests: a protocol client with the steps the game's client takes.</summary>
    public sealed class TestPlayer : IAsyncDisposable
    {
        public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

        public ProtocolClient Client { get; } = new();
        public string Name { get; }
        public string? RoomId { get; private set; }

        private TestPlayer(string name) => Name = name;

        public static string NewName(string prefix) => prefix + Guid.NewGuid().ToString("N")[..12];

        /// <summary>A player with an open socket and no session yet (to recover one, or to send anything).</summary>
        public static async Task<TestPlayer> Open(int port, string name)
        {
            var player = new TestPlayer(name);
            await player.Client.Open(port);
            return player;
        }

        public static async Task<TestPlayer> Connect(int port, string? name = null)
        {
            var player = new TestPlayer(name ?? NewName("p"));
            await player.Client.Open(port);
            int result = await player.Client.Connect(player.Name, "cred-" + player.Name);
            Assert.Equal(0, result);
            return player;
        }

        public static JsonObject RandomProperties(int seats, string tag) => new()
        {
            ["numberOfPlayers2"] = seats, ["ApiVersion"] = "1", ["Privacy"] = "Random", ["Friend"] = "False", ["Started"] = "false",
            ["testTag"] = tag,
        };

        public Task<JsonObject> Request(string op, JsonObject? args = null) => Client.Request(op, args);

        /// <summary>Searches the rooms; joins the first or creates one; then subscribes. Tells whether it created.</summary>
        public async Task<bool> FindOrCreate(int seats, string tag)
        {
            JsonObject found = await Request("getRoomsWithProperties", new JsonObject { ["properties"] = RandomProperties(seats, tag) });
            Assert.Equal(0, ProtocolClient.Result(found));
            var rooms = (JsonArray)found["rooms"]!;
            bool created = false;
            string id;
            if (rooms.Count > 0)
            {
                id = rooms[0]!["id"]!.GetValue<string>();
            }
            else
            {
                JsonObject made = await Request("createRoom", new JsonObject
                {
                    ["name"] = "1.0_2.0", ["owner"] = Name, ["maxUsers"] = seats, ["properties"] = RandomProperties(seats, tag),
                });
                Assert.Equal(0, ProtocolClient.Result(made));
                id = made["room"]!["id"]!.GetValue<string>();
                created = true;
            }
            await JoinAndSubscribe(id);
            return created;
        }

        /// <summary>
        /// Two players pair by a search of their own (the first creates the room, the second finds it) and both get
        /// the match's description; the table mirror follows it from there. A room of more seats starts once the
        /// fill delay gave the free ones to computers.
        /// </summary>
        public static async Task<TableMirror> Pair(TestPlayer first, TestPlayer second, int seats = 2)
        {
            string tag = Guid.NewGuid().ToString("N");
            Assert.True(await first.FindOrCreate(seats, tag));
            Assert.False(await second.FindOrCreate(seats, tag));
            Assert.Equal(first.RoomId, second.RoomId);
            var mirror = new TableMirror((await first.NextMessage("INITIALIZE"))!);
            Assert.NotNull(await second.NextMessage("INITIALIZE"));
            return mirror;
        }

        public async Task JoinAndSubscribe(string roomId)
        {
            Assert.Equal(0, ProtocolClient.Result(await Request("joinRoom", new JsonObject { ["roomId"] = roomId })));
            Assert.Equal(0, ProtocolClient.Result(await Request("subscribeRoom", new JsonObject { ["roomId"] = roomId })));
            RoomId = roomId;
        }

        /// <summary>The next room chat or peers update of the given type, as its parsed payload.</summary>
        public async Task<JsonObject?> NextMessage(string type, TimeSpan? timeout = null)
        {
            JsonObject? ev = await Client.WaitFor(e => Frames.Parse(ProtocolClient.Payload(e) ?? "")?.Str("type") == type, timeout ?? Wait);
            return ev == null ? null : Frames.Parse(ProtocolClient.Payload(ev)!);
        }

        public Task<JsonObject> SendMove(string seat, int card) => Request("updatePeers", new JsonObject
        {
            ["data"] = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(RoomMatch.MoveMessage(0, seat, card))),
        });

        public Task<JsonObject> SendRoomChat(string text) => Request("chat", new JsonObject { ["message"] = text });

        /// <summary>Pings the service every second until disposed, as the game's client does, so that silence never drops it.</summary>
        public void KeepAlive()
        {
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        await Task.Delay(TimeSpan.FromSeconds(1));
                        await Client.SendRaw("{\"op\":\"ping\",\"rid\":0}");
                    }
                }
                catch (Exception)
                {
                }
            });
        }

        public void Drop() => Client.Drop();

        public ValueTask DisposeAsync() => Client.DisposeAsync();
    }

    /// <summary>A table that follows a match from its description and the moves relayed, to know hands and turns.</summary>
    public sealed class TableMirror
    {
        private readonly MatchFollower _follower;

        public TableMirror(JsonObject initialize)
        {
            _follower = MatchFollower.FromInitialize(initialize);
            Assert.Equal(_follower.Vantella, _follower.Match.DeckOrder[39]);
        }

        public RoomMatch Match => _follower.Match;

        public string OnTurn => _follower.OnTurn;

        /// <summary>Applies a relayed move; fails the test when the service relayed an illegal one.</summary>
        public void Apply(JsonObject move)
        {
            string? problem = _follower.Apply(move);
            Assert.True(problem == null, "the service relayed an illegal move: " + problem);
        }

        public int AnyCardOf(string seat) => _follower.AnyCardOf(seat);
    }
}

namespace Vantella.RealtimeServer.Tests
{
    /// <summary>Plays a match between test players through the service, checking every relayed move against a mirror table.</summary>
    public sealed class MatchDriver
    {
        private readonly List<TestPlayer> _players;

        public MatchDriver(TableMirror mirror, IEnumerable<TestPlayer> players)
        {
            Mirror = mirror;
            _players = players.ToList();
        }

        public TableMirror Mirror { get; }
        /// <summary>Players who do not play their own turns (dropped or gone): the test only listens with the others.</summary>
        public HashSet<string> Silent { get; } = new();

        private IEnumerable<TestPlayer> Listening => _players.Where(p => !Silent.Contains(p.Name));

        /// <summary>One move: the player on turn plays any card it holds, or the service plays for a server seat.</summary>
        public async Task<JsonObject> Step()
        {
            string seat = Mirror.OnTurn;
            TestPlayer? mover = _players.FirstOrDefault(p => p.Name == seat && !Silent.Contains(p.Name));
            if (mover != null)
            {
                int card = Mirror.AnyCardOf(seat);
                var expected = Frames.Parse(RoomMatch.MoveMessage(Mirror.Match.Counter, seat, card))!;
                await mover.SendMove(seat, card);
                Mirror.Apply(expected);
                foreach (TestPlayer other in Listening.Where(p => p != mover))
                {
                    JsonObject? relayed = await other.NextMessage("PLAY_CARD");
                    Assert.NotNull(relayed);
                    Assert.Equal(expected.Text(), relayed!.Text());
                }
                return expected;
            }
            JsonObject? first = null;
            foreach (TestPlayer listener in Listening)
            {
                JsonObject? relayed = await listener.NextMessage("PLAY_CARD");
                Assert.NotNull(relayed);
                Assert.Equal(seat, relayed!.Str("sender_id"));
                if (first == null)
                {
                    first = relayed;
                    Mirror.Apply(relayed);
                }
                else
                {
                    Assert.Equal(first.Text(), relayed.Text());
                }
            }
            return first ?? throw new InvalidOperationException("nobody listens");
        }

        public async Task PlayToEnd()
        {
            while (!Mirror.Match.IsOver) await Step();
        }
    }
}
