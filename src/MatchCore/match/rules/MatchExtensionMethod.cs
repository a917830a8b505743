using Vantella.Core;

namespace Vantella.Service.Match
{
    /// <summary>The rules of the game: trick winner, playing order, game winner and result, end-of-game summaries.</summary>
    public static class MatchExtensionMethod
    {
        /// <summary>Whether <paramref name="c1"/>, played after <paramref name="c2"/>, takes it.</summary>
        public static bool WinsAgainst(Card? c1, Card? c2, Card trump)
        {
            if (c1 == null) return false;
            if (c2 == null) return true;
            if (c1.Suit == trump.Suit && c2.Suit != trump.Suit) return true;
            return c1.Suit == c2.Suit && c1.Value > c2.Value;
        }

        /// <summary>The card that currently takes the trick; none for an empty table.</summary>
        public static Card? GetWinningCard(IReadOnlyList<Card> table, Card trump)
        {
            if (table.Count == 0) return null;
            Card winning = table[0];
            for (int i = 1; i < table.Count; i++)
            {
                if (WinsAgainst(table[i], winning, trump))
                    winning = table[i];
            }
            return winning;
        }

        /// <summary>The owner of the winning card of a non-empty trick.</summary>
        public static PlayerBase GetHandWinner(IReadOnlyList<Card> table, Card trump) =>
            GetWinningCard(table, trump)?.Owner ?? throw new ArgumentException("A trick winner needs a played card with an owner", nameof(table));

        /// <summary>Who plays after <paramref name="currentPlayer"/>: the seat one index lower, the last seat after seat 0.</summary>
        public static PlayerBase GetNextPlayer(this Match match, PlayerBase currentPlayer)
        {
            int index = currentPlayer.Index == 0 ? match.Players.Count - 1 : currentPlayer.Index - 1;
            return match.Players[index];
        }

        /// <summary>The seat before <paramref name="currentPlayer"/> in playing order: one index higher, seat 0 after the last.</summary>
        public static PlayerBase GetPreviousPlayer(this Match match, PlayerBase currentPlayer)
        {
            int index = currentPlayer.Index >= match.Players.Count - 1 ? 0 : currentPlayer.Index + 1;
            return match.Players[index];
        }

        /// <summary>The winning team of one game by points; none on a tie of the best.</summary>
        public static Team? GetMatchWinner(this Match match)
        {
            if (match.Teams.Count == 0) return null;
            int best = match.Teams.Max(t => t.Points);
            if (match.Teams.Count(t => t.Points == best) > 1) return null;
            return match.Teams.First(t => t.Points == best);
        }

        /// <summary>The winner of the game or, for a series, of the whole series.</summary>
        public static Team? GetMatchWinner(this Match match, Dictionary<int, int> multimatchData)
        {
            switch (match.Length)
            {
                case Enums.MatchLength.Single:
                    return GetMatchWinner(match);
                case Enums.MatchLength.FirstTo120:
                {
                    int best = multimatchData.Values.Max();
                    if (multimatchData.Values.Count(v => v == best) > 1) return null;
                    return FirstTeamWithEntry(match, multimatchData, best);
                }
                case Enums.MatchLength.FirstTo3Wins:
                    return FirstTeamWithEntry(match, multimatchData, multimatchData.Values.Max());
                default:
                    return null;
            }
        }

        private static Team? FirstTeamWithEntry(Match match, Dictionary<int, int> multimatchData, int value)
        {
            for (int k = 0; k < match.Teams.Count; k++)
            {
                if (multimatchData[k] == value) return match.Teams[k];
            }
            return null;
        }

        /// <summary>The result from the user's point of view.</summary>
        public static Enums.MatchResult GetMatchFinalResult(this Match match)
        {
            if (match.Winners == null) return Enums.MatchResult.Draw;
            return match.Me != null && match.Winners.Contains(match.Me) ? Enums.MatchResult.Win : Enums.MatchResult.Loss;
        }

        /// <summary>The trump-suit cards the team has taken, players in team order.</summary>
        public static List<Card> GetTeamTrumps(this Team team)
        {
            Card trump = RunningMatch.Require().Deck!.Trump!;
            return TakenCards(team, c => c.Suit == trump.Suit);
        }

        /// <summary>The cards worth more than 9 points (every Asso and Tre) the team has taken.</summary>
        public static List<Card> GetTeamBigPoints(this Team team) => TakenCards(team, c => c.Points > 9);

        private static List<Card> TakenCards(Team team, Func<Card, bool> keep)
        {
            var result = new List<Card>();
            foreach (PlayerBase p in team.Players)
                foreach (Card c in p.Taken)
                    if (keep(c)) result.Add(c);
            return result;
        }
    }
}
