using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Vantella.RealtimeServer.Hosting;
using Vantella.RealtimeServer.Protocol;
using Vantella.RealtimeServer.RoomLogic;
using Vantella.RealtimeServer.Tools;

namespace Vantella.RoomsBench
{
    /// <summary>
    /// Plays whole two-seat matches in many rooms at once through the room service on loopback, doubling the
    /// number of rooms each round, and prints the move relay latency (a player's peers update until the other
    /// player has it) as median and 99th percentile, and the number of rooms at which the 99th percentile
    /// passes the limit.
    /// </summary>
    internal static class Program
    {
        private static async Task<int> Main(string[] args)
        {
            int maxRooms = 256;
            double limitMs = 5;
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--max-rooms" when i + 1 < args.Length: maxRooms = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--limit-ms" when i + 1 < args.Length: limitMs = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    default:
                        Console.Error.WriteLine("usage: Vantella.RoomsBench [--max-rooms N] [--limit-ms 5]");
                        return 2;
                }
            }

            var options = new RealtimeServerOptions { Port = 0, FillDelay = TimeSpan.FromHours(1), SilenceDrop = TimeSpan.FromHours(1) };
            await using RealtimeServerHost server = await RealtimeServerHost.StartAsync(options);
            Console.WriteLine($"Vantella rooms bench: two-seat rooms on loopback port {server.Port}, {Environment.ProcessorCount} cores");
            Console.WriteLine("rooms  moves   median ms   p99 ms   wall s");

            // A first small round warms the service up and is not reported.
            await Round(server.Port, 4, "warm");
            int? passedAt = null;
            for (int rooms = 1; rooms <= maxRooms; rooms *= 2)
            {
                var clock = Stopwatch.StartNew();
                List<double> latencies = await Round(server.Port, rooms, "r" + rooms);
                latencies.Sort();
                double median = Percentile(latencies, 0.5), p99 = Percentile(latencies, 0.99);
                Console.WriteLine($"{rooms,5}  {latencies.Count,5}  {median,10:F3}  {p99,7:F3}  {clock.Elapsed.TotalSeconds,7:F2}");
                if (p99 > limitMs && passedAt == null) passedAt = rooms;
            }
            Console.WriteLine(passedAt is int n
                ? $"p99 passes {limitMs} ms at {n} concurrent rooms"
                : $"p99 stays under {limitMs} ms up to {maxRooms} concurrent rooms");
            return 0;
        }

        private static double Percentile(List<double> sorted, double q) =>
            sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];

        private static async Task<List<double>> Round(int port, int rooms, string tag)
        {
            var tables = new List<Table>();
            for (int r = 0; r < rooms; r++) tables.Add(await Table.Open(port, tag + "_" + r));
            var results = await Task.WhenAll(tables.Select(t => t.Play()));
            await Task.WhenAll(tables.Select(t => t.Close()));
            return results.SelectMany(x => x).ToList();
        }

        /// <summary>One room with its two players.</summary>
        private sealed class Table
        {
            private readonly ProtocolClient[] _players;
            private readonly Dictionary<string, TaskCompletionSource<(JsonObject Move, long At)>> _waiting = new();
            private MatchFollower? _follower;

            private Table(ProtocolClient[] players) => _players = players;

            public static async Task<Table> Open(int port, string name)
            {
                var players = new[] { new ProtocolClient(), new ProtocolClient() };
                var table = new Table(players);
                for (int i = 0; i < 2; i++)
                {
                    ProtocolClient p = players[i];
                    await p.Open(port);
                    if (await p.Connect(name + "_" + i, "bench-" + name + i) != 0) throw new InvalidOperationException("connect refused");
                    p.OnEvent += (ev, at) => table.OnEvent(p.User, ev, at);
                }
                var properties = new JsonObject
                {
                    ["numberOfPlayers2"] = 2, ["ApiVersion"] = "1", ["Privacy"] = "Random", ["Friend"] = "False", ["Started"] = "false", ["bench"] = name,
                };
                JsonObject made = await players[0].Request("createRoom", new JsonObject
                {
                    ["name"] = name, ["owner"] = players[0].User, ["maxUsers"] = 2, ["properties"] = properties,
                });
                string roomId = made["room"]!["id"]!.GetValue<string>();
                var init = table.Expect(players[0].User, "INITIALIZE");
                foreach (ProtocolClient p in players)
                {
                    await p.Request("joinRoom", new JsonObject { ["roomId"] = roomId });
                    await p.Request("subscribeRoom", new JsonObject { ["roomId"] = roomId });
                }
                table._follower = MatchFollower.FromInitialize((await init).Move);
                return table;
            }

            private Task<(JsonObject Move, long At)> Expect(string user, string type)
            {
                var tcs = new TaskCompletionSource<(JsonObject, long)>(TaskCreationOptions.RunContinuationsAsynchronously);
                lock (_waiting) _waiting[user + "/" + type] = tcs;
                return tcs.Task;
            }

            private void OnEvent(string user, JsonObject ev, long at)
            {
                JsonObject? payload = Frames.Parse(ProtocolClient.Payload(ev) ?? "");
                string? type = payload?.Str("type");
                if (payload == null || type == null) return;
                TaskCompletionSource<(JsonObject, long)>? waiter;
                lock (_waiting)
                {
                    if (!_waiting.Remove(user + "/" + type, out waiter)) return;
                }
                waiter.TrySetResult((payload, at));
            }

            public async Task<List<double>> Play()
            {
                var latencies = new List<double>(40);
                MatchFollower follower = _follower!;
                while (!follower.Match.IsOver)
                {
                    string seat = follower.OnTurn;
                    ProtocolClient sender = _players.First(p => p.User == seat);
                    ProtocolClient receiver = _players.First(p => p.User != seat);
                    int card = follower.AnyCardOf(seat);
                    var arrived = Expect(receiver.User, "PLAY_CARD");
                    string envelope = RoomMatch.MoveMessage(0, seat, card);
                    string frame = "{\"op\":\"updatePeers\",\"rid\":0,\"data\":\"" + Convert.ToBase64String(Encoding.UTF8.GetBytes(envelope)) + "\"}";
                    long sent = Stopwatch.GetTimestamp();
                    await sender.SendRaw(frame);
                    (JsonObject move, long at) = await arrived.WaitAsync(TimeSpan.FromSeconds(30));
                    latencies.Add(Stopwatch.GetElapsedTime(sent, at).TotalMilliseconds);
                    string? problem = follower.Apply(move);
                    if (problem != null) throw new InvalidOperationException("illegal relay: " + problem);
                }
                return latencies;
            }

            public async Task Close()
            {
                foreach (ProtocolClient p in _players)
                {
                    try { await p.Request("disconnect", timeout: TimeSpan.FromSeconds(5)); } catch (Exception) { }
                    await p.DisposeAsync();
                }
            }
        }
    }
}
