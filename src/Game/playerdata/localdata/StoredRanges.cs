using Vantella.Core;

namespace Vantella.Service.LocalData
{
    /// <summary>
    /// The values a stored integer may take where its key allows only a few (a hand-edited or damaged file may hold
    /// any number). A value outside them reads as the reader's default, with one warning line per key.
    /// </summary>
    internal sealed class StoredRanges
    {
        private static readonly Dictionary<string, (int min, int max)> Ranges = new(StringComparer.Ordinal)
        {
            [Const.NUMBER_OF_PLAYERS_PREF] = (2, 4),
            [Const.MATCH_LENGTH_PREF] = ((int)Enums.MatchLength.Single, (int)Enums.MatchLength.FirstTo3Wins),
        };

        private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

        public int Checked(string key, int value, int defaultValue)
        {
            if (!Ranges.TryGetValue(key, out var range) || (value >= range.min && value <= range.max)) return value;
            if (_warned.Add(key))
            {
                Logger.LogWarning("[LOCALDATA] The stored \"" + key + "\" is " + value + ", outside " + range.min + " to " + range.max
                    + "; the default " + defaultValue + " is used", true);
            }
            return defaultValue;
        }
    }
}
