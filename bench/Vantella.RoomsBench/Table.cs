/*
 * Plays one match between two bench clients and times each move from just before its sending to
 * its arrival at the other client. The calls go in the order Open, WaitForStart, Play,
 * DisposeAsync, since Open makes the follower that Play reads for turns, hands and the end. Play
 * and the OnMove callback meet in the expected-move pair guarded by the gate: Play arms it, the
 * callback takes it and completes the task Play awaits. A late or wrong move ends Play with a
 * problem in the outcome, while a refused room request throws out of Open.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Vantella.RealtimeServer.Protocol;
using Vantella.RealtimeServer.RoomLogic;
using Vantella.RealtimeServer.Tools;

namespace Vantella.RoomsBench
{
    /// <summary>What one match gave: the relay latency of every move that arrived, and what went wrong.</summary>
    internal sealed class MatchOutcome
    {
        public List<double> LatenciesMs { get; } = new(40);
        /// <summary>
        /// The moves left when play stopped, so it also counts those never sent: with 40 in total
        /// and the counter at 12, it is 28.
        /// </summary>
        public int Lost { get; set; }
        /// <summary>
        /// Counts moves that reach a seat that is not awaiting one, such as a second copy or an
        /// echo to the sender.
        /// </summary>
        public int Unexpected { get; set; }
        public string? Problem { get; set; }
        public bool Finished { get; set; }
    }

    /// <summary>
    /// One two-seat room with its two players, each maybe on another node. The players create, join and
    /// subscribe as the game does, then play the whole match: the seat on turn waits its think and sends a
    /// card of its hand; the other player must receive exactly that move, numbered in order.
    /// </summary>
    internal sealed class Table : IAsyncDisposable
    {
        /// <summary>
        /// Also bounds the wait for both INITIALIZE messages in Open.
        /// </summary>
        private static readonly TimeSpan MoveWait = TimeSpan.FromSeconds(30);
        private static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(5);

        private readonly BenchClient[] _players = { new(), new() };
        /// <summary>
        /// Indexed by seat. Continuations run asynchronously so that the code awaiting in Open does
        /// not run inside the client's chat callback.
        /// </summary>
        private readonly TaskCompletionSource<JsonObject>[] _initialized =
        {
            new(TaskCreationOptions.RunContinuationsAsynchronously), new(TaskCreationOptions.RunContinuationsAsynchronously),
        };
        private readonly object _gate = new();
        private readonly MatchOutcome _outcome = new();
        private TaskCompletionSource<RelayedMove>? _expected;
        /// <summary>
        /// The seat that must receive the next move; -1 matches no seat.
        /// </summary>
        private int _expectedBy = -1;
        private MatchFollower? _follower;

        /// <summary>Connects both players (seat i to <paramref name="nodes"/>[i % count]) and opens the room until the match is dealt.</summary>
        public async Task Open(IReadOnlyList<IPEndPoint> nodes, string name)
        {
            for (int i = 0; i < 2; i++)
            {
                // The handlers capture this copy; capturing i itself would give both of them 2
                // once the loop has ended.
                int seat = i;
                BenchClient player = _players[i];
                player.OnMove = move => OnMove(seat, move);
                player.OnChat = chat => OnChat(seat, chat);
                // With one node both players share it, with two each has its own; an empty list
                // fails here with a division by zero.
                await player.Open(nodes[i % nodes.Count]);
                await player.Connect(name + "_" + i, "bench-" + name + "-" + i);
            }
            var properties = new JsonObject
            {
                ["numberOfPlayers2"] = 2, ["ApiVersion"] = "1", ["Privacy"] = "Random", ["Friend"] = "False", ["Started"] = "false",
            };
            JsonObject made = await _players[0].Request("createRoom", new JsonObject
            {
                ["name"] = name, ["owner"] = _players[0].User, ["maxUsers"] = 2, ["properties"] = properties,
            });
            string roomId = (made["room"] as JsonObject)?.Str("id") ?? throw new InvalidOperationException("createRoom answered " + made.Text());
            foreach (BenchClient p in _players)
            {
                Check(await p.Request("joinRoom", new JsonObject { ["roomId"] = roomId }));
                Check(await p.Request("subscribeRoom", new JsonObject { ["roomId"] = roomId }));
            }
            // Both seats must have their INITIALIZE before play, though only seat 0's builds the
            // follower.
            JsonObject[] init = await Task.WhenAll(_initialized.Select(t => t.Task)).WaitAsync(MoveWait);
            _follower = MatchFollower.FromInitialize(init[0]);
        }

        private static void Check(JsonObject answer)
        {
            if (answer.Int("result") != 0) throw new InvalidOperationException(answer.Str("re") + " answered " + answer.Int("result"));
        }

        /// <summary>Keeps both connections alive (the service drops a silent one) until the start.</summary>
        public async Task WaitForStart(Task start)
        {
            // Ends when start completes in any way, even faulted, because WhenAny hands back the
            // task without rethrowing.
            while (await Task.WhenAny(start, Task.Delay(KeepAlive)) != start)
                foreach (BenchClient p in _players) await p.Request("ping");
        }

        /// <summary>Plays the match to its end; a move that does not arrive in 30 s is lost and ends it.</summary>
        public async Task<MatchOutcome> Play(TimeSpan think, Random random)
        {
            MatchFollower follower = _follower!;
            // Matches start at random moments within the first think, as players at many tables would.
            if (think > TimeSpan.Zero) await Task.Delay(TimeSpan.FromMilliseconds(random.NextDouble() * think.TotalMilliseconds));
            while (!follower.Match.IsOver)
            {
                if (think > TimeSpan.Zero) await Task.Delay(think);
                string seatId = follower.OnTurn;
                int sender = _players[0].User == seatId ? 0 : 1;
                int card = follower.AnyCardOf(seatId);
                // Built before the clock starts, so encoding is not part of the latency.
                byte[] frame = MoveFrame(seatId, card);
                var arrival = new TaskCompletionSource<RelayedMove>(TaskCreationOptions.RunContinuationsAsynchronously);
                // Armed before sending, because the move can arrive before Send returns and would
                // then count as unexpected.
                lock (_gate)
                {
                    _expected = arrival;
                    _expectedBy = 1 - sender;
                }
                long sent = Stopwatch.GetTimestamp();
                await _players[sender].Send(frame);
                RelayedMove move;
                try
                {
                    move = await arrival.Task.WaitAsync(MoveWait);
                }
                catch (TimeoutException)
                {
                    _outcome.Lost = follower.Match.TotalMoves - follower.Match.Counter;
                    _outcome.Problem = $"move {follower.Match.Counter} of {seatId} did not arrive in {MoveWait.TotalSeconds} s";
                    return _outcome;
                }
                // ArrivedAt has to be a Stopwatch timestamp like sent. The latency is kept before
                // the move is checked, so a wrong move's time is in the list too.
                _outcome.LatenciesMs.Add(Stopwatch.GetElapsedTime(sent, move.ArrivedAt).TotalMilliseconds);
                string? problem = Apply(follower, move, seatId, card);
                if (problem != null)
                {
                    _outcome.Problem = problem;
                    _outcome.Lost = follower.Match.TotalMoves - follower.Match.Counter;
                    return _outcome;
                }
            }
            _outcome.Finished = true;
            return _outcome;
        }

        /// <summary>
        /// Returns null when the move is the one sent and the follower accepts it, else the
        /// problem. TryPersonMove also advances the follower, which is what brings Play's loop to
        /// its end. With the counter at 5, an arriving id 6 gives "move 6 arrived where 5 was
        /// next".
        /// </summary>
        private static string? Apply(MatchFollower follower, RelayedMove move, string seat, int card)
        {
            if (move.Id != follower.Match.Counter) return $"move {move.Id} arrived where {follower.Match.Counter} was next";
            if (move.Seat != seat || move.Card != card) return $"move {move.Id} arrived as card {move.Card} of {move.Seat}, sent as {card} of {seat}";
            return follower.Match.TryPersonMove(seat, card, out string problem) == null ? problem : null;
        }

        /// <summary>
        /// The envelope goes in as Base64, so its quotes need no escaping inside the hand-built
        /// JSON string.
        /// </summary>
        private static byte[] MoveFrame(string seat, int card)
        {
            string envelope = RoomMatch.MoveMessage(0, seat, card);
            return Encoding.UTF8.GetBytes("{\"op\":\"updatePeers\",\"rid\":0,\"data\":\"" + Convert.ToBase64String(Encoding.UTF8.GetBytes(envelope)) + "\"}\n");
        }

        private void OnMove(int seat, RelayedMove move)
        {
            TaskCompletionSource<RelayedMove>? arrival;
            lock (_gate)
            {
                // Taking and clearing the pair under one lock lets only one arrival complete a
                // move.
                arrival = _expectedBy == seat ? _expected : null;
                if (arrival != null)
                {
                    _expected = null;
                    _expectedBy = -1;
                }
                else
                {
                    _outcome.Unexpected++;
                }
            }
            arrival?.TrySetResult(move);
        }

        private void OnChat(int seat, JsonObject chat)
        {
            // TrySetResult keeps the first INITIALIZE and ignores a repeat, where SetResult would
            // throw.
            if (chat.Str("type") == "INITIALIZE") _initialized[seat].TrySetResult(chat);
        }

        /// <summary>Disconnects both players as the game does and closes their sockets.</summary>
        public async ValueTask DisposeAsync()
        {
            foreach (BenchClient p in _players)
            {
                // A failed goodbye of these kinds is swallowed so that this socket and the next
                // player's are still closed.
                try { await p.Request("disconnect", timeout: TimeSpan.FromSeconds(10)); }
                catch (Exception e) when (e is IOException or TimeoutException or System.Net.Sockets.SocketException or InvalidOperationException or ObjectDisposedException) { }
                await p.DisposeAsync();
            }
        }
    }
}
