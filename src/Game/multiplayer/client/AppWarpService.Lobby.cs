using Vantella.Core;
using Vantella.Platform.Tasks;
using Vantella.Screens.UIServices;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.Multiplayer
{
    // Lobby presence and the room leave that every online match ends with.
    public partial class AppWarpService
    {
        public delegate void UserListUpdate(List<string> users);
        public delegate void UserStatusUpdate(string user, UserStatus status);

        public static event UserListUpdate? OnUserListUpdate;
        public static event UserStatusUpdate? OnUserStatusUpdate;

        /// <summary>The toast that tells the table a person left and the service plays their seat.</summary>
        public const string PlayerLeftToast = "toast_player_left";
        public const float PlayerLeftToastSeconds = 4f;

        private string _currentJoinedRoom = "";
        private TaskCompletionSource? _leaveRoomTask;
        // People who left the current room after its match began: the service plays their seats, in this match
        // and in a rematch in the same room.
        private readonly HashSet<string> _leftTheRoom = new(StringComparer.Ordinal);

        /// <summary>The room the user is in; the empty text when none.</summary>
        internal string CurrentJoinedRoom { get => _currentJoinedRoom; set => _currentJoinedRoom = value; }

        public void JoinLobby()
        {
            Logger.Log("[APPWARPSERVICE] Start Joining Lobby", true);
            _warpClient!.JoinLobby();
        }

        private void OnJoinLobbyDone() => _warpClient!.SubscribeLobby();

        private void OnSubscribeLobbyDone() => _warpClient!.GetLiveLobbyInfo();

        private void OnGetLiveLobbyInfo(List<string> users) => OnUserListUpdate?.Invoke(users ?? new List<string>());

        private void OnUserJoinedLobby(string user)
        {
            if (user == _userData.User.ShortID) return;
            OnUserStatusUpdate?.Invoke(user, UserStatus.Online);
        }

        private void OnUserLeftLobby(string user)
        {
            if (user == _userData.User.ShortID) return;
            OnUserStatusUpdate?.Invoke(user, UserStatus.Offline);
        }

        /// <summary>Whether the person left the current room after its match began, so that the service plays their seat.</summary>
        internal bool LeftTheRoom(string user) => _leftTheRoom.Contains(user);

        /// <summary>A person left the room of the running match: their seat is the service's, and the table is told.</summary>
        private void OnUserLeftRoom(string roomId, string user)
        {
            if (roomId != _currentJoinedRoom || user == _userData.User.ShortID) return;
            if (!_leftTheRoom.Add(user)) return;
            Logger.Log("[APPWARPSERVICE] " + user + " left the room " + roomId, true);
            if (RunningMatch is OnlineMatch match && match.HandOverToService(user) != null)
                Services.GetIfRegistered<IToastService>()?.Show(PlayerLeftToast, PlayerLeftToastSeconds);
        }

        private void OnUserPaused(string user) => OnUserStatusUpdate?.Invoke(user, UserStatus.Offline);

        private void OnUserResumed(string user) => OnUserStatusUpdate?.Invoke(user, UserStatus.Online);

        /// <summary>Leaves the current room; completes when the room clean-up is done.</summary>
        public Task LeaveRoom()
        {
            if (string.IsNullOrEmpty(_currentJoinedRoom))
            {
                Logger.Log("[APPWARPSERVICE] no room joined, exiting", true);
                return Task.CompletedTask;
            }
            Logger.Log("[APPWARPSERVICE] has room joined, starting task", true);
            _leaveRoomTask = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _warpClient!.LeaveRoom(_currentJoinedRoom);
            return _leaveRoomTask.Task;
        }

        private void OnLeaveRoomDone(Enums.AppWarpResponse result)
        {
            _warpClient!.UnsubscribeRoom(_currentJoinedRoom);
            _warpClient.GetLiveRoomInfo(_currentJoinedRoom);
            JoinLobby();
        }

        private void OnGetLiveRoomInfoRoomDone(Enums.AppWarpResponse result, string[]? users)
        {
            if (result != Enums.AppWarpResponse.SUCCESS || users != null) ResetRoomParameters();
            else _warpClient!.DeleteRoom(_currentJoinedRoom);
        }

        private void OnDeleteRoomDone(Enums.AppWarpResponse result, string? roomId)
        {
            Logger.Log(string.Format("[APPWARPSERVICE] Deleted Room response: {0} id: {1}", result, roomId), true);
            ResetRoomParameters();
        }

        private void OnMatchLeft(Match.Match match, bool userLeft)
        {
            if (match is IOnlineMatch) LeaveRoom().Forget();
        }
    }
}
