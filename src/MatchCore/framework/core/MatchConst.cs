namespace Vantella.Core
{
    /// <summary>The match model's constants and its list text.</summary>
    public static class MatchConst
    {
        /// <summary>The move counter of a game about to start.</summary>
        public const int InitialMoveID = -2;

        /// <summary>"[" + the items' texts joined by ",\n" + "]"; a null item gives an empty text.</summary>
        public static string ToStringExt<T>(IEnumerable<T> list)
        {
            return "[" + string.Join(",\n", list.Select(item => item?.ToString() ?? string.Empty)) + "]";
        }
    }
}
