/*
 * Plays rounds of concurrent matches and adds what they measured to a row that the caller creates
 * and may pass in again for further rounds. Tables open a limited number at a time, wait on a
 * shared start signal, then play together while the service's memory is sampled. Processor time
 * and log counters are read just before and after the play, and their differences go into the row
 * once all matches have ended. The row keeps raw samples and sums; its rates and percentiles are
 * computed from them when read.
 */
using System.Diagnostics;

namespace Vantella.RoomsBench
{
    /// <summary>The figures of one row: one or more rounds of the same number of concurrent matches, added up.</summary>
    internal sealed class RowResult
    {
        public RowResult(int matches, int nodes)
        {
            Matches = matches;
            Nodes = nodes;
        }

        public int Matches { get; }
        public int Nodes { get; }
        public List<double> LatenciesMs { get; } = new();
        public int Played { get; set; }
        public int Finished { get; set; }
        public int Lost { get; set; }
        public int Unexpected { get; set; }
        /// <summary>
        /// Round.Play stops adding at five, counted over all rounds of the row.
        /// </summary>
        public List<string> Problems { get; } = new();
        /// <summary>Wall time of the play phases (from the start signal until the last match ended).</summary>
        public TimeSpan PlayTime { get; set; }
        /// <summary>Processor time the service's processes spent during the play phases; none where unknown.</summary>
        public TimeSpan? ServiceCpu { get; set; } = TimeSpan.Zero;
        /// <summary>The largest resident memory of one node during the play phases, in bytes.</summary>
        public long? ServiceRss { get; set; } = 0;
        public TimeSpan BenchCpu { get; set; }
        public List<double> BenchLagMs { get; } = new();
        public double LoadAverage { get; set; }
        /// <summary>
        /// Covers opening and closing as well as play, so the caller can judge from it whether
        /// another round fits the row's time.
        /// </summary>
        public TimeSpan Wall { get; set; }
        public long LogLines { get; set; }

        public int Moves => LatenciesMs.Count;
        public bool Clean => Finished == Played && Lost == 0 && Unexpected == 0;
        public double MovesPerSecond => Moves / Math.Max(PlayTime.TotalSeconds, 1e-9);
        /// <summary>
        /// Sorts LatenciesMs itself, so the samples lose the order they were added in at the first
        /// read; NaN while there are none.
        /// </summary>
        public double Median => Stats.Percentile(LatenciesMs, 0.5);
        public double P99 => Stats.Percentile(LatenciesMs, 0.99);
        public double Max => LatenciesMs.Count == 0 ? double.NaN : LatenciesMs.Max();
        /// <summary>
        /// One fully used core is 100: 3 s of processor time in 2 s of play gives 150.
        /// </summary>
        public double? ServiceCpuPercent => ServiceCpu is TimeSpan cpu ? 100 * cpu.TotalSeconds / PlayTime.TotalSeconds : null;
        /// <summary>
        /// 500 ms over 20,000 moves gives 25; without moves there is no figure, which avoids
        /// dividing by zero.
        /// </summary>
        public double? CpuMsPer1000Moves => ServiceCpu is TimeSpan cpu && Moves > 0 ? cpu.TotalMilliseconds * 1000 / Moves : null;
        public double? RssMb => ServiceRss is long rss ? rss / (1024.0 * 1024) : null;
        public double BenchCpuPercent => 100 * BenchCpu.TotalSeconds / PlayTime.TotalSeconds;
        public double BenchLagP99 => Stats.Percentile(BenchLagMs, 0.99);
    }

    /// <summary>
    /// One round: opens the given number of matches at once (all dealt before the first move), plays them all
    /// concurrently to the end and closes them, measuring the service and the bench during the play.
    /// </summary>
    internal static class Round
    {
        private const int OpeningAtOnce = 64;
        private const int ClosingAtOnce = 256;

        public static async Task Play(ServiceNodes service, RowResult row, TimeSpan think, string prefix, int seed)
        {
            int matches = row.Matches;
            var tables = new Table[matches];
            // All tables exist before anything is opened, since the cleanup disposes every entry
            // of the array.
            for (int i = 0; i < matches; i++) tables[i] = new Table();
            var clock = Stopwatch.StartNew();
            // Without this option SetResult could run the waiting tables' continuations inline,
            // one after another on the signalling thread.
            var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            try
            {
                var waiting = new Task[matches];
                using (var gate = new SemaphoreSlim(OpeningAtOnce))
                {
                    await Task.WhenAll(Enumerable.Range(0, matches).Select(async i =>
                    {
                        await gate.WaitAsync();
                        try { await tables[i].Open(service.Endpoints, prefix + "_" + i); }
                        finally { gate.Release(); }
                        // Stored, not awaited: the signal is given only after all these openings
                        // end, so awaiting it here would block the round.
                        waiting[i] = tables[i].WaitForStart(start.Task);
                    }));
                }
                start.SetResult();
                await Task.WhenAll(waiting);

                // The starting values are read after the opening, so its cost stays out of the
                // play's figures.
                long logLines = service.LogLines;
                TimeSpan? serviceCpu = service.ProcessorTime();
                TimeSpan benchCpu = Process.GetCurrentProcess().TotalProcessorTime;
                var play = Stopwatch.StartNew();
                using var lag = LagProbe.Start();
                // Each match gets its own repeatable seed, and successive round seeds lie 7919
                // apart: seed 2, match 3 gives 15841.
                Task<MatchOutcome[]> all = Task.WhenAll(tables.Select((t, i) => t.Play(think, new Random(seed * 7919 + i))));
                long rss = 0;
                while (!all.IsCompleted)
                {
                    rss = Math.Max(rss, LargestRss(service) ?? 0);
                    // Returns as soon as the matches end, and does not throw when one fails;
                    // awaiting the task after the loop does.
                    await Task.WhenAny(all, Task.Delay(200));
                }
                MatchOutcome[] outcomes = await all;
                play.Stop();
                rss = Math.Max(rss, LargestRss(service) ?? 0);

                row.PlayTime += play.Elapsed;
                // One unreadable value makes the sum none, and it then stays none through the
                // row's later rounds.
                row.ServiceCpu = serviceCpu is TimeSpan before && service.ProcessorTime() is TimeSpan after && row.ServiceCpu is TimeSpan sum
                    ? sum + (after - before) : null;
                row.ServiceRss = service.Pids.Count == 0 ? null : Math.Max(row.ServiceRss ?? 0, rss);
                row.BenchCpu += Process.GetCurrentProcess().TotalProcessorTime - benchCpu;
                row.BenchLagMs.AddRange(lag.Stop());
                row.LogLines += service.LogLines - logLines;
                foreach (MatchOutcome outcome in outcomes)
                {
                    row.Played++;
                    row.LatenciesMs.AddRange(outcome.LatenciesMs);
                    if (outcome.Finished) row.Finished++;
                    row.Lost += outcome.Lost;
                    row.Unexpected += outcome.Unexpected;
                    if (outcome.Problem != null && row.Problems.Count < 5) row.Problems.Add(outcome.Problem);
                }
            }
            finally
            {
                // Tables kept alive while others opened stop waiting, also when an opening failed.
                start.TrySetResult();
                using var gate = new SemaphoreSlim(ClosingAtOnce);
                await Task.WhenAll(tables.Select(async t =>
                {
                    await gate.WaitAsync();
                    try { await t.DisposeAsync(); }
                    finally { gate.Release(); }
                }));
                row.Wall += clock.Elapsed;
            }
        }

        /// <summary>
        /// Takes the largest node, not the sum: nodes of 80 and 120 MB give 120. None if no process
        /// could be read.
        /// </summary>
        private static long? LargestRss(ServiceNodes service)
        {
            long? largest = null;
            foreach (int pid in service.Pids)
                if (ProcFs.ResidentBytes(pid) is long rss) largest = Math.Max(largest ?? 0, rss);
            return largest;
        }
    }

    internal static class Stats
    {
        /// <summary>The q-quantile (nearest rank) of the values; sorts them in place.</summary>
        public static double Percentile(List<double> values, double q)
        {
            if (values.Count == 0) return double.NaN;
            values.Sort();
            // With 150 values and q 0.99, 148.5 rounds up to rank 149, which is index 148. The
            // clamp turns the -1 that q = 0 would give into index 0.
            return values[Math.Clamp((int)Math.Ceiling(q * values.Count) - 1, 0, values.Count - 1)];
        }
    }
}
