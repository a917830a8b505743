/*
 * Measures how the room service's memory behaves when one connected client stops reading. Main
 * starts the service on a loopback port, waits until it accepts connections, takes a memory
 * baseline, and only then opens the deaf client, the paced match and the flooder. The match runs
 * as an unawaited task while Main sends chats in windows of 100 and samples the child's memory
 * between windows. The deaf client, the match and a settling pause are awaited in that order
 * before the report is printed. Memory and load figures come from /proc, so the bench needs Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Vantella.RealtimeServer.Hosting;
using Vantella.RealtimeServer.Protocol;
using Vantella.RealtimeServer.RoomLogic;
using Vantella.RealtimeServer.Tools;

namespace Vantella.FloodBench
{
    /// <summary>
    /// Starts the standalone room service as a child process and floods a client that never reads its socket
    /// (but pings now and then) with private chats from a second connection, while two more players play a paced match beside it. Prints
    /// the service's resident memory before, during and after the flood (and once it has settled), how the chats
    /// were answered, whether the service dropped the deaf client, and how the match beside it went.
    /// </summary>
    internal static class Program
    {
        /// <summary>
        /// Returns 0 after a full run and 2 for a bad command line. Failures while waiting for the
        /// service or opening clients surface as exceptions, after the finally block has killed the
        /// child.
        /// </summary>
        private static async Task<int> Main(string[] args)
        {
            string server = Path.Combine(AppContext.BaseDirectory, "Vantella.RealtimeServer.dll");
            double floodSeconds = 20, settleSeconds = 30;
            var serverArgs = new List<string>();
            // An option counts only when a value follows it, and args[++i] consumes that value. A
            // trailing "--seconds" with nothing after it therefore falls to the default case and
            // prints the usage.
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--server" when i + 1 < args.Length: server = args[++i]; break;
                    case "--seconds" when i + 1 < args.Length: floodSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--settle" when i + 1 < args.Length: settleSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    // One token per use, so an option with a value for the service takes two:
                    // --server-arg --name --server-arg 5.
                    case "--server-arg" when i + 1 < args.Length: serverArgs.Add(args[++i]); break;
                    default:
                        Console.Error.WriteLine("usage: Vantella.FloodBench [--server PATH.dll] [--seconds 20] [--settle 30] [--server-arg ARG]...");
                        return 2;
                }
            }

            int port = Loopback.FreePort();
            using Process service = StartService(server, port, serverArgs);
            try
            {
                // Inside the try, so a service that exits early or never listens still passes
                // through the finally block.
                await WaitForPort(port, service);
                Console.WriteLine($"Vantella flood bench: {server}, port {port}, {Environment.ProcessorCount} cores, load average {LoadAverage()}");
                await Task.Delay(1000);
                // The baseline is read before any bench player connects, so the memory their
                // connections cost is part of the reported growth.
                double before = RssMb(service.Id);

                // It never reads, but it does write: a ping now and then keeps the silence rule from dropping it.
                using var deaf = new DeafClient();
                await deaf.Open(port);
                deaf.PingEvery(TimeSpan.FromSeconds(4));
                string deafName = deaf.Name;

                var match = new PacedMatch();
                await match.Open(port);
                // Deliberately not awaited here: the match has to run beside the flood. With the
                // default 20 s the pause is 20 / 40 = 0.5 s before each move. An exception inside
                // Play surfaces only where the task is awaited below.
                Task<string> playing = match.Play(TimeSpan.FromSeconds(floodSeconds / 40));

                await using var flooder = new ProtocolClient();
                await flooder.Open(port);
                await flooder.Connect("flood" + Guid.NewGuid().ToString("N")[..8], "c");
                var answers = new Dictionary<int, int>();
                // Starting from the baseline keeps the reported growth from going below zero when
                // later readings are lower.
                double peak = before;
                var clock = Stopwatch.StartNew();
                // Chats in flight. Up to 100 are sent without waiting, then the whole window must
                // be answered before the next begins, which bounds what the flooder itself has
                // outstanding.
                var window = new List<Task<JsonObject>>();
                string chat = new string('x', 900);
                double nextSample = 1;
                Console.WriteLine("   s   rss MB");
                // The clock is checked before each chat, not while a window is awaited, so slow
                // answers can carry the flood somewhat past floodSeconds.
                while (clock.Elapsed.TotalSeconds < floodSeconds)
                {
                    window.Add(flooder.Request("privateChat", new JsonObject { ["to"] = deafName, ["message"] = chat }, TimeSpan.FromSeconds(60)));
                    if (window.Count < 100) continue;
                    foreach (JsonObject answer in await Task.WhenAll(window))
                    {
                        int result = ProtocolClient.Result(answer);
                        // Tallies answers by result code; a code seen for the first time starts
                        // from 0.
                        answers[result] = answers.GetValueOrDefault(result) + 1;
                    }
                    window.Clear();
                    // Sampling happens only between windows, so a slow window delays it.
                    // nextSample then moves by one second, not to the current time: if a window
                    // ends at 3.2 s with nextSample at 1, that window and the next two each print
                    // a line until it has caught up.
                    if (clock.Elapsed.TotalSeconds >= nextSample)
                    {
                        double rss = RssMb(service.Id);
                        // Math.Max returns NaN when either side is NaN, so one reading without a
                        // VmRSS line makes the peak NaN from then on.
                        peak = Math.Max(peak, rss);
                        Console.WriteLine($"{clock.Elapsed.TotalSeconds,4:F0}   {rss,6:F0}");
                        nextSample += 1;
                    }
                }
                // Waits for the last, partly filled window so that no chat request is still
                // outstanding when the closing memory is read.
                await Task.WhenAll(window);
                double atEnd = RssMb(service.Id);
                peak = Math.Max(peak, atEnd);
                bool dropped = await deaf.ClosedByService(TimeSpan.FromSeconds(10));
                string matchResult = await playing;
                // The pause starts after the match has ended, so its traffic is not running while
                // the memory settles.
                await Task.Delay(TimeSpan.FromSeconds(settleSeconds));
                double settled = RssMb(service.Id);

                Console.WriteLine();
                Console.WriteLine($"private chats sent in {floodSeconds:F0} s: {answers.Values.Sum()} ({string.Join(", ", answers.OrderBy(a => a.Key).Select(a => a.Value + " answered " + a.Key))})");
                Console.WriteLine($"service RSS: {before:F0} MB before, {peak:F0} MB at the peak (+{peak - before:F0} MB), {atEnd:F0} MB when the flood ended, {settled:F0} MB {settleSeconds:F0} s later");
                Console.WriteLine("the deaf client's connection: " + (dropped ? "closed by the service" : "still open"));
                Console.WriteLine("the match beside it: " + matchResult);
                Console.WriteLine("load average: " + LoadAverage());
                await match.Close();
                return 0;
            }
            finally
            {
                // Runs on success and on failure, after the clients declared with using inside the
                // try are disposed. Without it the child would outlive the bench and keep its
                // port.
                if (!service.HasExited) service.Kill(entireProcessTree: true);
            }
        }

        /// <summary>
        /// Launches the service dll through the dotnet host, with the port first and the extra
        /// arguments after it. ArgumentList passes each entry as one argument, so paths with spaces
        /// need no quoting.
        /// </summary>
        private static Process StartService(string dll, int port, List<string> extra)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(dll);
            start.ArgumentList.Add("--port");
            start.ArgumentList.Add(port.ToString(CultureInfo.InvariantCulture));
            foreach (string arg in extra) start.ArgumentList.Add(arg);
            var process = Process.Start(start)!;
            // Output is read and thrown away. The streams are redirected, so if nobody read them
            // the pipes would fill and the service would block on its next write, which would
            // distort the measurement.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return process;
        }

        /// <summary>
        /// Polls by connecting: up to 600 tries with 100 ms after each refused one, so about a
        /// minute before the TimeoutException. The exit check on each round reports a crashed
        /// service at once, with its code.
        /// </summary>
        private static async Task WaitForPort(int port, Process service)
        {
            for (int i = 0; i < 600; i++)
            {
                if (service.HasExited) throw new InvalidOperationException("the service ended with code " + service.ExitCode);
                try
                {
                    using var probe = new TcpClient();
                    await probe.ConnectAsync(IPAddress.Loopback, port);
                    return;
                }
                catch (SocketException)
                {
                    await Task.Delay(100);
                }
            }
            throw new TimeoutException("the service did not listen on port " + port);
        }

        /// <summary>
        /// Resident memory in MB, from the VmRSS line, which the kernel gives in kB. "VmRSS:
        /// 204800 kB" splits into the label, 204800 and the unit, and 204800 / 1024 gives 200. NaN
        /// means the status had no such line.
        /// </summary>
        private static double RssMb(int pid)
        {
            foreach (string line in File.ReadLines("/proc/" + pid + "/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            return double.NaN;
        }

        /// <summary>
        /// The first three fields are the 1, 5 and 15 minute averages; the fields after them are
        /// dropped.
        /// </summary>
        private static string LoadAverage() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

        /// <summary>Two players in a room of their own, playing one card every pause: the normal match beside the flood.</summary>
        private sealed class PacedMatch
        {
            private readonly ProtocolClient[] _players = { new(), new() };
            /// <summary>
            /// Tracks the match state for both seats; null until Open has seen the match start.
            /// </summary>
            private MatchFollower? _follower;

            /// <summary>
            /// Connects both players, has the first create a two-seat room, brings both into it and
            /// waits for the match to begin. It must finish before Play, which relies on the
            /// follower set here.
            /// </summary>
            public async Task Open(int port)
            {
                string name = "paced" + Guid.NewGuid().ToString("N")[..8];
                for (int i = 0; i < 2; i++)
                {
                    await _players[i].Open(port);
                    if (await _players[i].Connect(name + i, "c") != 0) throw new InvalidOperationException("connect refused");
                }
                var properties = new JsonObject
                {
                    ["numberOfPlayers2"] = 2, ["ApiVersion"] = "1", ["Privacy"] = "Random", ["Friend"] = "False", ["Started"] = "false", ["bench"] = name,
                };
                JsonObject made = await _players[0].Request("createRoom", new JsonObject
                {
                    ["name"] = name, ["owner"] = _players[0].User, ["maxUsers"] = 2, ["properties"] = properties,
                });
                string roomId = made["room"]!["id"]!.GetValue<string>();
                // Both players join and subscribe, the room's creator included.
                foreach (ProtocolClient p in _players)
                {
                    await p.Request("joinRoom", new JsonObject { ["roomId"] = roomId });
                    await p.Request("subscribeRoom", new JsonObject { ["roomId"] = roomId });
                }
                // Only the first player's INITIALIZE is awaited; the one follower built from it
                // serves both seats.
                JsonObject? init = await Next(_players[0], "INITIALIZE", TimeSpan.FromSeconds(30));
                _follower = MatchFollower.FromInitialize(init ?? throw new InvalidOperationException("no match started"));
            }

            /// <summary>
            /// Waits for an event whose payload is a message of the given type. The filter parses
            /// the payload to look at its type, and the match is parsed again to be returned. Null
            /// when none came in time.
            /// </summary>
            private static async Task<JsonObject?> Next(ProtocolClient client, string type, TimeSpan within)
            {
                JsonObject? ev = await client.WaitFor(e => Frames.Parse(ProtocolClient.Payload(e) ?? "")?.Str("type") == type, within);
                return ev == null ? null : Frames.Parse(ProtocolClient.Payload(ev)!);
            }

            /// <summary>
            /// Plays until the follower says the match is over. A stall or an illegal relay is
            /// returned as text instead of thrown, so the memory report is still printed.
            /// </summary>
            public async Task<string> Play(TimeSpan pause)
            {
                MatchFollower follower = _follower!;
                var latencies = new List<double>();
                while (!follower.Match.IsOver)
                {
                    await Task.Delay(pause);
                    string seat = follower.OnTurn;
                    // Seats are user names, so the seat on turn picks the sender and the other
                    // player is the one who must see the move.
                    ProtocolClient sender = _players.First(p => p.User == seat), receiver = _players.First(p => p.User != seat);
                    int card = follower.AnyCardOf(seat);
                    // The time covers both the answer to the sender and the arrival at the
                    // receiver, since both are awaited before it is read.
                    var sent = Stopwatch.StartNew();
                    await sender.Request("updatePeers", new JsonObject
                    {
                        ["data"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(RoomMatch.MoveMessage(0, seat, card))),
                    });
                    JsonObject? move = await Next(receiver, "PLAY_CARD", TimeSpan.FromSeconds(30));
                    if (move == null) return $"stalled after {follower.Match.Counter} moves";
                    latencies.Add(sent.Elapsed.TotalMilliseconds);
                    // The follower advances on the relayed move, not on the card chosen above, so
                    // what the service passed on is what gets checked.
                    if (follower.Apply(move) is { } problem) return "illegal relay: " + problem;
                }
                // Sorting lets the median and maximum be read by index. For an even count the
                // upper middle is taken: of 4 values, index 2.
                latencies.Sort();
                return $"finished, {latencies.Count} moves, a move answered and relayed in {latencies[latencies.Count / 2]:F1} ms (median), at most {latencies[^1]:F1} ms";
            }

            public async Task Close()
            {
                foreach (ProtocolClient p in _players) await p.DisposeAsync();
            }
        }
    }
}
