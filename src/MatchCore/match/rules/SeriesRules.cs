using Vantella.Core;

namespace Vantella.Service.Match
{
    /// <summary>When a series of games ends, and how a finished game adds to the series totals.</summary>
    internal static class SeriesRules
    {
        /// <summary>Whether the series ends with the game just finished.</summary>
        public static bool IsMatchOver(Enums.MatchType type, Enums.MatchLength length, IReadOnlyDictionary<int, int> multiMatchData)
        {
            if (type == Enums.MatchType.MultiPlayer) return true;
            return length switch
            {
                Enums.MatchLength.Single => true,
                Enums.MatchLength.FirstTo120 => multiMatchData.Values.Any(v => v > 119),
                Enums.MatchLength.FirstTo3Wins => multiMatchData.Values.Any(v => v == 3),
                _ => false,
            };
        }

        /// <summary>Adds the game just finished to the series totals (wins or summed points per team index).</summary>
        public static void AddGame(Enums.MatchLength length, Match match, Dictionary<int, int> multiMatchData)
        {
            switch (length)
            {
                case Enums.MatchLength.FirstTo3Wins:
                {
                    Team? winner = match.GetMatchWinner();
                    for (int k = 0; k < match.Teams.Count; k++)
                    {
                        bool won = ReferenceEquals(match.Teams[k], winner);
                        if (!multiMatchData.ContainsKey(k))
                            multiMatchData[k] = won ? 1 : 0;
                        else if (won)
                            multiMatchData[k] += 1;
                    }
                    break;
                }
                case Enums.MatchLength.FirstTo120:
                    for (int k = 0; k < match.Teams.Count; k++)
                    {
                        int points = match.Teams[k].Points;
                        if (!multiMatchData.ContainsKey(k))
                            multiMatchData[k] = points;
                        else
                            multiMatchData[k] += points;
                    }
                    break;
            }
        }
    }
}
