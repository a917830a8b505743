using System.Text;
using Vantella.Core;
using Vantella.Platform.Tasks;
using Vantella.Service.Match;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.Multiplayer
{
    /// <summary>
    /// The match of an online game: seated from the server's description, it plays the moves that arrive strictly
    /// in move-id order, sends the user's cards, and turns people named in a bot list into computer players.
    /// </summary>
    public class OnlineMatch : Match.Match, IOnlineMatch
    {
        private bool _cleaned;
        // The ids of the moves that came from the server for this match.
        private readonly HashSet<int> _receivedMoveIds = new();
        private readonly string _userId;

        public OnlineMatch(IEnumerable<JSONTeam> teams, string nextJson, List<string> bots, int playersAmount)
        {
            NumberOfPlayers = playersAmount;
            Type = Enums.MatchType.MultiPlayer;
            Length = Enums.MatchLength.Single;
            string me = Services.Get<IUserDataService>().User.ShortID;
            _userId = me;

            foreach (JSONTeam team in teams)
            {
                foreach (JSONPlayer p in team.players)
                {
                    if (p.id == me) Players.Add(new Player(p.name, p.id, p.image));
                    else if (p.app42id.StartsWith("server", StringComparison.Ordinal)) Players.Add(new HardAI(p.id.Length > 6 ? p.id[6..] : p.id, p.id));
                    else Players.Add(new HumanPlayer(p.name, p.id, p.image));
                }
            }

            if (bots.Count > 0)
            {
                foreach (PlayerBase seat in Players.ToList())
                {
                    if (!bots.Contains(seat.ID)) continue;
                    if (seat is HumanPlayer person)
                    {
                        seat.Index = Players.IndexOf(seat);
                        ReplaceHumanWithAI(person);
                    }
                    else if (seat is AIBase ai && !Bots.Contains(ai))
                    {
                        Bots.Add(ai);
                    }
                }
                Logger.Log("[MATCH] BOTS SET " + Const.ToStringExt(Bots), true);
            }

            if (Players.Count == 4) (Players[1], Players[2]) = (Players[2], Players[1]);
            int mine = Players.FindIndex(p => p.ID == me);
            if (mine > 0) Players = Utils.ReorderListByElement(Players, Players[mine]);

            int leader = Players.FindIndex(p => p.ID == nextJson);
            if (leader < 0)
            {
                Logger.LogError("[MATCH] The leading seat " + nextJson + " is no seat of the match", true);
                leader = Players.Count - 1;
            }
            SeatGivenGame((leader + 1) % Players.Count);
            Me = Players[0];
            Logger.Log(string.Format("[MATCH] Dealer: {0}", Dealer), true);

            AppWarpService.OnMoveReceived += ConsumeMove;
            AIBase.OnCardChosen += SendBotMove;
            MatchService.OnTurnStarted += IncrementLastMoveId;

            // A rematch in the room of a person who left: the service plays that seat from the start.
            _client = Services.GetIfRegistered<AppWarpService>();
            if (_client is { } client)
                foreach (PlayerBase seat in Players.ToList())
                    if (client.LeftTheRoom(seat.ID)) HandOverToService(seat.ID);
        }

        // Resolved as the match is made (an online match is made from the client's own start message). Needed to send
        // the moves; a game seated without a client (a test's) cannot send them.
        private readonly AppWarpService? _client;

        private AppWarpService Client => _client ?? throw new InvalidOperationException("No real-time client to send the move to");

        /// <summary>Makes a person's seat a hard computer player at the same place.</summary>
        public HardAI ReplaceHumanWithAI(HumanPlayer seat)
        {
            var ai = new HardAI(seat);
            Bots.Add(ai);
            TakeSeat(seat, ai);
            return ai;
        }

        /// <summary>
        /// A person left the room and the service plays their seat from now on: the seat becomes a hard computer
        /// player at the same place that plays only the moves the service sends (it is not one of this table's own
        /// computer players, which the table would play itself), and the table is told. None when the id names
        /// no person's seat.
        /// </summary>
        public HardAI? HandOverToService(string playerId)
        {
            if (_cleaned || Players.FirstOrDefault(p => p.ID == playerId) is not HumanPlayer person) return null;
            var ai = new HardAI(person);
            TakeSeat(person, ai);
            Logger.Log("[MATCH] The service plays the seat of " + person.Name + " from now on", true);
            MatchService.SeatTakenOver(ai);
            return ai;
        }

        /// <summary>Puts the new player where the person sat, at the table and in the team.</summary>
        private void TakeSeat(HumanPlayer person, PlayerBase ai)
        {
            int position = Players.IndexOf(person);
            if (position >= 0) Players[position] = ai;
            var members = person.Team?.Players;
            int member = members?.IndexOf(person) ?? -1;
            if (member >= 0) members![member] = ai;
        }

        public override void UpdateBots(List<string> newBots)
        {
            newBots.RemoveAll(id => Bots.Any(b => b.ID == id));
            foreach (PlayerBase seat in Players.Where(p => p.Type == Enums.PlayerType.Human).ToList())
            {
                if (seat is not HumanPlayer person || !newBots.Contains(seat.ID)) continue;
                HardAI ai = ReplaceHumanWithAI(person);
                if (ai.Index == CurrentTurn && !ServerPlaysThisTurn(ai)) ai.PlayAfterLeave();
            }
        }

        /// <summary>
        /// Whether the open turn of a seat just taken over is already the server's: its card was played, or the
        /// server's move for this turn has arrived (it plays once the turn expects it). A local random card then would
        /// be a second, different card for the same turn on this table only.
        /// </summary>
        private bool ServerPlaysThisTurn(PlayerBase seat) =>
            _receivedMoveIds.Contains(LastMoveID + 1)
            || (Services.Exists<MatchService>() && !Services.Get<MatchService>().IsAwaitingPlayFrom(seat));

        /// <summary>Plays a received move once it is the one the running turn expects.</summary>
        public void ConsumeMove(string playerId, int cardId, int moveId)
        {
            if (moveId > LastMoveID) _receivedMoveIds.Add(moveId);
            PlayInTurn(playerId, cardId, moveId).Forget();
        }

        private async Task PlayInTurn(string playerId, int cardId, int moveId)
        {
            Logger.Log(string.Format("[MATCH] Move ids. Last: {0} - Received: {1}", LastMoveID, moveId), true);
            if (moveId <= LastMoveID) return;
            await FrameTask.WaitUntil(() => _cleaned || moveId == LastMoveID + 1 || moveId <= LastMoveID);
            if (_cleaned || moveId != LastMoveID + 1) return;
            PlayerBase? seat = Players.FirstOrDefault(p => p.ID == playerId);
            Card? card = seat?.Hand.FirstOrDefault(c => c.ID == cardId);
            if (seat == null || card == null)
            {
                Logger.LogWarning(string.Format("[MATCH] Move {0} names card {1} that {2} does not hold", moveId, cardId, playerId), true);
                return;
            }
            Logger.Log(string.Format("[MATCH] Player {0} has played card {1}", seat, card), true);
            seat.PlayCard(card);
        }

        /// <summary>Sends the user's card; a game its last card has just ended and cleaned still sends it as the user's.</summary>
        public void SendMove(Card card) =>
            Client.SendUpdatePeers(Encoding.UTF8.GetBytes(MultiplayerMessages.Move(card.Owner?.ID ?? _userId, card.ID)));

        public void SendBotMove(Card card) => Client.SendChat(CardToJsonMove(card));

        public static string CardToJsonMove(Card card) => MultiplayerMessages.Move(card.Owner?.ID ?? "", card.ID);

        public override void Clean()
        {
            _cleaned = true;
            AppWarpService.OnMoveReceived -= ConsumeMove;
            AIBase.OnCardChosen -= SendBotMove;
            MatchService.OnTurnStarted -= IncrementLastMoveId;
            base.Clean();
        }
    }

    /// <summary>Builds online matches for the match service.</summary>
    public sealed class OnlineMatchFactory : IOnlineMatchFactory
    {
        public Match.Match CreateOnlineMatch(List<JSONTeam> teams, string nextJson, List<string> bots, int playersAmount) =>
            new OnlineMatch(teams, nextJson, bots, playersAmount);
    }
}
