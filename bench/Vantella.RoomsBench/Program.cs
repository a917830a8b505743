using System.Diagnostics;
using System.Globalization;

namespace Vantella.RoomsBench
{
    /// <summary>
    /// Plays whole two-seat matches through the room service over loopback, 1, 2, 4, ... matches at once, each
    /// row all dealt before the first move and played to the end. Prints the move relay latency (a player's
    /// peers update until the other player has it) as median and 99th percentile, the service's processor
    /// time per 1,000 relayed moves and its resident memory, the bench's own processor use and pool lag, the
    /// load average, and up to how many matches each of the service's scale goals holds. With two nodes every
    /// count runs on one node and then on two, the players split over them, and the ratio is printed.
    /// </summary>
    internal static class Program
    {
        private const int WarmUpMatches = 256;
        private const double BenchLagShare = 0.25;
        // A round of 256 matches takes half a second or more; a round of one match as little as 30 ms.
        private const int WarmUpNameSets = 8;
        private const int RowNameSets = 64;

        private static async Task<int> Main(string[] args)
        {
            (BenchOptions? options, string? error) = BenchOptions.Parse(args);
            if (options == null)
            {
                Console.Error.WriteLine(error);
                Console.Error.WriteLine(BenchOptions.Usage);
                return 2;
            }
            try
            {
                return await Run(options);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or System.Net.Sockets.SocketException or TimeoutException)
            {
                Console.Error.WriteLine("The bench stopped: " + e.Message);
                return 1;
            }
        }

        private static async Task<int> Run(BenchOptions options)
        {
            string assembly = options.ServiceAssembly ?? ServiceNodes.DefaultAssembly();
            if (options.Servers.Count == 0 && !File.Exists(assembly))
                throw new InvalidOperationException("no built service at " + assembly + " (build the bench in Release, or give --service-dll)");
            var setups = new List<ServiceNodes>();
            try
            {
                if (options.Servers.Count > 0) setups.Add(ServiceNodes.External(options.Servers));
                else
                {
                    setups.Add(await ServiceNodes.Start(assembly, 1));
                    if (options.Nodes == 2) setups.Add(await ServiceNodes.Start(assembly, 2));
                }
                return await Series(options, setups, assembly);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or System.Net.Sockets.SocketException or TimeoutException)
            {
                // A connection the service closed is most often a service that died: say so.
                await Task.Delay(500);
                string? failure = setups.Select(s => s.Failure()).FirstOrDefault(f => f != null);
                throw failure == null ? e : new InvalidOperationException(e.Message + "; " + failure, e);
            }
            finally
            {
                foreach (ServiceNodes setup in setups) await setup.DisposeAsync();
            }
        }

        private static async Task<int> Series(BenchOptions options, List<ServiceNodes> setups, string assembly)
        {
            string pace = options.Think == TimeSpan.Zero ? "unpaced (each move sent as soon as the previous one arrived)"
                : $"{options.Think.TotalMilliseconds.ToString(CultureInfo.InvariantCulture)} ms think before each move";
            Console.WriteLine($"Vantella rooms bench: two-seat matches, {pace}; {Environment.ProcessorCount} cores, load average {ProcFs.LoadAverage()}");
            if (options.Servers.Count == 0) Console.WriteLine($"service: {assembly}");
            foreach (ServiceNodes setup in setups) Console.WriteLine($"  {setup.Description}");
#if DEBUG
            Console.WriteLine("  (a Debug build of the bench: its figures are not the service's; run it with -c Release)");
#endif
            string run = "b" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            // A fresh service compiles its code again and again at first (tiered compilation): unpaced rounds
            // bring every setup to its steady state before the rows, and are not reported.
            // The players' names come back round after round from a small set, so that the service holds few idle
            // sessions, but seldom enough that no name creates rooms faster than the service allows one session.
            foreach (ServiceNodes setup in setups)
            {
                var warm = Stopwatch.StartNew();
                int warmRound = 0;
                do await Round.Play(setup, new RowResult(WarmUpMatches, setup.Endpoints.Count), TimeSpan.Zero, run + "w" + (warmRound++ % WarmUpNameSets), 0);
                while (warm.Elapsed < options.WarmUp);
            }
            Console.WriteLine($"  warmed up for {options.WarmUp.TotalSeconds:F0} s per setup; load average {ProcFs.LoadAverage()}");

            Console.WriteLine();
            Console.WriteLine("matches nodes   moves  moves/s  median ms   p99 ms   max ms  svc CPU%  CPU ms/1k moves  RSS MB  log lines  bench CPU%  bench lag p99  load 1m  wall s  p99 vs 1 node");
            var rows = setups.Select(_ => new List<RowResult>()).ToList();
            int seed = options.Seed;
            foreach (int matches in options.Counts)
            {
                for (int s = 0; s < setups.Count; s++)
                {
                    ServiceNodes setup = setups[s];
                    var row = new RowResult(matches, setup.Endpoints.Count);
                    // Another round only while it fits in the row's time: a paced row of one long round stays one round.
                    TimeSpan round;
                    int roundInRow = 0;
                    do
                    {
                        TimeSpan before = row.Wall;
                        await Round.Play(setup, row, options.Think, run + "_" + matches + "_" + (roundInRow++ % RowNameSets), seed++);
                        if (setup.Failure() is { } failure) throw new InvalidOperationException(failure);
                        round = row.Wall - before;
                    }
                    while (row.Moves < options.MinMoves && row.Wall + round <= options.RowTime && row.Clean);
                    row.LoadAverage = ProcFs.LoadAverage1();
                    rows[s].Add(row);
                    RowResult? baseline = s > 0 ? rows[0][^1] : null;
                    Console.WriteLine(Line(row, baseline));
                    foreach (string problem in row.Problems) Console.WriteLine("        " + problem);
                }
            }

            Console.WriteLine();
            int played = rows.Sum(r => r.Sum(x => x.Played)), finished = rows.Sum(r => r.Sum(x => x.Finished));
            int moves = rows.Sum(r => r.Sum(x => x.Moves)), lost = rows.Sum(r => r.Sum(x => x.Lost)), unexpected = rows.Sum(r => r.Sum(x => x.Unexpected));
            bool clean = played == finished && lost == 0 && unexpected == 0;
            Console.WriteLine(clean
                ? $"All {played:N0} matches played to the end: {moves:N0} moves relayed, none lost, none out of order."
                : $"{played - finished:N0} of {played:N0} matches did not finish: {lost:N0} moves lost, {unexpected:N0} moves that no one awaited.");
            Console.WriteLine($"Goals (load average {ProcFs.LoadAverage()}):");
            for (int s = 0; s < setups.Count; s++)
            {
                string name = setups[s].Endpoints.Count == 1 ? "one node" : "two nodes";
                foreach (string line in Goals.Report(name, rows[s], options.Think, s > 0 ? rows[0] : null)) Console.WriteLine("  " + line);
            }
            double worstLag = rows.SelectMany(r => r).Max(r => r.BenchLagP99);
            double worstBenchCpu = rows.SelectMany(r => r).Max(r => r.BenchCpuPercent);
            // The bench limits a row when its own pool keeps the receive stamps waiting for a good part of the p99.
            var limited = rows.SelectMany(r => r).Where(r => r.BenchLagP99 > BenchLagShare * r.P99).Select(r => r.Matches).Distinct().ToList();
            Console.WriteLine($"The bench itself: at most {worstBenchCpu:F0}% of a core ({Environment.ProcessorCount * 100}% available), its pool lag p99 at most {worstLag:F2} ms: "
                + (limited.Count == 0 ? "not what limits the figures."
                    : $"it may limit the figures at {string.Join(", ", limited.Select(n => n.ToString("N0", CultureInfo.InvariantCulture)))} match{(limited.Count == 1 && limited[0] == 1 ? "" : "es")}"
                      + $" (its lag p99 over {BenchLagShare * 100:F0}% of the relay p99)."));
            return clean ? 0 : 1;
        }

        private static string Line(RowResult r, RowResult? baseline)
        {
            string cpu = r.ServiceCpuPercent is double c ? $"{c,8:F0}" : $"{"-",8}";
            string perMoves = r.CpuMsPer1000Moves is double m ? $"{m,15:F1}" : $"{"-",15}";
            string rss = r.RssMb is double mb ? $"{mb,6:F0}" : $"{"-",6}";
            string ratio = baseline != null ? $"{r.P99 / baseline.P99,13:F2}x" : "";
            return $"{r.Matches,7} {r.Nodes,5} {r.Moves,7} {r.MovesPerSecond,8:F0} {r.Median,10:F2} {r.P99,8:F2} {r.Max,8:F2}  {cpu}  {perMoves}  {rss}  {r.LogLines,9}"
                + $"  {r.BenchCpuPercent,10:F0}  {r.BenchLagP99,13:F2}  {r.LoadAverage,7:F2}  {r.Wall.TotalSeconds,6:F1}  {ratio}";
        }
    }
}
