/*
 * Compares computer player levels by playing them against each other in bulk and printing result
 * tables. For each table size Main plays every pairing through one shared BenchTable, with Seating
 * deciding who sits where in each game. The bots report their decision times through the static
 * DecisionClock, which Main points at fresh lists before the games of that size begin. Once all
 * pairings of a size are done, the samples are turned into quantiles and the optional tally of
 * deciding steps is printed.
 */
using System.Diagnostics;
using System.Globalization;
using Vantella.Core;
using Vantella.Service.Match;

namespace Vantella.Bench
{
    /// <summary>
    /// Plays many whole games between computer players of two levels and prints, for each table size,
    /// wins, draws and win rates with 95% confidence intervals, and the decision time of each level.
    /// </summary>
    internal static class Program
    {
        /// <summary>
        /// The position of a pairing goes into its random seed, so reordering this list changes the
        /// games played for a given --seed.
        /// </summary>
        static readonly (Enums.AILevel a, Enums.AILevel b)[] Pairings =
        {
            (Enums.AILevel.Easy, Enums.AILevel.Medium),
            (Enums.AILevel.Easy, Enums.AILevel.Hard),
            (Enums.AILevel.Medium, Enums.AILevel.Hard),
        };

        static int Main(string[] args)
        {
            int games = 2000;
            int seed = 1;
            var seatCounts = new List<int> { 2, 3, 4 };
            bool showPaths = false;
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    // An option without its value fails the guard and falls through to the usage
                    // line and exit code 2. The ++i below steps over the value so that it is not
                    // read as an option.
                    case "--games" when i + 1 < args.Length:
                        games = int.Parse(args[++i], CultureInfo.InvariantCulture);
                        break;
                    case "--seed" when i + 1 < args.Length:
                        seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
                        break;
                    case "--paths":
                        showPaths = true;
                        break;
                    case "--seats" when i + 1 < args.Length:
                        seatCounts = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();
                        break;
                    default:
                        Console.Error.WriteLine("usage: Vantella.Bench [--games N] [--seed S] [--seats 2,3,4] [--paths]");
                        return 2;
                }
            }
            if (games < 1 || seatCounts.Any(n => n < 2 || n > 4))
            {
                Console.Error.WriteLine("games must be at least 1 and seats 2, 3 or 4");
                return 2;
            }

            using var table = new BenchTable();
            // Disposed before the table, as using declarations unwind in reverse order. It stays
            // null without --paths, which DecisionClock accepts.
            using var paths = showPaths ? new DecisionPaths() : null;
            Console.WriteLine($"Vantella bench: {games} games per pairing, seed {seed}, signals off");
            foreach (int seats in seatCounts)
            {
                // Each level needs its entry, because DecisionClock indexes by level and a missing
                // key would throw. The lists are shared by the pairings, so Medium's samples come
                // from its games against both Easy and Hard.
                var micros = new Dictionary<Enums.AILevel, List<double>>
                {
                    [Enums.AILevel.Easy] = new List<double>(),
                    [Enums.AILevel.Medium] = new List<double>(),
                    [Enums.AILevel.Hard] = new List<double>(),
                };
                Console.WriteLine();
                Console.WriteLine(Header(seats));
                Console.WriteLine($"{"pairing (A vs B)",-18} {"games",6} {"A wins",7} {"B wins",7} {"draws",6}   {"A win rate [95% CI]",-24} {"B win rate [95% CI]",-24} {"time",7}");
                DecisionClock.Micros = micros;
                DecisionClock.Paths = paths;
                for (int k = 0; k < Pairings.Length; k++)
                {
                    var (a, b) = Pairings[k];
                    // Seeding again for each pairing keeps its random sequence independent of how
                    // much the previous one used up. Seed 1 with 3 seats and the third pairing
                    // gives 1000 + 30 + 2 = 1032; unchecked lets a huge seed wrap instead of
                    // throwing.
                    GameRandom.Seed(unchecked(seed * 1000 + seats * 10 + k));
                    var clock = Stopwatch.StartNew();
                    int winsA = 0, winsB = 0, draws = 0;
                    for (int g = 0; g < games; g++)
                    {
                        var levels = Seating(seats, g, a, b, out int teamOfA);
                        int winner = table.Play(levels);
                        // Play returns -1 for a draw. Draws still count among the games, so the
                        // two win rates can add up to less than 100%.
                        if (winner < 0) draws++;
                        else if (winner == teamOfA) winsA++;
                        else winsB++;
                    }
                    clock.Stop();
                    Console.WriteLine($"{a + " vs " + b,-18} {games,6} {winsA,7} {winsB,7} {draws,6}   {Rate(winsA, games),-24} {Rate(winsB, games),-24} {clock.Elapsed.TotalSeconds,6:F1}s");
                }
                Console.WriteLine($"{"decision time",-18} {"decisions",10} {"median µs",10} {"p99 µs",10}");
                foreach (var (level, samples) in micros)
                {
                    // Sorted in place before the quantiles are taken; the order of the decisions
                    // is not needed any more.
                    samples.Sort();
                    Console.WriteLine($"{level,-18} {samples.Count,10} {Stats.Quantile(samples, 0.5),10:F1} {Stats.Quantile(samples, 0.99),10:F1}");
                }
                // Print also clears the tally, so each table size reports its own decisions only.
                paths?.Print();
            }
            return 0;
        }

        static string Header(int seats) => seats switch
        {
            2 => "2 seats: A against B, seats swapped every game (even chances: 50%)",
            3 => "3 seats: A in one seat against two B, A's seat rotated every game (even chances: 33%)",
            _ => "4 seats: team of two A against team of two B, sides swapped every game (even chances: 50%)",
        };

        /// <summary>The level of each seat for game <paramref name="g"/>, and the index of A's team.</summary>
        static Enums.AILevel[] Seating(int seats, int g, Enums.AILevel a, Enums.AILevel b, out int teamOfA)
        {
            var levels = new Enums.AILevel[seats];
            if (seats == 4)
            {
                // Teams are taken to be seats 0 and 2 against seats 1 and 3, with the team index
                // equal to the seat's parity. Game 0 puts A in seats 0 and 2 as team 0, and game 1
                // puts A in seats 1 and 3 as team 1.
                teamOfA = g % 2;
                for (int s = 0; s < 4; s++) levels[s] = (s % 2 == teamOfA) ? a : b;
                return levels;
            }
            // With 2 or 3 seats each player is a team of one, so the seat number serves as the
            // team index. At 3 seats, game 4 puts A in seat 1.
            int seatOfA = g % seats;
            for (int s = 0; s < seats; s++) levels[s] = s == seatOfA ? a : b;
            teamOfA = seatOfA;
            return levels;
        }

        /// <summary>
        /// Wilson95 returns fractions, hence the factor 100 on its bounds. Main has already
        /// required at least one game, so the division is never by zero; 1000 wins in 2000 games
        /// print as 50.0%.
        /// </summary>
        static string Rate(int wins, int games)
        {
            var (low, high) = Stats.Wilson95(wins, games);
            return string.Format(CultureInfo.InvariantCulture, "{0,5:F1}% [{1:F1}, {2:F1}]", 100.0 * wins / games, 100 * low, 100 * high);
        }
    }
}
