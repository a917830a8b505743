using System.Globalization;

namespace Vantella.RoomsBench
{
    /// <summary>The service's scale goals, checked on the rows of a run: each says up to how many matches it still holds.</summary>
    internal static class Goals
    {
        public const double OneMatchP99Ms = 2;
        public const double PacedP99Ms = 10;
        public const double PacedRssMb = 400;
        public const int PacedMatches = 4096;
        public const double UnpacedP99Ms = 20;
        public const double UnpacedCpuMsPer1000 = 50;
        public const int UnpacedMatches = 1024;
        public const double TwoNodeP99Ratio = 2;

        /// <summary>The lines saying how the rows of one setup (one node or two) meet the goals of the pace.</summary>
        public static IEnumerable<string> Report(string setup, IReadOnlyList<RowResult> rows, TimeSpan think, IReadOnlyList<RowResult>? oneNode)
        {
            if (rows.FirstOrDefault(r => r.Matches == 1) is { } single)
                yield return $"{setup}, one match: p99 {single.P99:F2} ms (goal ≤ {OneMatchP99Ms} ms): {(single.P99 <= OneMatchP99Ms && single.Clean ? "holds" : "fails")}";
            if (think == TimeSpan.Zero)
            {
                yield return $"{setup}, unpaced: p99 ≤ {UnpacedP99Ms} ms and service CPU ≤ {UnpacedCpuMsPer1000} ms per 1,000 moves "
                    + HoldsUpTo(rows, r => r.P99 <= UnpacedP99Ms && r.CpuMsPer1000Moves is <= UnpacedCpuMsPer1000, r => r.CpuMsPer1000Moves == null)
                    + $" (goal {UnpacedMatches:N0})";
            }
            else
            {
                string pace = think.TotalMilliseconds.ToString(CultureInfo.InvariantCulture);
                yield return $"{setup}, {pace} ms think: p99 ≤ {PacedP99Ms} ms and service RSS ≤ {PacedRssMb} MB "
                    + HoldsUpTo(rows, r => r.P99 <= PacedP99Ms && r.RssMb is <= PacedRssMb, r => r.RssMb == null)
                    + $" (goal {PacedMatches:N0} at 300 ms think)";
            }
            if (oneNode != null)
            {
                yield return $"{setup}: p99 within {TwoNodeP99Ratio} × one node's "
                    + HoldsUpTo(rows, r => oneNode.FirstOrDefault(o => o.Matches == r.Matches) is { } o && r.P99 <= TwoNodeP99Ratio * o.P99, _ => false);
            }
        }

        /// <summary>
        /// "holds up to N matches": the largest count measured at which the goal holds (and no move was lost).
        /// Processor time per move falls as the load grows (the idle cost is shared out) while the latency
        /// rises, so a goal on both may fail at the smallest counts and hold in between.
        /// </summary>
        private static string HoldsUpTo(IReadOnlyList<RowResult> rows, Func<RowResult, bool> holds, Func<RowResult, bool> unknown)
        {
            if (rows.Any(unknown)) return "cannot be judged: the service's processes cannot be seen from here";
            var ordered = rows.OrderBy(r => r.Matches).ToList();
            var holding = ordered.Where(r => holds(r) && r.Clean).Select(r => r.Matches).ToList();
            if (holding.Count == 0) return "holds at no count measured";
            int largest = holding.Max();
            string below = ordered.Any(r => r.Matches < largest && !holding.Contains(r.Matches))
                ? $", not at {string.Join(", ", ordered.Where(r => r.Matches < largest && !holding.Contains(r.Matches)).Select(r => Matches(r.Matches)))}"
                : "";
            RowResult? above = ordered.FirstOrDefault(r => r.Matches > largest);
            return $"holds up to {Matches(largest)}" + (above != null ? $", fails at {above.Matches:N0}" : " (the largest measured)") + below;
        }

        private static string Matches(int n) => n == 1 ? "1 match" : $"{n:N0} matches";
    }
}
