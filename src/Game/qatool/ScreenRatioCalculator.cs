/*
 * Turns two side lengths into a ratio text: GetRatio looks up their float quotient among fixed
 * names, else expands it to an exact fraction that Approximate shrinks.
 */
using System.Globalization;

namespace com.zentaro.qafennic
{
    /// <summary>Names the aspect ratio of a screen ("16:9", "18.5:9", "Ultra-Wide 4K").</summary>
    public static class ScreenRatioCalculator
    {
        private static readonly Dictionary<float, string> Named = new() { [2.4f] = "Ultra-Wide 4K" };
        private const int MaxDenominator = 4096;

        public static string GetRatio(int width, int height)
        {
            // Sorting the sides gives portrait and landscape the same name.
            float longer = Math.Max(width, height), shorter = Math.Min(width, height);
            if (shorter <= 0) return "0:0";
            var ratio = longer / shorter;
            if (Named.TryGetValue(ratio, out var name)) return name;

            // the ratio as an exact fraction N/D (a float is a binary fraction)
            double n = ratio, d = 1;
            // Ends because a finite float of at least 1 has at most 23 fractional bits; each
            // doubling is exact.
            while (n != Math.Floor(n))
            {
                n *= 2;
                d *= 2;
            }
            var (p1, q1) = Approximate((long)n, (long)d);
            // Halves both terms when just one is odd: 2220x1080 gives 37:18, shown as "18.5:9",
            // while 13:6 stays.
            if (p1 >= 11 && q1 >= 11 && (p1 % 2 == 1) != (q1 % 2 == 1))
            {
                return (p1 / 2.0).ToString(CultureInfo.CurrentCulture) + ":" + (q1 / 2.0).ToString(CultureInfo.CurrentCulture);
            }
            return p1 + ":" + q1;
        }

        /// <summary>The best continued-fraction approximation of N/D with a denominator below 4096.</summary>
        private static (long p, long q) Approximate(long n, long d)
        {
            long p0 = 0, p1 = 1, q0 = 1, q1 = 0;
            for (var step = 0; step < 64; step++)
            {
                var a = d == 0 ? 0 : n / d;
                // A zero quotient after the first step means no remainder is left.
                if (step > 0 && a == 0) break;
                if (a * q1 + q0 >= MaxDenominator)
                {
                    var reduced = (MaxDenominator - q0) / q1;
                    // Drops the capped term when it is under half the true quotient: 1920x1080
                    // reaches 16/9, then a = 932067 against reduced = 454, so 16/9 stands.
                    if (q1 <= MaxDenominator - 1 && 2 * reduced < a) break;
                    (p0, p1) = (p1, reduced * p1 + p0);
                    (q0, q1) = (q1, reduced * q1 + q0);
                    break;
                }
                (p0, p1) = (p1, a * p1 + p0);
                (q0, q1) = (q1, a * q1 + q0);
                (n, d) = (d, n - a * d);
            }
            return (p1, q1);
        }
    }
}
