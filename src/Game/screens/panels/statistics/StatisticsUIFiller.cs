using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Service;

namespace Vantella.Core
{
    /// <summary>Fills the fourteen statistics rows once, when it starts: wins by table size and overall, and the
    /// trumps, aces and threes and card points taken against what the games' decks held.</summary>
    public class StatisticsUIFiller : Component
    {
        /// <summary>Trumps, aces-and-threes and card points of one game's deck.</summary>
        public const int TrumpsPerGame = 10, BigPointsPerGame = 8, PointsPerGame = 120;

        public StatisticUI? singleWins2;
        public StatisticUI? singleWins3;
        public StatisticUI? singleWins4;
        public StatisticUI? singleWinsTotal;
        public StatisticUI? gamesSingleTrumps;
        public StatisticUI? gamesSingleBigPoints;
        public StatisticUI? gamesSinglePoints;
        public StatisticUI? multiWins2;
        public StatisticUI? multiWins3;
        public StatisticUI? multiWins4;
        public StatisticUI? multiWinsTotal;
        public StatisticUI? gamesMultiTrumps;
        public StatisticUI? gamesMultiBigPoints;
        public StatisticUI? gamesMultiPoints;

        protected override void Start() => Init();

        public void Init()
        {
            // resolved as the page is filled; optional: without the player's data the page stays as built
            var user = Services.GetIfRegistered<IUserDataService>()?.User;
            if (user == null) return;
            Fill(user, new[] { StatisticID.SinglePlayed2, StatisticID.SinglePlayed3, StatisticID.SinglePlayed4 },
                new[] { StatisticID.SingleWins2, StatisticID.SingleWins3, StatisticID.SingleWins4 },
                StatisticID.SingleTrumps, StatisticID.SingleCarichi, StatisticID.SinglePoints,
                new[] { singleWins2, singleWins3, singleWins4 }, singleWinsTotal, gamesSingleTrumps, gamesSingleBigPoints, gamesSinglePoints);
            Fill(user, new[] { StatisticID.MultiPlayed2, StatisticID.MultiPlayed3, StatisticID.MultiPlayed4 },
                new[] { StatisticID.MultiWins2, StatisticID.MultiWins3, StatisticID.MultiWins4 },
                StatisticID.MultiTrumps, StatisticID.MultiCarichi, StatisticID.MultiPoints,
                new[] { multiWins2, multiWins3, multiWins4 }, multiWinsTotal, gamesMultiTrumps, gamesMultiBigPoints, gamesMultiPoints);
        }

        private static void Fill(VantellaUser user, StatisticID[] played, StatisticID[] wins, StatisticID trumps, StatisticID bigPoints,
            StatisticID points, StatisticUI?[] winRows, StatisticUI? totalRow, StatisticUI? trumpsRow, StatisticUI? bigPointsRow, StatisticUI? pointsRow)
        {
            var totalPlayed = 0;
            var totalWins = 0;
            for (var i = 0; i < 3; i++)
            {
                var p = user.GetStatisticValue(played[i]);
                var w = user.GetStatisticValue(wins[i]);
                totalPlayed += p;
                totalWins += w;
                Row(winRows[i], w, p, 1);
            }
            Row(totalRow, totalWins, totalPlayed, 1);
            Row(trumpsRow, user.GetStatisticValue(trumps), totalPlayed, TrumpsPerGame);
            Row(bigPointsRow, user.GetStatisticValue(bigPoints), totalPlayed, BigPointsPerGame);
            Row(pointsRow, user.GetStatisticValue(points), totalPlayed, PointsPerGame);
        }

        /// <summary>The value and its share of what the games held; 0 and 0% without a game played.</summary>
        private static void Row(StatisticUI? row, int value, int games, int perGame)
        {
            if (row == null) return;
            if (games > 0) row.Init(value, Percentage(value, games, perGame));
            else row.Init(0, 0);
        }

        /// <summary>value / (perGame x games) x 100, in double precision: 3 of 5 is exactly 60.</summary>
        public static double Percentage(int value, int games, int perGame) => value * 100.0 / ((double)perGame * games);
    }
}
