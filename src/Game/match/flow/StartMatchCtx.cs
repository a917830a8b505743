using Zentaro.Tamboro.Navigation.Core;

namespace Vantella.Core
{
    /// <summary>The record that opens the "Match" panel.</summary>
    public record struct StartMatchCtx : IPanelContext
    {
        public Enums.MatchType MatchType;
        public Enums.MatchLength MatchLength;
        public int NumberOfPlayers;
        /// <summary>The server's match description as JSON text; online only.</summary>
        public string? MatchJson;
        /// <summary>The id of the player who leads the first trick; online only.</summary>
        public string? NextPlayerJson;
        /// <summary>The ids of the seats computer players take in an online game; online only.</summary>
        public List<string>? Bots;

        public StartMatchCtx(Enums.MatchType matchType, Enums.MatchLength matchLength, int numberOfPlayers,
            string? matchJson = null, string? nextPlayerJson = null, List<string>? bots = null)
        {
            MatchType = matchType;
            MatchLength = matchLength;
            NumberOfPlayers = numberOfPlayers;
            MatchJson = matchJson;
            NextPlayerJson = nextPlayerJson;
            Bots = bots;
        }
    }
}
