/*
 * Runs the random search for a match as a chain of requests to the real-time server and answers
 * from it. StartLookingForRoom queues a request and LookingForRoom asks for rooms; OnGetRoomsData
 * joins or creates one, OnCreateRoomDone joins the new room and OnJoinRoomDone subscribes to it.
 * LookingForRoom meanwhile waits on flags until the match is set up. A successful answer is
 * followed up only while LookingForMatch holds; otherwise the room is dropped, deleted or left.
 * The same handlers serve invitations, which also count as looking for a match.
 */
using Vantella.Core;
using Vantella.Platform.Sdk.Realtime;
using Vantella.Platform.Tasks;
using Vantella.Screens.UIServices;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.Multiplayer
{
    /// <summary>One random-match request of the request queue.</summary>
    public readonly record struct MatchRequest(string ID, bool Fulfilled)
    {
        public override string ToString() => string.Format("{0} - {1}", ID, Fulfilled);
    }

    // Random matchmaking: search by properties, join the first room offered or create one, wait for the match.
    public partial class AppWarpService
    {
        /// <summary>
        /// Sent with the search and again with the room creation, so a created room carries the
        /// properties that were searched for.
        /// </summary>
        private Dictionary<string, object> _roomParams = new();
        /// <summary>
        /// The head is the oldest request not yet finished or dropped.
        /// </summary>
        private readonly Queue<MatchRequest> _matchRequests = new();
        private string _lastRequestID = "";
        /// <summary>
        /// The resets leave this alone, so the next search can tell that it is offered the same
        /// room again.
        /// </summary>
        private string _lastJoinedRoom = "";
        private CancellationTokenSource _matchMakingCancellation = new();
        private int _playerAmount;

        /// <summary>
        /// True while the head request of a running random search is the newest one, and while an invitation is being
        /// sent or a received one is pending: room answers are wanted only then.
        /// </summary>
        public bool LookingForMatch =>
            (GlobalData.IsLookingForRandomMatch && _matchRequests.Count > 0 && _matchRequests.Peek().ID == _lastRequestID) || InvitationBusy;

        /// <summary>Starts a random search for a match of that many seats under the spinner; its cancel button cancels it.</summary>
        public void StartLookingForRoom(int playerAmount)
        {
            Logger.Log("[APPWARPSERVICE] Start MM", true);
            // The reset comes first: it makes the source whose token the search takes below, and
            // clears the flags that would otherwise end the new search's waits at once.
            ResetRequestFields();
            string id = Guid.NewGuid().ToString();
            _matchRequests.Enqueue(new MatchRequest(id, false));
            _lastRequestID = id;
            Task search = LookingForRoom(playerAmount, _matchMakingCancellation.Token);
            Services.Get<ISpinnerService>().Show(search,
                () => Services.Get<INavigator>().OpenAsync("Match", _newMatchCtx).Forget(),
                CancelLookingForRoom);
        }

        private async Task LookingForRoom(int playerAmount, CancellationToken cancel)
        {
            if (GlobalData.IsLookingForRandomMatch) return;
            GlobalData.IsLookingForRandomMatch = true;
            Logger.Log("[APPWARPSERVICE] Request queue " + Const.ToStringExt(_matchRequests), true);
            // A request of an abandoned search may still be at the head. With A and B queued, B
            // the newest and no invitation busy, LookingForMatch is false, so a successful room
            // list for A ends in ResetRoomParameters, which drops A; the count falls from 2 to 1
            // and B's search goes on.
            await FrameTask.WaitUntil(() => _matchRequests.Count == 1);
            Logger.Log("[APPWARPSERVICE] set amount ad room params. Fulfilling request " + _matchRequests.Peek().ID, true);
            _playerAmount = playerAmount;
            _roomParams = MultiplayerMessages.RandomRoomProperties(playerAmount);
            Logger.Log("[APPWARPSERVICE] Starting looking for random match", true);
            _warpClient!.GetRoomWithProperties(_roomParams);
            await FrameTask.WaitUntil(() => _matchFieldSet && _botsSet, cancel);
            Logger.Log("[APPWARPSERVICE] Got responses initializing match", true);
            InitMultiplayerMatch();
            await FrameTask.WaitUntil(() => _finishedInit, cancel);
            // The request stays queued until the match is initialised, because LookingForMatch
            // needs it at the head for the room answers that arrive meanwhile.
            MatchRequest done = _matchRequests.Dequeue();
            GlobalData.IsLookingForRandomMatch = false;
            Logger.Log(string.Format("[APPWARPSERVICE] Finished init, dequeued request {0} remaining request: {1}", done, _matchRequests.Count), true);
        }

        private void OnGetRoomsData(Enums.AppWarpResponse result, RoomData[]? rooms)
        {
            // A null list gives null ids, which count below like an empty list.
            string[]? ids = rooms?.Select(r => r.getId()).ToArray();
            if (result != Enums.AppWarpResponse.SUCCESS)
            {
                ExplosiveCancel();
                return;
            }
            if (!LookingForMatch)
            {
                ResetRoomParameters();
                return;
            }
            // Only the first id is considered. With "7" as the last joined room, an offer of 7 and
            // 9 leads to a new room, while 9 and 7 joins 9.
            if (ids is { Length: > 0 } && ids[0] != _lastJoinedRoom)
            {
                _lastJoinedRoom = ids[0];
                Logger.Log("[APPWARPSERVICE] Found room " + string.Join(",", ids) + ". Joining room " + ids[0], true);
                _warpClient!.JoinRoom(ids[0]);
                return;
            }
            Logger.Log("[APPWARPSERVICE] No Room found, creating a new one", true);
            // The seat count is taken from the properties if it is an int there, else from
            // _playerAmount.
            int seats = _roomParams.TryGetValue("numberOfPlayers2", out object? n) && n is int i ? i : _playerAmount;
            _warpClient!.CreateRoom(MultiplayerMessages.RoomName(Platform.Engine.Time.realtimeSinceStartup, Platform.Engine.Time.time),
                _userData.User.ShortID, seats, _roomParams);
        }

        private void OnCreateRoomDone(Enums.AppWarpResponse result, string roomId)
        {
            Logger.Log(string.Format("[APPWARPSERVICE] Creating Room response: {0} id: {1}", result, roomId), true);
            if (result != Enums.AppWarpResponse.SUCCESS)
            {
                ExplosiveCancel();
                return;
            }
            // The search may have ended while the server was creating the room. It is not joined
            // yet, so an unwanted one is deleted, whereas OnJoinRoomDone has to leave it.
            if (LookingForMatch)
            {
                Logger.Log("[APPWARPSERVICE] Still looking for match; join room " + roomId, true);
                _warpClient!.JoinRoom(roomId);
            }
            else
            {
                Logger.Log("[APPWARPSERVICE] No more looking for match; cancel room " + roomId, true);
                _warpClient!.DeleteRoom(roomId);
            }
        }

        private void OnJoinRoomDone(Enums.AppWarpResponse result, string roomId)
        {
            if (result != Enums.AppWarpResponse.SUCCESS)
            {
                ExplosiveCancel();
                return;
            }
            // Joining the same room again keeps the entries; a different room starts with none.
            if (roomId != _currentJoinedRoom) _leftTheRoom.Clear();
            _currentJoinedRoom = roomId;
            if (LookingForMatch)
            {
                // Equals compares the text, where == on an object would compare references. The
                // friend gets the room id only after the inviter's own join has succeeded.
                if (_roomParams.TryGetValue("Privacy", out object? privacy) && "Invite".Equals(privacy)
                    && _roomParams.TryGetValue("friendID", out object? friend))
                    _warpClient!.sendPrivateChat(Convert.ToString(friend) ?? "", MultiplayerMessages.RoomReply(roomId));
                _warpClient!.SubscribeRoom(roomId);
            }
            else
            {
                LeaveRoom().Forget();
            }
        }

        internal void ResetRoomParameters()
        {
            // TrySetResult does nothing on a task already completed, so this may run with or
            // without a leave in progress. Each call drops one queued request, so an extra call
            // would drop the next one too.
            _leaveRoomTask?.TrySetResult();
            _currentJoinedRoom = "";
            _leftTheRoom.Clear();
            if (_matchRequests.Count > 0) _matchRequests.Dequeue();
        }

        internal void ResetRequestFields()
        {
            // A cancelled source cannot be used again, so each search gets a new one. The queue,
            // the last request id and the joined room are left as they are.
            _matchMakingCancellation = new CancellationTokenSource();
            _newMatchCtx = default;
            _matchFieldSet = _botsSet = false;
            _finishedInit = false;
            _roomParams = new Dictionary<string, object>();
            _newMatchBots.Clear();
            _playerAmount = 0;
            _newMatchJson = _newMatchNext = "";
            EarlyMoves.Clear();
        }

        /// <summary>Cancels the search; also the cancel action of the search's spinner.</summary>
        public void CancelLookingForRoom()
        {
            Logger.Log("[APPWARPSERVICE] Cancel MM", true);
            Services.Get<ISpinnerService>().Show(LeaveRoom(), () =>
            {
                // Cancel must come before Dispose, as it throws on a disposed source;
                // ResetRequestFields then puts a fresh source in the field.
                _matchMakingCancellation.Cancel();
                _matchMakingCancellation.Dispose();
                GlobalData.IsLookingForRandomMatch = false;
                ResetRequestFields();
            });
        }

        /// <summary>
        /// The way out when a search, creation or join fails. CancelLookingForRoom calls LeaveRoom
        /// first; ResetRoomParameters then completes _leaveRoomTask, if there is one, without an
        /// answer from the server, and drops the head request.
        /// </summary>
        private void ExplosiveCancel()
        {
            _inviteRoomFailed = true;
            CancelLookingForRoom();
            ResetRoomParameters();
            ShowToastMMCanceled();
        }
    }
}
