/*
 * Turns the room's server messages into a match that can be opened, and passes card moves between
 * the room and the running match. OnChatReceived stores the match description and the computer
 * players, which may come as separate messages; each raises its own flag, and the invitation and
 * rematch flows wait for both before InitMultiplayerMatch packs the values into _newMatchCtx.
 * Cards from other seats go through OnUpdatePeersReceived to the static move event, which holds
 * them back while nobody listens. Rematch reuses the same flags, so it lowers them before waiting
 * for the next description.
 */
using System.Text.Json.Nodes;
using Vantella.Core;
using Vantella.Platform.Tasks;
using Vantella.Screens.UIServices;
using Vantella.Service.Match;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.Multiplayer
{
    // The match description and computer players from the server, the moves in and out, and the rematch.
    public partial class AppWarpService
    {
        public delegate void MoveReceived(string playerId, int cardId, int moveId);

        private static MoveReceived? _onMoveReceived;
        // Moves that came after a match description but before its online match listened: a fast player's first
        // card may arrive while the table is still being opened.
        private static readonly List<(string PlayerId, int CardId, int MoveId)> EarlyMoves = new();
        private const int MaxEarlyMoves = 200;

        /// <summary>
        /// A card played by another seat; the running online match subscribes to it. A new subscriber is handed
        /// the moves of the current match that arrived while nobody listened.
        /// </summary>
        public static event MoveReceived? OnMoveReceived
        {
            add
            {
                // Subscribing null changes nothing, so it must return before the kept moves are
                // drained, or they would be lost to the real listener.
                _onMoveReceived += value;
                if (value == null) return;
                // The list is copied and emptied before the replay, so a handler that causes
                // further changes to it cannot break the loop, and a later subscriber does not get
                // the same moves again.
                var early = EarlyMoves.ToList();
                EarlyMoves.Clear();
                foreach (var (playerId, cardId, moveId) in early) value(playerId, cardId, moveId);
            }
            remove => _onMoveReceived -= value;
        }

        private static void RaiseMoveReceived(string playerId, int cardId, int moveId)
        {
            MoveReceived? handlers = _onMoveReceived;
            if (handlers != null)
            {
                handlers(playerId, cardId, moveId);
                return;
            }
            // Once 200 moves are kept, further ones are dropped and the oldest stay, so the replay
            // still starts from the first card.
            if (EarlyMoves.Count < MaxEarlyMoves) EarlyMoves.Add((playerId, cardId, moveId));
        }

        private const float RematchWaitSeconds = 30f;

        private string _newMatchJson = "";
        private string _newMatchNext = "";
        private readonly List<string> _newMatchBots = new();
        private bool _matchFieldSet;
        private bool _botsSet;
        private bool _finishedInit;
        private StartMatchCtx _newMatchCtx;
        private bool _rematchOk;
        /// <summary>
        /// Ends the rematch spinner when it falls: either a new description arrived, with
        /// _rematchOk true, or the timer ran out, with _rematchOk still false.
        /// </summary>
        private bool _waitingForRematchResponse;
        private CancellationTokenSource? _rematchTimer;

        /// <summary>The start record of the last match built.</summary>
        internal StartMatchCtx NewMatchCtx => _newMatchCtx;

        private void OnChatReceived(ServerMove move)
        {
            if (string.IsNullOrEmpty(_currentJoinedRoom)) return;
            Logger.Log(string.Format("[APPWARPSERVICE] Chat received {0}", move), true);
            switch (move.Type)
            {
                case Enums.MoveType.INITIALIZE:
                    // A new match numbers its moves from 0 again: nothing kept from an earlier one may reach it.
                    EarlyMoves.Clear();
                    _rematchOk = true;
                    _waitingForRematchResponse = false;
                    RegisterMatchFields(move.Move, move.Next);
                    break;
                case Enums.MoveType.BOT:
                    RegisterBots(move.Move);
                    break;
                case Enums.MoveType.RECOVER:
                    // Recovered moves only make sense for a match already running; they go
                    // straight to the listeners and are not kept for later.
                    if (RunningMatch == null) return;
                    string lost = move.UnquotedMove;
                    if (lost == "-1") return;
                    JsonArray? moves;
                    try { moves = JsonNode.Parse(lost) as JsonArray; }
                    catch (System.Text.Json.JsonException) { moves = null; }
                    if (moves == null) return;
                    foreach (JsonNode? item in moves)
                    {
                        // Each element is written back to text because MoveFromJson takes a JSON
                        // string; elements that give no move or no whole card number are skipped,
                        // and the rest are still delivered.
                        ServerMove? one = item == null ? null : Utils.MoveFromJson(Vantella.Wire.WireJson.Write(item));
                        if (one != null && int.TryParse(one.UnquotedMove, out int card)) _onMoveReceived?.Invoke(one.SenderID, card, one.ID);
                    }
                    break;
            }
        }

        private void OnUpdatePeersReceived(ServerMove newMove)
        {
            Logger.Log(string.Format("[APPWARPSERVICE] Update peers received {0}", newMove), true);
            if (newMove.Type is not (Enums.MoveType.PLAY_CARD or Enums.MoveType.PLAY_LAST_CARD or Enums.MoveType.END_MATCH or Enums.MoveType.LAST_ROUND))
                return;
            // The user's own moves are not passed on, as the event is for cards played by other
            // seats.
            if (newMove.SenderID == _userData.User.ShortID) return;
            if (!int.TryParse(newMove.UnquotedMove, out int card))
            {
                Logger.LogWarning("[APPWARPSERVICE] A move without a card: " + newMove, true);
                return;
            }
            // Without a room, a move is passed on only if a match is listening; otherwise it is
            // dropped here instead of being kept for a later match.
            if (string.IsNullOrEmpty(_currentJoinedRoom) && _onMoveReceived == null) return;
            RaiseMoveReceived(newMove.SenderID, card, newMove.ID);
        }

        internal void RegisterMatchFields(string matchJson, string nextJson)
        {
            _newMatchJson = matchJson;
            _newMatchNext = nextJson;
            _matchFieldSet = true;
        }

        /// <summary>
        /// Strips one pair of enclosing quotes, then splits at commas: the text "a,b" with its
        /// quotes gives the two ids a and b. An empty text still sets _botsSet, since the waits for
        /// a match start need that flag even when no ids come.
        /// </summary>
        internal void RegisterBots(string bots)
        {
            Logger.Log("[APPWARPSERVICE] setting bot json:\n" + bots, true);
            string ids = bots.Length >= 2 && bots[0] == '"' && bots[^1] == '"' ? bots[1..^1] : bots;
            if (ids.Length > 0)
            {
                _newMatchBots.Clear();
                _newMatchBots.AddRange(ids.Split(','));
                RunningMatch?.UpdateBots(new List<string>(_newMatchBots));
            }
            _botsSet = true;
        }

        internal void InitMultiplayerMatch()
        {
            // The flags are lowered as the values are used, so the next wait needs fresh messages.
            // The bot list is copied because RegisterBots clears and refills the shared one.
            ResetMatchFlags();
            _newMatchCtx = new StartMatchCtx(Enums.MatchType.MultiPlayer, Enums.MatchLength.Single, _playerAmount,
                _newMatchJson, _newMatchNext, new List<string>(_newMatchBots));
            _finishedInit = true;
        }

        internal void ResetMatchFlags() => _matchFieldSet = _botsSet = false;

        public void SendUpdatePeers(byte[] update)
        {
            Logger.Log("[APPWARPSERVICE] Sending peers update", false);
            _warpClient!.SendUpdatePeers(update);
        }

        public void SendChat(string message)
        {
            Logger.Log("[APPWARPSERVICE] Sending chat " + message, false);
            _warpClient!.SendChat(message);
        }

        /// <summary>Asks the room for a rematch and waits at most 30 seconds for the new match.</summary>
        public void Rematch()
        {
            SendChat(MultiplayerMessages.Rematch(_userData.User.ShortID));
            _rematchOk = false;
            _waitingForRematchResponse = true;
            ResetMatchFlags();
            _finishedInit = false;
            StartRematchTimer();
            Services.Get<ISpinnerService>().Show(FrameTask.WaitUntil(() => !_waitingForRematchResponse || _rematchOk),
                () => OnRematchResponse("InvitePlayer").Forget());
        }

        internal void StartRematchTimer()
        {
            // Stops the earlier timer first; otherwise its expiry could end the wait of a newer
            // rematch request too early.
            _rematchTimer?.Cancel();
            var timer = new CancellationTokenSource();
            _rematchTimer = timer;
            RematchTimeout(timer.Token).Forget();
        }

        /// <summary>
        /// Only a full wait clears the waiting flag; a cancelled timer leaves it untouched.
        /// </summary>
        private async Task RematchTimeout(CancellationToken cancel)
        {
            try
            {
                await FrameTask.Delay(RematchWaitSeconds, cancel);
                _waitingForRematchResponse = false;
            }
            catch (OperationCanceledException)
            {
            }
        }

        internal async Task OnRematchResponse(string endScene)
        {
            _rematchTimer?.Cancel();
            _rematchTimer = null;
            if (!_rematchOk)
            {
                Services.Get<IToastService>().Show("toast_norematch", 3.0f);
                // Nobody wants another match: the room is left and the lobby joined again.
                LeaveRoom().Forget();
                await Services.Get<INavigator>().OpenAsync(endScene);
                return;
            }
            // The spinner already ends at the description, so the computer players may still be on
            // their way.
            await FrameTask.WaitUntil(() => _matchFieldSet && _botsSet);
            InitMultiplayerMatch();
            await FrameTask.WaitUntil(() => _finishedInit);
            await Services.Get<INavigator>().OpenAsync("Match", _newMatchCtx, args: new NavigationArgs { forceReenterPanel = true });
        }
    }
}
