namespace Vantella.Service.Match
{
    /// <summary>
    /// The points shown at the seats of a single-player game when the player asked for them: each seat's
    /// own, or at four seats the two teams' at the user's place and the right opponent's.
    /// </summary>
    internal static class SeatPoints
    {
        /// <summary>Shows zero points at the seats that show points.</summary>
        public static void Show(Match match, TableSeats seats)
        {
            var shown = match.NumberOfPlayers == 4
                ? new[] { seats.Hands[0], seats.Hands[3] }
                : seats.Hands.Take(match.NumberOfPlayers).ToArray();
            foreach (var seat in shown)
            {
                seat.EnablePointsUI();
                seat.SetPoints(0);
            }
        }

        /// <summary>Shows the points after a trick.</summary>
        public static void Update(Match match, TableSeats seats)
        {
            if (match.NumberOfPlayers == 4)
            {
                var mine = match.Teams.FirstOrDefault(team => match.Me != null && team.Contains(match.Me));
                var theirs = match.Teams.FirstOrDefault(team => match.Me == null || !team.Contains(match.Me));
                if (mine != null) seats.Hands[0].SetPoints(mine.Points);
                if (theirs != null) seats.Hands[3].SetPoints(theirs.Points);
                return;
            }
            for (var i = 0; i < match.Players.Count && i < seats.Hands.Count; i++)
                seats.Hands[i].SetPoints(match.Players[i].Points);
        }
    }
}
