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

        /// <remarks>The player's data (for the user's seat) and the preferences (for the level) are needed, resolved as the game is made.</remarks>
        public OfflineMatch(int playersAmount, Enums.MatchLength length)
        {
            NumberOfPlayers = playersAmount;
            Type = Enums.MatchType.SinglePlayer;
            Length = length;

            var user = Services.Get<IUserDataService>();
            var preferences = Services.Get<ILocalDataService>();
            for (int i = 0; i < playersAmount; i++)
            {
                if (i == 0)
                {
                    Players.Add(new Player(user.User.Nickname ?? "", user.User.ShortID, user.GetPicURL()));
                    continue;
                }
                AIBase bot = CreateBot(i, preferences.GetInt(Const.AI_LEVEL_PREF, 0));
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
