using System.Diagnostics;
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
            if (levels.Count is < 2 or > 4)
                throw new ArgumentException("A game has 2, 3 or 4 seats", nameof(levels));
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

    /// <summary>
    /// Times every choice of the computer players (the level's own procedure, without the think before it)
    /// and tells the decision-path tally where each choice begins and ends.
    /// </summary>
    internal static class DecisionClock
    {
        public static Dictionary<Enums.AILevel, List<double>>? Micros;
        public static DecisionPaths? Paths;

        public static Card Time(Enums.AILevel level, Func<Card> choose)
        {
            Paths?.Begin();
            long start = Stopwatch.GetTimestamp();
            Card card = choose();
            long end = Stopwatch.GetTimestamp();
            Paths?.End(level);
            Micros?[level].Add((end - start) * 1_000_000.0 / Stopwatch.Frequency);
            return card;
        }
    }

    internal sealed class BenchEasy : EasyAI
    {
        public BenchEasy(string name) : base(name) { }
        protected override Card ChooseCard(int otherPoints, int players) =>
            DecisionClock.Time(Enums.AILevel.Easy, () => base.ChooseCard(otherPoints, players));
    }

    internal sealed class BenchMedium : MediumAI
    {
        public BenchMedium(string name) : base(name) { }
        protected override Card ChooseCard(int otherPoints, int players) =>
            DecisionClock.Time(Enums.AILevel.Medium, () => base.ChooseCard(otherPoints, players));
    }

    internal sealed class BenchHard : HardAI
    {
        public BenchHard(string name) : base(name) { }
        protected override Card ChooseCard(int otherPoints, int players) =>
            DecisionClock.Time(Enums.AILevel.Hard, () => base.ChooseCard(otherPoints, players));
    }
}
