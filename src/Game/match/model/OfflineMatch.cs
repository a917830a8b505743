using Vantella.Core;
using Vantella.Service.LocalData;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.Match
{
    /// <summary>The single-player game: the user at seat 0 and computer opponents in the other seats.</summary>
    public class OfflineMatch : Match
    {
        /// <summary>Builds the computer player of a seat from (seat, level); null uses the level table. For tests.</summary>
        internal static Func<int, int, AIBase>? BotFactory;

        private static IUserDataService UserDataService => Services.Get<IUserDataService>();
        private static ILocalDataService LocalDataService => Services.Get<ILocalDataService>();
        private static MatchService MatchService => Services.Get<MatchService>();

        private int SelectedLevel => LocalDataService.GetInt(Const.AI_LEVEL_PREF, 0);

        public OfflineMatch(int playersAmount, Enums.MatchLength length)
        {
            NumberOfPlayers = playersAmount;
            Type = Enums.MatchType.SinglePlayer;
            Length = length;

            for (int i = 0; i < playersAmount; i++)
            {
                if (i == 0)
                {
                    var user = UserDataService;
                    Players.Add(new Player(user.User.Nickname ?? "", user.User.ShortID, user.GetPicURL()));
                    continue;
                }
                AIBase bot = CreateBot(i, SelectedLevel);
                Players.Add(bot);
                Bots.Add(bot);
            }

            SeatSinglePlayerGame();

            Logger.Log("[MATCH] Total Players " + Const.ToStringExt(Players), false);
            Logger.Log(string.Format("[MATCH] Dealer: {0}", Dealer), true);

            MatchService.OnTurnStarted += IncrementLastMoveId;
        }

        private static AIBase CreateBot(int seat, int level)
        {
            if (BotFactory != null) return BotFactory(seat, level);
            string name = (1000 + seat).ToString();
            if (seat == 2)
                return level == (int)Enums.AILevel.Easy ? new MediumAI(name) : new HardAI(name);
            return level switch
            {
                (int)Enums.AILevel.Easy => new EasyAI(name),
                (int)Enums.AILevel.Medium => new MediumAI(name),
                _ => new HardAI(name),
            };
        }

        public override void UpdateBots(List<string> newBots)
        {
        }

        public override void Clean()
        {
            MatchService.OnTurnStarted -= IncrementLastMoveId;
            base.Clean();
        }
    }
}
