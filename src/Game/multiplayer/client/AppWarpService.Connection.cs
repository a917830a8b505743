using Vantella.Core;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Vantella.Screens.UIServices;
using Vantella.Service.Match;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.Multiplayer
{
    // Connection, reconnection, recovery of a dropped connection, the published profile and the pause rules.
    public partial class AppWarpService
    {
        private bool _isConnecting;
        private bool _isDisconnecting;
        private bool _isRecoveringConnection;
        private bool _gotResponse;
        private int _recoverAttempt;
        private int _reconnectionAttempt;
        private float _startBackgroundTime;
        private bool _goneInBG;
        private bool _matchMakingCanceledOnPause;

        /// <summary>For tests: the two attempt counters.</summary>
        internal (int recover, int reconnection) AttemptCounters => (_recoverAttempt, _reconnectionAttempt);

        private static float Now => Time.realtimeSinceStartup;
        private bool _serverOnLoopback;

        /// <summary>
        /// Whether the room service can be reached at all: a service on this machine (the embedded one) needs no
        /// network interface; any other needs the device's network.
        /// </summary>
        private bool InternetReachable => _serverOnLoopback || NetworkStatus.internetReachability != NetworkReachability.NotReachable;

        /// <summary>Waits, once per frame, until the network is reachable or the allowance has passed; true when reachable.</summary>
        private async Task<bool> WaitForNetwork()
        {
            float start = Now;
            await FrameTask.WaitUntil(() => InternetReachable || Now - start > Const.APPWARP_MAX_BACKGROUND_TIME);
            return InternetReachable;
        }

        // Looked up at each use: the client outlives the match services, each match scene registers its own.
        private static Vantella.Service.Match.Match? RunningMatch =>
            Services.Exists<MatchService>() ? Services.Get<MatchService>().CurrentMatch : null;

        /// <summary>One connect attempt with the user's short id; completes when its result arrived.</summary>
        public async Task Connect()
        {
            Logger.Log("[APPWARPSERVICE] Connect", true);
            if (_isConnecting) return;
            _isConnecting = true;
            await FrameTask.SwitchToMainThread();
            _gotResponse = false;
            VantellaUser user = _userData.User;
            _warpClient!.Connect(user.ShortID, SessionCredential.For(user.ID));
            await FrameTask.WaitUntil(() => _gotResponse);
            Logger.Log("[APPWARPSERVICE] Got response. Finishing connect", true);
            _isConnecting = false;
        }

        /// <summary>One disconnect; completes when its result arrived. With <paramref name="resetAttempt"/> both counters go back to 0.</summary>
        public async Task Disconnect(bool resetAttempt)
        {
            Logger.Log("[APPWARPSERVICE] Start Disconnect", true);
            await FrameTask.SwitchToMainThread();
            if (_isDisconnecting) return;
            _isDisconnecting = true;
            ResetRequestFields();
            if (resetAttempt)
            {
                _recoverAttempt = 0;
                _reconnectionAttempt = 0;
            }
            _gotResponse = false;
            _warpClient!.Disconnect();
            await FrameTask.WaitUntil(() => _gotResponse);
            Logger.Log("[APPWARPSERVICE] Got new response. Finishing disconnect", true);
            _isDisconnecting = false;
        }

        /// <summary>A full reconnect: disconnect, then connect, once the network is reachable.</summary>
        public async Task RetryConnect()
        {
            Logger.Log("[APPWARPSERVICE] Retry connect", true);
            await FrameTask.WaitUntil(() => !_isConnecting);
            await FrameTask.SwitchToMainThread();
            if (!await WaitForNetwork())
            {
                // No network came: give up, so that no spinner waits on it for good; the next caller tries again.
                Logger.Log("[APPWARPSERVICE] No network. Retry connect given up", true);
                return;
            }
            await Disconnect(false);
            Logger.Log("[APPWARPSERVICE] Disconnected, waiting for connect", true);
            await Connect();
            Logger.Log("[APPWARPSERVICE] Should got connect response. finishing", true);
        }

        /// <summary>One recovery step after a recoverable connection error.</summary>
        internal async Task RecoverConnection()
        {
            Logger.Log("[APPWARPSERVICE] Recovering connection", true);
            if (_isRecoveringConnection) return;
            _isRecoveringConnection = true;
            await FrameTask.SwitchToMainThread();
            float start = Now;
            bool reachable = await WaitForNetwork();
            if (!reachable || (_goneInBG && Now - _startBackgroundTime > Const.APPWARP_MAX_BACKGROUND_TIME) || Now - start > Const.APPWARP_MAX_BACKGROUND_TIME)
            {
                Logger.Log("[APPWARPSERVICE] Too much time elapsed. Stopping and starting retry connection", true);
                UnderSpinner(RetryConnect());
                _isRecoveringConnection = false;
                return;
            }
            if (_recoverAttempt < Const.APPWARP_MAX_RECOVER_ATTEMPTS)
            {
                Logger.Log("[APPWARPSERVICE] Start Recover connection", true);
                _warpClient!.RecoverConnection();
                _recoverAttempt++;
            }
            else
            {
                UnderSpinner(Disconnect(true));
            }
            // The result that started this step has set the flag: after a recover request the step ends here,
            // after a disconnect it waits for the disconnect's result.
            if (!_gotResponse) await FrameTask.WaitUntil(() => _gotResponse);
            Logger.Log("[APPWARPSERVICE] Got new response. Finishing recover", true);
            _isRecoveringConnection = false;
        }

        internal void OnConnectDone(Enums.AppWarpResponse result)
        {
            Logger.Log(string.Format("[APPWARPSERVICE] On connect response {0}", result), true);
            _gotResponse = true;
            switch (result)
            {
                case Enums.AppWarpResponse.SUCCESS:
                    if (RunningMatch is IOnlineMatch)
                    {
                        // A fresh session cannot continue the running match: leave it; the room's leave rejoins the lobby.
                        Services.Get<MatchService>().LeaveMatch(false);
                        Services.Get<IToastService>().Show("toast_serverconnection", 5.0f);
                    }
                    else
                    {
                        SendDataToServer();
                        JoinLobby();
                    }
                    break;
                case Enums.AppWarpResponse.AUTH_ERROR:
                    UnderSpinner(Disconnect(true));
                    break;
                case Enums.AppWarpResponse.SUCCESS_RECOVERED:
                    _recoverAttempt = 0;
                    if (RunningMatch is IOnlineMatch) RequestLostMoves();
                    break;
                case Enums.AppWarpResponse.CONNECTION_ERROR_RECOVERABLE:
                    UnderSpinner(RecoverConnection());
                    break;
                default:
                    if (_reconnectionAttempt < Const.APPWARP_MAX_RECONNECTION_ATTEMPTS)
                    {
                        _reconnectionAttempt++;
                        UnderSpinner(RetryConnect());
                    }
                    else
                    {
                        UnderSpinner(Disconnect(true));
                    }
                    break;
            }
        }

        internal void OnDisconnectDone(Enums.AppWarpResponse result) => _gotResponse = true;

        /// <summary>Publishes the profile as the custom user data of the short id.</summary>
        public void SendDataToServer()
        {
            IUserDataService userData = _userData;
            VantellaUser user = userData.User;
            string? facebookId = user.FacebookProfile?.SocialId;
            if (!userData.IsValidSocialID(facebookId)) facebookId = null;
            string profile = MultiplayerMessages.Profile(user.ShortID, userData.GetDisplayName(), userData.GetPicURL(), Application.version,
                facebookId, Random.Shared.Next(0, int.MaxValue));
            _warpClient!.SetCustomUserData(user.ShortID, profile);
        }

        /// <summary>Asks the server for the moves missed while the connection was down.</summary>
        public void RequestLostMoves()
        {
            Logger.Log("[MATCH] Requesting lost moves", true);
            int last = RunningMatch?.LastMoveID ?? Const.InitialMoveID;
            _warpClient!.SendChat(MultiplayerMessages.LostMoves(_userData.User.ShortID, last));
        }

        /// <summary>The engine's notice of the application's pause (on the desktop: the window minimised or restored).</summary>
        protected override void OnApplicationPause(bool pauseStatus) => OnPauseChanged(pauseStatus);

        /// <summary>Run when the application goes to the background (true) or comes back (false).</summary>
        public void OnPauseChanged(bool isPaused)
        {
            Logger.Log(string.Format("[APPWARPSERVICE] On application pause is Paused: {0} _initialized: {1}", isPaused, _initialized), true);
            if (!_initialized) return;
            string shortId = _userData.User.ShortID;
            if (isPaused)
            {
                _startBackgroundTime = Now;
                _goneInBG = true;
                _warpClient!.invokeZoneRPC("userPaused", shortId);
                if (RunningMatch == null) _warpClient.LeaveLobby();
                if (GlobalData.IsLookingForRandomMatch)
                {
                    CancelLookingForRoom();
                    _matchMakingCanceledOnPause = true;
                }
                return;
            }
            _warpClient!.invokeZoneRPC("userResumed", shortId);
            if (Now - _startBackgroundTime > Const.APPWARP_MAX_BACKGROUND_TIME && !_isRecoveringConnection)
            {
                Services.Get<ISpinnerService>().Show(RetryConnect(), ShowMatchmakingCanceledToast);
            }
            else
            {
                if (RunningMatch == null) _warpClient.JoinLobby();
                ShowMatchmakingCanceledToast();
            }
            ClearBackgroundFlagAfterRecovery().Forget();
        }

        private async Task ClearBackgroundFlagAfterRecovery()
        {
            await FrameTask.WaitUntil(() => !_isRecoveringConnection);
            _goneInBG = false;
        }

        private void ShowMatchmakingCanceledToast()
        {
            if (!_matchMakingCanceledOnPause) return;
            _matchMakingCanceledOnPause = false;
            ShowToastMMCanceled();
        }

        /// <summary>The toast telling that the server connection ended the search.</summary>
        public void ShowToastMMCanceled() => Services.Get<IToastService>().Show("toast_serverconnection", 5.0f);

        /// <summary>
        /// Runs a reconnection step the connection logic started by itself. It blocks the screen under the spinner,
        /// except during a match that does not play online: a match against the computer never waits on the server.
        /// </summary>
        private static void UnderSpinner(Task operation)
        {
            Vantella.Service.Match.Match? match = RunningMatch;
            if (match != null && match is not IOnlineMatch)
            {
                operation.Forget();
                return;
            }
            Services.Get<ISpinnerService>().Show(operation);
        }
    }
}
