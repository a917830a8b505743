using Vantella.RealtimeServer.Hosting;

namespace Vantella.RealtimeServer.Tests.Hosting
{
    /// <summary>
    /// A source of chance that gives, for each range's end, the numbers it was handed for it in order; a draw with
    /// none left comes from a generator of fixed seed (never one number again and again, which a draw of distinct
    /// numbers would wait on for ever).
    /// </summary>
    public sealed class ScriptedRandom : IRandomSource
    {
        private readonly Dictionary<int, Queue<int>> _numbers = new();
        private readonly Random _rest = new(1);

        /// <summary>Numbers for the draws that end (exclusive) at <paramref name="maxValue"/>.</summary>
        public ScriptedRandom Give(int maxValue, params int[] numbers)
        {
            lock (_numbers)
            {
                if (!_numbers.TryGetValue(maxValue, out Queue<int>? queue)) _numbers[maxValue] = queue = new Queue<int>();
                foreach (int n in numbers) queue.Enqueue(n);
            }
            return this;
        }

        public int Next(int minValue, int maxValue)
        {
            lock (_numbers)
            {
                if (!_numbers.TryGetValue(maxValue, out Queue<int>? queue) || queue.Count == 0) return _rest.Next(minValue, maxValue);
                int n = queue.Dequeue();
                if (n < minValue || n >= maxValue) throw new ArgumentOutOfRangeException(nameof(maxValue), $"{n} is outside [{minValue}, {maxValue})");
                return n;
            }
        }
    }
}
