using System.Text.Json;
using System.Text.Json.Nodes;
using Vantella.Core;
using Vantella.Platform.Tasks;
using Vantella.Screens.UIServices;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.Multiplayer
{
    // Invitations by private chat: the inviter's wait for the reply and its join of the invitation room, the invited
    // side's popup, refusal and acceptance (which creates the room and sends its id back).
    public partial class AppWarpService
    {
        /// <summary>
        /// How long, in frame time, an accepted invitation waits for its match to start. The room service starts
        /// an invitation room at once when both users are in it and, when the inviter never comes, after its own
        /// 30-second join allowance; twice that is the point where no start will come any more.
        /// </summary>
        internal const float InviteMatchStartSeconds = 2 * RematchWaitSeconds;

        private const int MinInviteSeats = 2;
        private const int MaxInviteSeats = 4;

        private static readonly JsonSerializerOptions InviteLogOptions = new() { IncludeFields = true };

        private bool _isSendingInvite;
        private string _invitedFriendId = "";
        private CancellationTokenSource _invitingCancellation = new();
        private bool _gotInviteResponse;
        private Enums.InviteResponse _inviteResponse;
        private JsonObject? _inviteResponseData;
        private Invite? _inviteReceived;
        // Set when a room creation or join failed since the current invitation room was asked for.
        private bool _inviteRoomFailed;
        // An acceptance runs: a second one would make a second room.
        private bool _acceptingInvite;

        /// <summary>The invitation waiting for the user's answer; none when there is none.</summary>
        internal Invite? PendingInvite => _inviteReceived;

        /// <summary>Whether the user's invitation waits for its reply or its match.</summary>
        public bool IsSendingInvite => _isSendingInvite;

        private bool InvitationBusy => _isSendingInvite || _inviteReceived != null;

        /// <summary>
        /// Invites the user with service user name <paramref name="id"/> to a match of that many seats, under the
        /// spinner, whose cancel button withdraws the invitation. <paramref name="username"/> is not used.
        /// </summary>
        public void SendInvite(string id, string username, int numberOfPlayers)
        {
            if (id.StartsWith("server", StringComparison.Ordinal))
            {
                Services.Get<IToastService>().Show("toast_invitorifiutato", 3.0f);
                return;
            }
            // The running invitation keeps its cancellation: the spinner's cancel button must still reach it.
            if (_isSendingInvite) return;
            var invitation = new CancellationTokenSource();
            _invitingCancellation = invitation;
            Task<bool> sending = SendingInvite(id, username, numberOfPlayers, invitation.Token);
            Services.Get<ISpinnerService>().Show(sending, () =>
            {
                if (sending.Result && _inviteResponse == Enums.InviteResponse.Accepted)
                    Services.Get<INavigator>().OpenAsync("Match", _newMatchCtx).Forget();
            }, CancelInvite);
        }

        /// <summary>The inviter's flow, without a cancellation; see <see cref="SendInvite"/>.</summary>
        public Task<bool> SendingInvite(string id, string username, int numberOfPlayers) =>
            SendingInvite(id, username, numberOfPlayers, CancellationToken.None);

        /// <summary>
        /// Sends the invitation and waits for the reply; on acceptance leaves the lobby, joins the invited user's room
        /// and waits for the match. True when the match is ready to open. A cancellation ends every wait.
        /// </summary>
        internal async Task<bool> SendingInvite(string id, string username, int numberOfPlayers, CancellationToken cancel)
        {
            if (_isSendingInvite) return false;
            _isSendingInvite = true;
            _gotInviteResponse = false;
            ResetRequestFields();
            _inviteRoomFailed = false;
            Logger.Log("[APPWARPSERVICE] inviting friend " + id, true);
            try
            {
                UserData.IUserDataService userData = _userData;
                string invitation = MultiplayerMessages.Invitation(userData.User.ShortID, numberOfPlayers, userData.GetDisplayName(), userData.GetPicURL());
                _invitedFriendId = id;
                _warpClient!.sendPrivateChat(id, invitation);
                _playerAmount = numberOfPlayers;

                await FrameTask.WaitUntil(() => _gotInviteResponse, cancel);
                switch (_inviteResponse)
                {
                    case Enums.InviteResponse.Accepted:
                        Logger.Log("[APPWARPSERVICE] Invite accepted", true);
                        string roomId = _inviteResponseData == null ? "" : PrivateChatReader.Text(_inviteResponseData, "roomID");
                        _warpClient.UnsubscribeLobby();
                        _warpClient.LeaveLobby();
                        _warpClient.JoinRoom(roomId);
                        await FrameTask.WaitUntil(() => (_matchFieldSet && _botsSet) || _inviteRoomFailed, cancel);
                        if (_inviteRoomFailed) return false;
                        InitMultiplayerMatch();
                        await FrameTask.WaitUntil(() => _finishedInit, cancel);
                        return !cancel.IsCancellationRequested;
                    case Enums.InviteResponse.Refused:
                        Logger.Log("[APPWARPSERVICE] Invite refused", true);
                        Services.Get<IToastService>().Show("toast_invitorifiutato", 3.0f);
                        return false;
                    case Enums.InviteResponse.RefusedAlreadyPlaying:
                        Logger.Log("[APPWARPSERVICE] Invite refused already playing", true);
                        Services.Get<IToastService>().Show("toast_invitoinpartita", 3.0f);
                        return false;
                    default:
                        return false;
                }
            }
            catch (OperationCanceledException)
            {
                return false;
            }
            finally
            {
                _isSendingInvite = false;
            }
        }

        /// <summary>The inviter withdraws the invitation: leaves any room it joined and tells the invited user.</summary>
        public void CancelInvite()
        {
            CancellationTokenSource invitation = _invitingCancellation;
            Services.Get<ISpinnerService>().Show(LeaveRoom(), () =>
            {
                invitation.Cancel();
                invitation.Dispose();
                _isSendingInvite = false;
                _gotInviteResponse = false;
            });
            _warpClient!.sendPrivateChat(_invitedFriendId, MultiplayerMessages.Cancellation(_userData.User.ShortID));
        }

        /// <summary>A reply to the user's invitation; only the invited user's own reply, while the invitation runs, counts.</summary>
        private void OnInviteResponseReceived(Enums.InviteResponse inviteResponse, JsonObject json, string sender)
        {
            if (!_isSendingInvite || sender != _invitedFriendId)
            {
                Logger.LogWarning(string.Format("[APPWARPSERVICE] Ignoring an invitation reply from {0}", sender), true);
                return;
            }
            _inviteResponse = inviteResponse;
            _gotInviteResponse = true;
            _inviteResponseData = json;
        }

        private void OnInviteReceived(Invite invite)
        {
            if (_inviteReceived != null) return;
            if (invite.numberOfPlayers < MinInviteSeats || invite.numberOfPlayers > MaxInviteSeats)
            {
                Logger.LogWarning(string.Format("[APPWARPSERVICE] Refusing an invitation from {0} for {1} seats", invite.friendID, invite.numberOfPlayers), true);
                _warpClient!.sendPrivateChat(invite.friendID, MultiplayerMessages.Refusal(false));
                return;
            }
            if (RunningMatch != null || !_allowNotifications || LookingForMatch)
            {
                _inviteReceived = invite;
                RefuseInvite(true);
                return;
            }
            _inviteReceived = invite;
            Logger.Log("[APPWARPSERVICE] Invited received " + JsonSerializer.Serialize(invite, InviteLogOptions), true);
            Services.Get<INavigator>().OpenAsync("InvitePopup", new InvitePopUpCtx(invite.name, invite.numberOfPlayers)).Forget();
        }

        /// <summary>Answers the pending invitation with a refusal; a plain one also closes the popup.</summary>
        public void RefuseInvite(bool alreadyPlaying)
        {
            Invite? invite = _inviteReceived;
            if (invite == null) return;
            _warpClient!.sendPrivateChat(invite.friendID, MultiplayerMessages.Refusal(alreadyPlaying));
            _inviteReceived = null;
            if (!alreadyPlaying) Services.Get<INavigator>().BackAsync().Forget();
        }

        /// <summary>
        /// Accepts the pending invitation: creates the invitation room (whose id the room join sends to the inviter)
        /// and opens the match once it starts. Ends without a match when the room fails, the inviter withdraws, or
        /// no match starts in time; the invitation is forgotten in every case.
        /// </summary>
        public async Task AcceptInvite()
        {
            Invite? invite = _inviteReceived;
            if (invite == null || _acceptingInvite) return;
            _acceptingInvite = true;
            try
            {
                await Accepting(invite);
            }
            finally
            {
                _acceptingInvite = false;
            }
        }

        private async Task Accepting(Invite invite)
        {
            Services.Get<INavigator>().BackAsync().Forget();

            // A match room still joined is left first: its late messages must never start this match.
            if (!string.IsNullOrEmpty(_currentJoinedRoom)) await LeaveRoom();
            ResetRequestFields();
            _inviteRoomFailed = false;
            _roomParams = MultiplayerMessages.InviteRoomProperties(invite);
            _warpClient!.CreateRoom(MultiplayerMessages.RoomName(Platform.Engine.Time.realtimeSinceStartup, Platform.Engine.Time.time),
                _userData.User.ShortID, invite.numberOfPlayers, _roomParams);
            _playerAmount = invite.numberOfPlayers;

            bool timedOut = false;
            using (var limit = new CancellationTokenSource().CancelAfterFrameTime(InviteMatchStartSeconds))
            {
                try
                {
                    await FrameTask.WaitUntil(() => (_matchFieldSet && _botsSet) || _inviteRoomFailed || _inviteReceived != invite, limit.Token);
                }
                catch (OperationCanceledException)
                {
                    timedOut = true;
                }
            }

            bool started = !timedOut && !_inviteRoomFailed && _inviteReceived == invite;
            if (_inviteReceived == invite) _inviteReceived = null;
            if (!started)
            {
                EndFailedAcceptance(invite, timedOut);
                return;
            }
            InitMultiplayerMatch();
            await FrameTask.WaitUntil(() => _finishedInit);
            await Services.Get<INavigator>().OpenAsync("Match", _newMatchCtx);
        }

        // An accepted invitation that did not become a match: the room is left and, when the inviter may still be
        // waiting for the room, it is told that the invitation is off.
        private void EndFailedAcceptance(Invite invite, bool timedOut)
        {
            Logger.LogWarning(string.Format("[APPWARPSERVICE] The invitation of {0} ended without a match ({1})", invite.friendID,
                timedOut ? "no match started" : _inviteRoomFailed ? "the room failed" : "withdrawn"), true);
            if (_inviteRoomFailed)
            {
                _warpClient!.sendPrivateChat(invite.friendID, MultiplayerMessages.Refusal(false));
                return;
            }
            // A room still being created or joined is dropped by its own answer, which no longer finds the invitation.
            LeaveRoom().Forget();
            if (timedOut) ShowToastMMCanceled();
        }

        /// <summary>The inviter withdrew the pending invitation; a withdrawal by anybody else is ignored.</summary>
        private void OnInviteCanceled(string sender)
        {
            if (_inviteReceived == null || sender != _inviteReceived.friendID)
            {
                Logger.LogWarning(string.Format("[APPWARPSERVICE] Ignoring a withdrawal from {0}", sender), true);
                return;
            }
            _inviteReceived = null;
            Services.Get<INavigator>().OpenAsync("InvitePlayer").Forget();
        }
    }
}
