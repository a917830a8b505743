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

            if (levels.Count is < 2 or > 4)
                throw new ArgumentException("A game has 2, 3 or 4 seats", nameof(levels));
            SeatSinglePlayerGame();
        }

        static AIBase Create(Enums.AILevel level, string name) => level switch
        {
            Enums.AILevel.Easy => new BenchEasy(name),
            Enums.AILevel.Medium => new BenchMedium(name),
            _ => new BenchHard(name),
        };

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
