namespace Vantella.Bench
{
    internal static class Stats
    {
        /// <summary>The Wilson score interval at 95% for <paramref name="successes"/> out of <paramref name="n"/>.</summary>
        public static (double low, double high) Wilson95(int successes, int n)
        {
            if (n == 0) return (0, 0);
            const double z = 1.959963984540054;
            double p = (double)successes / n;
            double z2n = z * z / n;
            double centre = (p + z2n / 2) / (1 + z2n);
            double half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4.0 * n * n)) / (1 + z2n);
            return (Math.Max(0, centre - half), Math.Min(1, centre + half));
        }

        /// <summary>The value at quantile <paramref name="q"/> (nearest rank) of sorted samples.</summary>
        public static double Quantile(List<double> sorted, double q)
        {
            if (sorted.Count == 0) return double.NaN;
            int rank = (int)Math.Ceiling(q * sorted.Count);
            return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
        }
    }
}
