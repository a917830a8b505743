using Vantella.Core;

namespace Vantella.Service.Match
{
    /// <summary>The state of one running game: seats, computer players, teams, dealer, move counter, table state.</summary>
    public abstract class Match : ICleanable
    {
        public PlayerBase? Me { get; protected set; }
        public PlayerBase? Dealer { get; protected set; }
        public int NumberOfPlayers { get; protected set; }
        /// <summary>All seats in seat order; the position of a seat is its Index.</summary>
        public List<PlayerBase> Players { get; protected set; }
        /// <summary>The computer players among the seats, in seat order.</summary>
        public List<AIBase> Bots { get; protected set; }
        public List<Team> Teams { get; protected set; }
        /// <summary>The winners once the game or series ended; none before and for a draw.</summary>
        public Team? Winners { get; set; }
        /// <summary>The move counter: -2 when a game starts, +1 at every turn start.</summary>
        public int LastMoveID { get; set; }
        public int CurrentTurn { get; set; }
        public Enums.MatchType Type { get; protected set; }
        public Enums.MatchLength Length { get; protected set; }
        /// <summary>Animate while the table animates, Evaluate when it hands the state back to the flow.</summary>
        public Enums.MatchState State { get; set; }
        /// <summary>Whether the four-seat team-card reveal has happened.</summary>
        public bool CardShown { get; set; }

        /// <summary>
        /// Numbers the seats, draws the dealer, forms the teams of a single-player game (one a seat, or seats
        /// across the table together with four) and sets the state of a game about to be dealt.
        /// </summary>
        protected void SeatSinglePlayerGame()
        {
            NumberSeats();
            Dealer = Players.Count > 0 ? Players[GameRandom.Range(0, NumberOfPlayers)] : null;
            Me = Players.Count > 0 ? Players[0] : null;
            FormTeamsAndReset();
        }

        /// <summary>
        /// Seats a game whose seats and dealer are given (a server's room): seats numbered in order, teams
        /// as in a single-player game, and the state of a game about to be dealt. No seat is the user's.
        /// </summary>
        protected void SeatGivenGame(int dealerIndex)
        {
            if (dealerIndex < 0 || dealerIndex >= Players.Count)
                throw new ArgumentOutOfRangeException(nameof(dealerIndex), dealerIndex, "The dealer must be one of the seats");
            NumberSeats();
            Dealer = Players[dealerIndex];
            Me = null;
            FormTeamsAndReset();
        }

        private void NumberSeats()
        {
            for (int i = 0; i < Players.Count; i++)
                Players[i].Index = i;
        }

        private void FormTeamsAndReset()
        {

            switch (NumberOfPlayers)
            {
                case 2:
                    AddTeam("Team 1", Players[0]);
                    AddTeam("Team 2", Players[1]);
                    break;
                case 3:
                    AddTeam("Team 1", Players[0]);
                    AddTeam("Team 2", Players[1]);
                    AddTeam("Team 3", Players[2]);
                    break;
                case 4:
                    AddTeam("Team 1", Players[0], Players[2]);
                    AddTeam("Team 2", Players[1], Players[3]);
                    break;
            }

            Winners = null;
            State = Enums.MatchState.Evaluate;
            LastMoveID = MatchConst.InitialMoveID;
            CardShown = NumberOfPlayers != 4;
        }

        private void AddTeam(string name, params PlayerBase[] members)
        {
            var team = new Team(name, members);
            foreach (PlayerBase p in members) p.Team = team;
            Teams.Add(team);
        }

        protected Match()
        {
            Players = new List<PlayerBase>();
            Bots = new List<AIBase>();
            Teams = new List<Team>();
        }

        /// <summary>Turn-started handler: counts the move and records whose turn it is.</summary>
        public void IncrementLastMoveId(PlayerBase currentPlayer)
        {
            Logger.Log(string.Format("[MATCH] Incremented move id for match {0}", this), true);
            LastMoveID++;
            CurrentTurn = currentPlayer.Index;
        }

        public abstract void UpdateBots(List<string> newBots);

        public virtual void Clean()
        {
            foreach (PlayerBase p in Players.ToList())
                p.Clean();
            Me = null;
            Dealer = null;
            Winners = null;
            NumberOfPlayers = -1;
            LastMoveID = MatchConst.InitialMoveID;
            State = Enums.MatchState.NotSet;
            Type = Enums.MatchType.NotSet;
            Length = Enums.MatchLength.NotSet;
            CardShown = false;
            Players.Clear();
            Bots.Clear();
            Teams.Clear();
        }

        public override string ToString()
        {
            const string four = "{0}: {1}, {2}: {3}, {4}: {5}, {6}: {7}";
            return string.Format(four + ", ", "Me", Me, "Dealer", Dealer, "NumberOfPlayers", NumberOfPlayers, "Players", MatchConst.ToStringExt(Players))
                + string.Format(four + ", ", "Bots", MatchConst.ToStringExt(Bots), "Teams", MatchConst.ToStringExt(Teams), "Winners", Winners, "LastMoveID", LastMoveID)
                + string.Format(four, "Type", Type, "Length", Length, "State", State, "CardShown", CardShown);
        }
    }
}
