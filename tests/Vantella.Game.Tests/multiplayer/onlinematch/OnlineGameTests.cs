/*
 * Plays online matches to their end and compares the cards laid on the host's table with those a
 * remote player recorded, or checks how the match copes with a refusal, a leaver or a rematch. A
 * test starts the service, lets a RemotePlayer open a room, and only then connects a Host that
 * searches for it. From there two sides run at once: RemotePlayer.Play on the thread pool, and the
 * host's frames on the test thread, which advance only while Host.Pump is looping. Blocking calls
 * to the service therefore go through RunSync. Host also sets process-wide services and overrides,
 * so it has to be disposed before another one is built.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Vantella.Core;
using Vantella.Game.Tests.Match.Flow;
using Vantella.Game.Tests.Screens.UIServices.Spinner;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.RealtimeServer.Hosting;
using Vantella.RealtimeServer.Protocol;
using Vantella.RealtimeServer.RoomLogic;
using Vantella.RealtimeServer.Tools;
using Vantella.Screens.UIServices;
using Vantella.Service.Match;
using Vantella.Service.Multiplayer;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Multiplayer.OnlineMatch;

using OnlineMatch = Vantella.Service.Multiplayer.OnlineMatch;

/// <summary>
/// A game host (the real match flow and multiplayer client) against the in-process room service, with the other
/// seats taken by protocol players that play legal cards and by the service's own computer seats.
/// </summary>
public sealed class OnlineGameTests
{
    // On the fast clock the turn limit would be 3 s: a table on a loaded machine may take longer over a turn.
    // Twenty times faster than real. A room's free seats fill 2 s after its first member listens: time enough on a
    // loaded machine for the host to find the remote player's room first.
    private static RealtimeServerOptions ServerOptions() => new()
    {
        Port = 0, TimeScale = 0.05, SilenceDrop = TimeSpan.FromHours(1), TurnLimit = TimeSpan.FromHours(1), FillDelay = TimeSpan.FromSeconds(40),
    };

    /// <summary>A protocol player: sits in a room, follows the match and plays a legal card on each of its turns.</summary>
    private sealed class RemotePlayer : IAsyncDisposable
    {
        public readonly ProtocolClient Client = new();
        /// <summary>
        /// Card IDs in the order they were played, this player's own and the relayed ones alike.
        /// Play appends and never clears, so a second match would continue the same list. It is
        /// filled on a pool thread, and the tests read it only once the Play task has finished.
        /// </summary>
        public readonly List<int> Seen = new();
        public MatchFollower? Follower;

        /// <summary>
        /// Takes the first room the search returns, or creates one if there is none. Because the
        /// search and the creation use the same properties, a later player asking for the same
        /// number of seats can land in this room.
        /// </summary>
        public async Task Join(int port, string name, int seats)
        {
            await Client.Open(port);
            Assert.Equal(0, await Client.Connect(name, "cred-" + name));
            JsonObject found = await Client.Request("getRoomsWithProperties", new JsonObject { ["properties"] = Properties(seats) });
            var rooms = (JsonArray)found["rooms"]!;
            string id;
            if (rooms.Count > 0) id = rooms[0]!["id"]!.GetValue<string>();
            else
            {
                JsonObject made = await Client.Request("createRoom", new JsonObject
                {
                    ["name"] = "r", ["owner"] = name, ["maxUsers"] = seats, ["properties"] = Properties(seats),
                });
                id = made["room"]!["id"]!.GetValue<string>();
            }
            // Joining comes first and is awaited, so the player is already a member when it starts
            // to listen. Listening is also what starts the countdown for filling the free seats.
            await Client.Request("joinRoom", new JsonObject { ["roomId"] = id });
            await Client.Request("subscribeRoom", new JsonObject { ["roomId"] = id });
        }

        /// <summary>
        /// Builds a new object on each call, because a JsonNode can have only one parent and Join
        /// puts the properties into two different requests.
        /// </summary>
        private static JsonObject Properties(int seats) => new()
        {
            ["numberOfPlayers2"] = seats, ["ApiVersion"] = "1", ["Privacy"] = "Random", ["Friend"] = "False", ["Started"] = "false",
        };

        /// <summary>Plays the match (or its first moves): applies every move relayed and answers its own turns.</summary>
        public async Task Play() => await Play(int.MaxValue);

        /// <summary>
        /// The limit is compared with the match's own counter, not with the number of cards this
        /// player has put down. Play(6) therefore stops once the counter reaches 6, whoever made
        /// the moves. Each call waits for a new INITIALIZE and replaces Follower, which is how one
        /// player can go through a rematch.
        /// </summary>
        public async Task Play(int moves)
        {
            JsonObject? init = await WaitPayload("INITIALIZE");
            Follower = MatchFollower.FromInitialize(init!);
            while (!Follower.Match.IsOver && Follower.Match.Counter < moves)
            {
                string seat = Follower.OnTurn;
                if (seat == Client.User)
                {
                    int card = Follower.AnyCardOf(seat);
                    // This local copy carries the follower's counter, while the message sent below
                    // has 0 in that place. The own move is applied from this copy after the
                    // service has answered, so this branch does not wait for a relayed PLAY_CARD.
                    var move = Frames.Parse(RoomMatch.MoveMessage(Follower.Match.Counter, seat, card))!;
                    await Client.Request("updatePeers", new JsonObject
                    {
                        ["data"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(RoomMatch.MoveMessage(0, seat, card))),
                    });
                    // A null result means that the follower accepted the move. Anything else
                    // faults the Play task, which most of the waiting tests watch for through
                    // IsFaulted or see when they collect the task.
                    Assert.Null(Follower.Apply(move));
                    Seen.Add(card);
                    continue;
                }
                JsonObject? relayed = await WaitPayload("PLAY_CARD");
                Assert.NotNull(relayed);
                Assert.Null(Follower.Apply(relayed!));
                Seen.Add(relayed!.Int("move")!.Value);
            }
        }

        /// <summary>
        /// Skips events until one has a payload of the wanted type, then parses that payload again
        /// to return it. A null from the 30-second wait is passed on to the caller. Play depends on
        /// successive calls for PLAY_CARD giving successive moves, not the same event again.
        /// </summary>
        private async Task<JsonObject?> WaitPayload(string type)
        {
            JsonObject? ev = await Client.WaitFor(e => Frames.Parse(ProtocolClient.Payload(e) ?? "")?.Str("type") == type, TimeSpan.FromSeconds(30));
            return ev == null ? null : Frames.Parse(ProtocolClient.Payload(ev)!);
        }

        public ValueTask DisposeAsync() => Client.DisposeAsync();
    }

    private sealed class Host : IDisposable
    {
        public readonly FlowWorld World = new();
        public readonly AppWarpService Client;

        /// <summary>
        /// The order matters: the address, the network state and the spinner service are in place
        /// before AppWarpService is created. World is a field initializer, so it already exists
        /// when this body runs.
        /// </summary>
        public Host(int port)
        {
            ConfigAssets.Register(ServiceKeys.AssetName, new ServiceKeys { appWarpIp = "127.0.0.1", appWarpPort = port });
            NetworkStatus.SetOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
            Services.RegisterInstance<ISpinnerService>(new SpinnerDouble());
            AppWarpService.Create();
            Client = Services.Get<AppWarpService>();
            // The handler already installed is kept and called first, so the world's own reaction
            // to opened panels still happens.
            Action<string, Zentaro.Tamboro.Navigation.Core.IPanelContext?>? endPanel = World.Navigator.AfterOpen;
            World.Navigator.AfterOpen = (panel, context) =>
            {
                endPanel?.Invoke(panel, context);
                // Opening the Match panel is what brings the match service into the match here.
                // OnEnter is handed to World.User.Later rather than called inside the navigator's
                // callback.
                if (panel == "Match" && context is StartMatchCtx start) World.User.Later = () => World.Service.OnEnter(start);
            };
            World.BindFrameContext();
        }

        /// <summary>
        /// Steps frames on the calling thread until the condition holds, and returns false on
        /// timeout so that the caller can assert with its own message. The limit is real time, not
        /// game time. The short sleep leaves room for the pool threads that run the remote players.
        /// </summary>
        public bool Pump(Func<bool> condition, double realSeconds = 30)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < realSeconds)
            {
                if (condition()) return true;
                World.Host.Step();
                Thread.Sleep(1);
            }
            // One last check, since the final step may have met the condition just as the time ran
            // out.
            return condition();
        }

        /// <summary>
        /// The overrides outlive the world unless they are undone here, and the next test would
        /// then start with this host's network state and service address.
        /// </summary>
        public void Dispose()
        {
            World.Dispose();
            NetworkStatus.SetOverride(null);
            ConfigAssets.Clear();
        }
    }

    /// <summary>
    /// With two seats the two people fill the room. With four, one remote and the host leave 4 - 2
    /// = 2 seats for the service's computer players.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(4, 1)]
    public void Random_matchmaking_seats_the_host_and_every_table_plays_the_same_cards(int seats, int remotes)
    {
        RealtimeServerHost server = RunSync(() => RealtimeServerHost.StartAsync(ServerOptions()));
        var others = Enumerable.Range(0, remotes).Select(_ => new RemotePlayer()).ToList();
        try
        {
            // The lambda captures the loop variable itself, which works because RunSync blocks
            // until the join is done. The random suffix keeps user names distinct.
            for (int i = 0; i < others.Count; i++) RunSync(() => others[i].Join(server.Port, "remote" + i + Guid.NewGuid().ToString("N")[..6], seats));
            // Each player's 30-second wait for INITIALIZE begins about here, so the host's connect
            // and room search below have to fit within it.
            List<Task> playing = others.Select(o => Task.Run(o.Play)).ToList();

            using var host = new Host(server.Port);
            Task connect = host.Client.RetryConnect();
            Assert.True(host.Pump(() => connect.IsCompleted && host.Client.ConnectionState == 2));
            host.Client.StartLookingForRoom(seats);
            Assert.True(host.Pump(() => host.World.Service.CurrentMatch is OnlineMatch), "the online match did not start");
            Assert.False(GlobalData.IsLookingForRandomMatch);
            Assert.Equal(seats, host.World.Service.CurrentMatch!.NumberOfPlayers);

            // A faulted player ends this wait early instead of using up the 60 seconds. It also
            // counts as completed in the next wait, and GetResult then rethrows its own exception.
            Assert.True(host.Pump(() => host.World.MatchEnds == 1 || playing.Any(t => t.IsFaulted), 60), "the match did not end");
            Assert.True(host.Pump(() => playing.All(t => t.IsCompleted)), "the other tables did not finish");
            foreach (Task t in playing) t.GetAwaiter().GetResult();
            List<int> hostCards = host.World.PlayedOnTable.Select(c => c.ID).ToList();
            // Three seats cannot share 40 cards evenly: 13 each makes 39. Two and four seats use
            // all 40.
            Assert.Equal(seats == 3 ? 39 : 40, hostCards.Count);
            foreach (RemotePlayer other in others) Assert.Equal(other.Seen, hostCards);
        }
        finally
        {
            // The host is already gone here, as its using scope ends with the try block. The
            // players go next and the server last.
            foreach (RemotePlayer o in others) RunSync(() => o.DisposeAsync().AsTask());
            RunSync(() => server.DisposeAsync().AsTask());
        }
    }

    /// <summary>
    /// Returns with the host in its match but the remote player not yet playing: the caller starts
    /// Play, and must pass all three objects to Close.
    /// </summary>
    private (RealtimeServerHost Server, RemotePlayer Other, Host Host) TwoSeatGame()
    {
        RealtimeServerHost server = RunSync(() => RealtimeServerHost.StartAsync(ServerOptions()));
        var other = new RemotePlayer();
        RunSync(() => other.Join(server.Port, "remote" + Guid.NewGuid().ToString("N")[..6], 2));
        var host = new Host(server.Port);
        Task connect = host.Client.RetryConnect();
        Assert.True(host.Pump(() => connect.IsCompleted && host.Client.ConnectionState == 2));
        host.Client.StartLookingForRoom(2);
        Assert.True(host.Pump(() => host.World.Service.CurrentMatch is OnlineMatch), "the online match did not start");
        return (server, other, host);
    }

    /// <summary>
    /// Both clients go before the server they are connected to. The test with a leaver has already
    /// disposed the remote's client, so disposing it twice must be tolerated.
    /// </summary>
    private static void Close(RealtimeServerHost server, RemotePlayer other, Host host)
    {
        host.Dispose();
        RunSync(() => other.DisposeAsync().AsTask());
        RunSync(() => server.DisposeAsync().AsTask());
    }

    [Fact]
    public void A_move_the_service_refuses_is_let_go_as_a_send_that_failed_and_the_match_plays_on_alike()
    {
        var (server, other, host) = TwoSeatGame();
        try
        {
            // A card the user does not hold, sent as the user's own move: the service answers it with the failure
            // code, which the client, like the service's own SDK, never reports to the game.
            PlayerBase me = host.World.Service.CurrentMatch!.Me!;
            // Turns the values 0 to 39 into card IDs and takes the first one missing from the
            // user's hand. The card is sent before the remote's Play task starts.
            int notHeld = Enumerable.Range(0, 40).Select(v => new Card(v).ID).First(id => me.Hand.All(c => c.ID != id));
            host.Client.SendUpdatePeers(Encoding.UTF8.GetBytes(MultiplayerMessages.Move(me.ID, notHeld)));
            Task playing = Task.Run(other.Play);
            Assert.True(host.Pump(() => host.World.MatchEnds == 1 || playing.IsFaulted, 60), "the match did not end");
            RunSync(() => playing);
            List<int> hostCards = host.World.PlayedOnTable.Select(c => c.ID).ToList();
            Assert.Equal(40, hostCards.Count);
            // Equal lists show that the refused card reached neither table.
            Assert.Equal(other.Seen, hostCards);
            Assert.Equal(2, host.Client.ConnectionState);
            Assert.DoesNotContain(host.World.Toasts.Shown, t => t.Item1 == "toast_serverconnection");
        }
        finally
        {
            Close(server, other, host);
        }
    }

    [Fact]
    public void A_person_who_leaves_is_played_by_the_server_to_the_end()
    {
        var (server, other, host) = TwoSeatGame();
        try
        {
            Task firstMoves = Task.Run(() => other.Play(6));
            Assert.True(host.Pump(() => firstMoves.IsCompleted));
            // IsCompleted is also true for a faulted task, so this call brings up any failure in
            // the first six moves.
            firstMoves.GetAwaiter().GetResult();
            RunSync(() => other.Client.Request("disconnect"));
            RunSync(() => other.Client.DisposeAsync().AsTask());
            Assert.True(host.Pump(() => host.World.MatchEnds == 1, 60), "the match did not end");
            // Only the count is compared, because the remote stopped recording at counter 6 and
            // the remaining 34 cards have no second list to match.
            Assert.Equal(40, host.World.PlayedOnTable.Count);
        }
        finally
        {
            Close(server, other, host);
        }
    }

    [Fact]
    public void A_rematch_both_ask_for_deals_again_and_one_nobody_answers_ends_on_the_invitation_screen()
    {
        var (server, other, host) = TwoSeatGame();
        try
        {
            Task playing = Task.Run(other.Play);
            Assert.True(host.Pump(() => host.World.FinalEndSeen, 60), "the match did not end");
            RunSync(() => playing);

            host.World.EndRecords[^1].ResetMatchCall();
            // Counted before Rematch is called, so that the panel opened for the new match shows
            // up as exactly one more.
            int opened = host.World.Navigator.Opened.Count(o => o.panel == "Match");
            host.Client.Rematch();
            // The remote player's half of the agreement, sent as a raw chat message. The second
            // rematch below leaves this out, and so its wait runs out.
            RunSync(() => other.Client.Request("chat", new JsonObject
            {
                ["message"] = "{\"id\":\"0\", \"sender_id\":\"" + other.Client.User + "\", \"move\":\"\", \"type\":\"RESTART\"}",
            }));
            Assert.True(host.Pump(() => host.World.Navigator.Opened.Count(o => o.panel == "Match") == opened + 1), "no new match");
            Assert.True(host.Pump(() => host.World.Service.CurrentMatch is OnlineMatch m && m.LastMoveID >= -1));

            // The second match ends with nobody asking again: the wait runs out.
            Task second = Task.Run(other.Play);
            Assert.True(host.Pump(() => host.World.EndRecords.Count == 2, 60), "the second match did not end");
            RunSync(() => second);
            host.World.EndRecords[^1].ResetMatchCall();
            host.Client.Rematch();
            Assert.True(host.Pump(() => host.World.Navigator.Opened.Any(o => o.panel == "InvitePlayer"), 60), "the rematch wait did not end");
            Assert.Contains(("toast_norematch", 3.0f), host.World.Toasts.Shown);
        }
        finally
        {
            Close(server, other, host);
        }
    }

    // Outside work runs on the thread pool: the test thread may be the engine's main thread, whose context would
    // wait for the frames this blocking wait stops.
    private static void RunSync(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>
    /// For work that returns a value, such as starting the server. GetAwaiter().GetResult()
    /// rethrows the work's own exception rather than an AggregateException, so a failed assertion
    /// inside it is reported as itself.
    /// </summary>
    private static T RunSync<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();
}
