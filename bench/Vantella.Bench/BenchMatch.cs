using Vantella.Core;
using Vantella.Service.Match;

namespace Vantella.Bench
{
    /// <summary>
    /// A single-player game whose every seat, seat 0 included, is a computer player of a chosen level.
    /// Seats, teams and dealer are made as the single-player game makes them.
    /// </summary>
    internal sealed class BenchMatch : Match
    {
        public BenchMatch(IReadOnlyList<Enums.AILevel> levels)
        {
            NumberOfPlayers = levels.Count;
            Type = Enums.MatchType.SinglePlayer;
            Length = Enums.MatchLength.Single;

            for (int i = 0; i < levels.Count; i++)
            {
                AIBase bot = Create(levels[i], (1000 + i).ToString());
                bot.Index = i;
                Players.Add(bot);
                Bots.Add(bot);
            }

            Dealer = Players[GameRandom.Range(0, levels.Count)];
            Me = Players[0];

            switch (levels.Count)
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
                default:
                    throw new ArgumentException("A game has 2, 3 or 4 seats", nameof(levels));
            }

            Winners = null;
            State = Enums.MatchState.Evaluate;
            LastMoveID = Const.InitialMoveID;
            CardShown = NumberOfPlayers != 4;
        }

        static AIBase Create(Enums.AILevel level, string name) => level switch
        {
            Enums.AILevel.Easy => new BenchEasy(name),
            Enums.AILevel.Medium => new BenchMedium(name),
            _ => new BenchHard(name),
        };

        void AddTeam(string name, params PlayerBase[] members)
        {
            var team = new Team(name, members);
            foreach (PlayerBase p in members) p.Team = team;
            Teams.Add(team);
        }

        public override void UpdateBots(List<string> newBots)
        {
        }
    }
}

namespace Vantella.Bench
{
    /// <summary>A computer player whose own choice the bench asks for directly, without the think.</summary>
    internal interface IBenchSeat
    {
        Card Choose(int otherPoints, int players);
    }

    internal sealed class BenchEasy : EasyAI, IBenchSeat
    {
        public BenchEasy(string name) : base(name) { }
        public Card Choose(int otherPoints, int players) => ChooseCard(otherPoints, players);
    }

    internal sealed class BenchMedium : MediumAI, IBenchSeat
    {
        public BenchMedium(string name) : base(name) { }
        public Card Choose(int otherPoints, int players) => ChooseCard(otherPoints, players);
    }

    internal sealed class BenchHard : HardAI, IBenchSeat
    {
        public BenchHard(string name) : base(name) { }
        public Card Choose(int otherPoints, int players) => ChooseCard(otherPoints, players);
    }
}
