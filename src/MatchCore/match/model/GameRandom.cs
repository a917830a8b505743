namespace Vantella.Service.Match
{
    /// <summary>
    /// The one pseudo-random source of the game (shuffle, dealer, random cards, think delays, computer
    /// players' draws). Integer draws are uniform over [min, max), the upper bound excluded.
    /// <see cref="Seed"/> makes a run replayable (tests, benchmarks).
    /// </summary>
    public static class GameRandom
    {
        private static readonly object Gate = new();
        private static Random _source = new();

        /// <summary>Restarts the source from a fixed seed, so the draws that follow repeat run after run.</summary>
        public static void Seed(int seed)
        {
            lock (Gate) _source = new Random(seed);
        }

        /// <summary>Replaces the source with a new unseeded one.</summary>
        public static void Reseed()
        {
            lock (Gate) _source = new Random();
        }

        /// <summary>A uniform integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
        public static int Range(int minInclusive, int maxExclusive)
        {
            if (maxExclusive <= minInclusive) return minInclusive;
            lock (Gate) return _source.Next(minInclusive, maxExclusive);
        }

        /// <summary>A uniform float in [0, 1).</summary>
        public static float Value
        {
            get { lock (Gate) return _source.NextSingle(); }
        }
    }
}
