/*
 * Groups seats under one name and answers for them as a side, so that callers can compare scores
 * and tell partners from opponents.
 */
using Vantella.Core;

namespace Vantella.Service.Match
{
    /// <summary>A team of the match: one seat, or two partners sitting across the table.</summary>
    public class Team
    {
        public string Name { get; }
        public List<PlayerBase> Players { get; }

        public Team(string name, PlayerBase[] players)
        {
            Name = name;
            // The array is copied, so changing it afterwards does not alter the team.
            Players = new List<PlayerBase>(players);
        }

        public int Points
        {
            get
            {
                // Summed afresh on every read, so it follows the members' own Points.
                int sum = 0;
                foreach (PlayerBase p in Players) sum += p.Points;
                return sum;
            }
        }

        /// <summary>Membership by identity.</summary>
        public bool Contains(PlayerBase p)
        {
            foreach (PlayerBase member in Players)
                if (ReferenceEquals(member, p)) return true;
            return false;
        }

        public override string ToString() =>
            string.Format("{0}: {1}, {2}: {3}, {4}: {5}", "Name", Name, "Players", MatchConst.ToStringExt(Players), "Points", Points);
    }
}
