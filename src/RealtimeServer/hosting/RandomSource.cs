namespace Vantella.RealtimeServer.Hosting
{
    /// <summary>
    /// Where the room service's chance comes from: the numbers of the computer seats, who leads a match, the order
    /// of each match's deck and the endings of room ids. A node draws from <see cref="SharedRandom"/> unless its
    /// host is given another source.
    /// </summary>
    public interface IRandomSource
    {
        /// <summary>A number from <paramref name="minValue"/> up to, not including, <paramref name="maxValue"/>.</summary>
        int Next(int minValue, int maxValue);
    }

    /// <summary>The process's shared generator, safe to draw from on any thread.</summary>
    public sealed class SharedRandom : IRandomSource
    {
        public static readonly SharedRandom Instance = new();

        private SharedRandom()
        {
        }

        public int Next(int minValue, int maxValue) => Random.Shared.Next(minValue, maxValue);
    }
}
