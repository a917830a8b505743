using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Vantella.Service.LocalData;
using Vantella.Service.Match;
using Vantella.Service.Multiplayer;
using Vantella.Service.OnlineData;
using Vantella.Service.SafeTime;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.UserData
{
    /// <summary>
    /// Owns the current player. Start-up finds it (the cached copy at once, refreshed from the online store in
    /// the background; or, without a cached copy, the player mapped from a social id, or the device's player,
    /// or a new one), and then listens to the match, presence and emoticon events to keep its statistics,
    /// achievements, scores and buddies up to date (the other parts of this class).
    /// </summary>
    public partial class UserDataService : LazyScriptableService<IUserDataService>, IUserDataService
    {
        public const string AssetName = "UserDataService";
        private const string Tag = "[USERDATA] ";

        /// <summary>The trusted clock for the dates of leaderboard writes; the configured one when not set.</summary>
        public SafeTimeProvider? safeTimeProvider;

        private VantellaUser _user = new();
        private TaskCompletionSource? _initCompletion;
        private bool _subscribed;
        // Counts the service's lives: a start-up that outlives a tear-down subscribes nothing.
        private int _generation;

        // Whether the online row of the current player may be written: false for a player made after a load
        // that failed, so that it cannot overwrite a stored profile the store could not hand out.
        private bool _onlineSaveAllowed = true;

        /// <summary>The current player; an empty one until start-up has found one.</summary>
        public VantellaUser User
        {
            get => _user;
            set
            {
                _user = value ?? new VantellaUser();
                // the player's whole id never reaches a log line
                Vantella.Platform.Engine.LogMask.Hide(_user.ID);
            }
        }

        /// <summary>A social sign-in or sign-out made this player current: its online row is the one it was loaded
        /// from or a new one, so it may be written.</summary>
        public void UseSignedInPlayer(VantellaUser user)
        {
            User = user;
            _onlineSaveAllowed = true;
        }

        /// <summary>Whether the online row of the current player may be written now.</summary>
        public bool OnlineSaveAllowed => _onlineSaveAllowed;

        /// <summary>Completes when the background refresh of a cached player has been applied (tests, diagnostics).</summary>
        public Task BackgroundRefresh { get; private set; } = Task.CompletedTask;

        /// <summary>The device's unique id; replaced in tests.</summary>
        internal Func<string> DeviceId = () => SystemInfo.deviceUniqueIdentifier;

        protected override IUserDataService CreateInstance() => this;

        // The asset outlives the registrations of the services it uses (a test registers its own; the online store
        // is registered only when configured), so each operation resolves them as it starts: the preferences are
        // needed, the online store is optional (none: the player stays on this device).

        /// <summary>The online store, or none when none is configured or it cannot be had.</summary>
        private static IOnlineDataService? ResolveOnlineStore()
        {
            try
            {
                return Services.GetIfRegistered<IOnlineDataService>();
            }
            catch (Exception e)
            {
                Logger.LogError(Tag + "The online store is not available: " + e.Message, true);
                return null;
            }
        }

        public Task Init(IProgress<float> progress)
        {
            GlobalData.UpdateTimer("Start UserData Init");
            var completion = new TaskCompletionSource();
            _initCompletion = completion;
            StartUp(progress, completion, _generation).Forget();
            return completion.Task;
        }

        private async Task StartUp(IProgress<float> progress, TaskCompletionSource completion, int generation)
        {
            string deviceId = "";
            try
            {
                progress.Report(22.5f);
                var cached = LoadCachedUser();
                progress.Report(30f);

                var preferences = Services.Get<ILocalDataService>();
                var facebookId = preferences.GetString(Const.FACEBOOK_ID_PREF, "");
                var appleId = preferences.GetString(Const.APPLE_ID_PREF, "");
                deviceId = DeviceId();
                Logger.Log("[APPLE] Apple id loaded from pref in userdata init: " + LogIds.Mask(appleId), true);

                if (cached)
                {
                    Logger.Log("Loaded cached user, calling load server using without await", true);
                    BackgroundRefresh = RefreshCachedUser(facebookId, appleId, deviceId);
                    BackgroundRefresh.Forget();
                }
                else
                {
                    GlobalData.UpdateTimer("Start Load Data from server");
                    progress.Report(45f);
                    Logger.Log("No cached user await server call", true);
                    var loaded = await LoadServerUser(facebookId, appleId, deviceId);
                    UseServerUser(loaded);
                    progress.Report(75f);
                    GlobalData.UpdateTimer("Finish Load Data from server");
                }

                progress.Report(80f);
                LoadRecentBuddies();
                progress.Report(90f);
                if (generation == _generation) Subscribe();
                GlobalData.UpdateTimer("Finish UserData Init");
                progress.Report(100f);
            }
            catch (Exception e)
            {
                // Start-up always ends with a player: the one already found, or a local one of the device.
                Logger.LogError(Tag + "Start-up failed, going on with a local player: " + e.Message, true);
                Logger.LogException(e, true);
                if (generation == _generation) FinishWithLocalUser(deviceId, progress);
            }
            finally
            {
                completion.TrySetResult();
            }
        }

        private void FinishWithLocalUser(string deviceId, IProgress<float> progress)
        {
            try
            {
                if (string.IsNullOrEmpty(User.ID))
                {
                    if (string.IsNullOrEmpty(deviceId)) deviceId = DeviceId();
                    User = new VantellaUser(deviceId, "", null);
                    _onlineSaveAllowed = false;
                }
                LoadRecentBuddies();
                Subscribe();
            }
            catch (Exception e)
            {
                Logger.LogError(Tag + "The local player could not be completed: " + e.Message, true);
            }
            finally
            {
                progress.Report(100f);
            }
        }

        public string GetDisplayName()
        {
            var user = User;
            if (IsValidSocialID(user.FacebookProfile?.SocialId)) return user.FacebookProfile!.SocialName ?? "";
            if (IsValidSocialID(user.AppleProfile?.SocialId)) return user.AppleProfile!.SocialName ?? "";
            return user.Nickname ?? "";
        }

        public string GetPicURL()
        {
            var user = User;
            if (IsValidSocialID(user.FacebookProfile?.SocialId)) return user.FacebookProfile!.SocialPic ?? "-";
            if (IsValidSocialID(user.AppleProfile?.SocialId)) return user.AppleProfile!.SocialPic ?? "-";
            return "-";
        }

        public bool IsValidSocialID(string? socialId) => !string.IsNullOrWhiteSpace(socialId) && socialId != "-";

        public void SaveCachedUser()
        {
            Services.Get<ILocalDataService>().SetString(Const.USER, CachedUserJson.Write(User));
        }

        /// <summary>Reads "USER": true when it holds a player with an id and no social id is "-".</summary>
        internal bool LoadCachedUser()
        {
            var preferences = Services.Get<ILocalDataService>();
            var text = preferences.GetString(Const.USER, "{}");
            VantellaUser? cached;
            try
            {
                cached = CachedUserJson.ReadUser(text);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException || e is FormatException || e is OverflowException
                                      || e is ArgumentException || e is InvalidCastException)
            {
                Logger.LogError(Tag + "The cached user cannot be read, it is ignored: " + e.Message, true);
                return false;
            }
            if (cached == null || string.IsNullOrEmpty(cached.ID)) return false;

            if (cached.FacebookProfile?.SocialId == "-" || cached.AppleProfile?.SocialId == "-"
                || preferences.GetString(Const.FACEBOOK_ID_PREF, "") == "-" || preferences.GetString(Const.APPLE_ID_PREF, "") == "-")
            {
                preferences.SetString(Const.USER, "{}");
                preferences.SetString(Const.FACEBOOK_ID_PREF, "");
                preferences.SetString(Const.APPLE_ID_PREF, "");
                return false;
            }

            Repair(cached);
            User = cached;
            return true;
        }

        // A stored copy may lack lists (an older or damaged text); the rest of the game expects them.
        private static void Repair(VantellaUser user)
        {
            user.Nickname ??= "";
            user.Achievements ??= new List<Achievement>();
            user.Achievements.RemoveAll(a => a == null);
            user.Statistics ??= new List<Statistic>();
            user.Statistics.RemoveAll(s => s == null);
            user.Scores ??= new List<Score>();
            user.Scores.RemoveAll(s => s == null);
            user.RecentBuddies ??= new List<Buddy>();
            user.RecentBuddies.RemoveAll(b => b == null);
            user.SocialBuddies ??= new List<Buddy>();
            user.SocialBuddies.RemoveAll(b => b == null);
        }

        // --- the online store ------------------------------------------------------------------------------

        /// <summary>What a load from the online store found.</summary>
        internal enum LoadOutcome
        {
            /// <summary>A stored player.</summary>
            Found,
            /// <summary>The store answered that there is no such player.</summary>
            Missing,
            /// <summary>The store could not be asked, or did not answer.</summary>
            Failed,
        }

        /// <param name="Social">The player came from the mapping of a stored social id (not from the device's id).</param>
        internal readonly record struct ServerUser(LoadOutcome Outcome, VantellaUser? User, bool Social = false);

        /// <summary>The social player when a social id maps to one, else the device's player.</summary>
        internal async Task<ServerUser> LoadServerUser(string facebookId, string appleId, string deviceId, IProgress<int>? progress = null)
        {
            progress?.Report(50);
            var social = await InitSocial(facebookId, appleId);
            progress?.Report(60);
            if (social != null) return new ServerUser(LoadOutcome.Found, social, Social: true);
            progress?.Report(65);
            var device = await InitDeviceId(deviceId);
            progress?.Report(70);
            return device;
        }

        /// <summary>The player mapped from the Facebook id, else from the Apple id; none when neither gives one.</summary>
        internal async Task<VantellaUser?> InitSocial(string facebookId, string appleId)
        {
            Logger.Log("[APPLE] Init social fb: " + LogIds.Mask(facebookId) + " apple: " + LogIds.Mask(appleId), true);
            try
            {
                var online = ResolveOnlineStore();
                if (online == null) return null;
                foreach (var (network, id) in new[] { (SocialNetwork.Facebook, facebookId), (SocialNetwork.Apple, appleId) })
                {
                    if (string.IsNullOrEmpty(id)) continue;
                    var mapping = await online.GetSocialMapping(SocialMapping.SocialPrefix(network) + id);
                    if (mapping == null || string.IsNullOrEmpty(mapping.id)) continue;
                    var loaded = await LoadUserChecked(online, mapping.id!);
                    if (loaded.User == null)
                    {
                        Logger.LogError(LogIds.Mask(mapping.id) + " user not found", true);
                        continue;
                    }
                    return loaded.User;
                }
                return null;
            }
            catch (Exception e)
            {
                Logger.LogError(e.Message, true);
                return null;
            }
        }

        /// <summary>The device's stored player; a new one when the store has none or could not be asked.</summary>
        internal async Task<ServerUser> InitDeviceId(string deviceId)
        {
            var online = ResolveOnlineStore();
            var loaded = online == null
                ? new ServerUser(LoadOutcome.Failed, null)
                : await LoadUserChecked(online, deviceId);
            if (loaded.User != null)
            {
                Logger.Log("existing Device id user: " + LogIds.Mask(loaded.User.ID), false);
                return loaded;
            }
            var fresh = new VantellaUser(deviceId, "", null);
            Logger.Log("Device id user: " + LogIds.Mask(fresh.ID), false);
            return new ServerUser(loaded.Outcome, fresh);
        }

        /// <summary>Loads a player, telling a missing one from a load that failed when the store can.</summary>
        private static async Task<ServerUser> LoadUserChecked(IOnlineDataService online, string id)
        {
            try
            {
                if (online is IUserLoadChecking checking)
                {
                    var result = await checking.TryLoadUser(id);
                    if (!result.Succeeded) return new ServerUser(LoadOutcome.Failed, null);
                    return new ServerUser(result.User == null ? LoadOutcome.Missing : LoadOutcome.Found, result.User);
                }
                var user = await online.LoadUser(id);
                return new ServerUser(user == null ? LoadOutcome.Missing : LoadOutcome.Found, user);
            }
            catch (Exception e)
            {
                Logger.LogError(Tag + "Loading the user " + LogIds.Mask(id) + " failed: " + e.Message, true);
                return new ServerUser(LoadOutcome.Failed, null);
            }
        }

        /// <summary>A warning when a configured store failed; playing without one (none is configured) is expected,
        /// an information line.</summary>
        private static void StoreUnread(string what)
        {
            if (ResolveOnlineStore() == null) Logger.Log(Tag + what + " (no online store is configured)", true);
            else Logger.LogWarning(Tag + what, true);
        }

        /// <summary>Start-up without a cached player: the loaded or new player becomes current.</summary>
        private void UseServerUser(ServerUser loaded)
        {
            User = loaded.User ?? new VantellaUser(DeviceId(), "", null);
            switch (loaded.Outcome)
            {
                case LoadOutcome.Found:
                    _onlineSaveAllowed = true;
                    break;
                case LoadOutcome.Missing:
                    _onlineSaveAllowed = true;
                    SaveUserOnline();
                    break;
                default:
                    // The store may hold this player: it is kept on the device only, until a load succeeds.
                    _onlineSaveAllowed = false;
                    StoreUnread("The online store could not be read; the player stays on this device for now");
                    break;
            }
        }

        /// <summary>
        /// The background refresh of a cached player: the load runs on a worker thread and its result is applied
        /// here, on the main thread. The player that the stored social id maps to replaces the cached one, whatever
        /// its id (the social identity is the player's); so does the cached player's own stored row. A device
        /// player of another id is not taken: the social lookup that should have found the cached player did
        /// not. A missing row is filled with the cached player; a failed load keeps the cached player as it is.
        /// </summary>
        private async Task RefreshCachedUser(string facebookId, string appleId, string deviceId)
        {
            var generation = _generation;
            ServerUser loaded;
            try
            {
                loaded = await FrameTask.RunOnThreadPool(() => LoadServerUser(facebookId, appleId, deviceId));
            }
            catch (Exception e)
            {
                await FrameTask.SwitchToMainThread();
                Logger.LogError(Tag + "The background refresh failed, the cached user is kept: " + e.Message, true);
                return;
            }
            await FrameTask.SwitchToMainThread();
            if (generation == _generation) ApplyRefresh(loaded);
        }

        internal void ApplyRefresh(ServerUser loaded)
        {
            var current = User;
            switch (loaded.Outcome)
            {
                case LoadOutcome.Found when loaded.User != null && (loaded.Social || loaded.User.ID == current.ID):
                    if (loaded.User.ID != current.ID)
                        Logger.Log(Tag + "The cached user (" + LogIds.Mask(current.ID) + ") is replaced by the player of its social id ("
                            + LogIds.Mask(loaded.User.ID) + ")", true);
                    loaded.User.RecentBuddies = current.RecentBuddies;
                    loaded.User.SocialBuddies = current.SocialBuddies ?? loaded.User.SocialBuddies;
                    User = loaded.User;
                    _onlineSaveAllowed = true;
                    Logger.Log(Tag + "The cached user was refreshed from the online store", true);
                    break;
                case LoadOutcome.Found:
                    Logger.LogWarning(Tag + "The online store gave another user (" + LogIds.Mask(loaded.User?.ID)
                        + ") than the cached one (" + LogIds.Mask(current.ID) + "); the cached user is kept", true);
                    break;
                case LoadOutcome.Missing when loaded.User?.ID == current.ID:
                    Logger.Log(Tag + "The cached user has no online row yet; it is saved online", true);
                    SaveUserOnline();
                    break;
                case LoadOutcome.Missing:
                    Logger.LogWarning(Tag + "The online store has no row for this identity; the cached user is kept", true);
                    break;
                default:
                    StoreUnread("The online store could not be read; the cached user is kept");
                    break;
            }
        }

        /// <summary>Schedules the online save of a snapshot of the current player, unless its row must not be written.</summary>
        private void SaveUserOnline()
        {
            if (!_onlineSaveAllowed)
            {
                Logger.Log(Tag + "The online save waits until the online store has been read", true);
                return;
            }
            var online = ResolveOnlineStore();
            if (online == null) return;
            var snapshot = Snapshot(User);
            Task.Run(() => online.SaveUser(snapshot)).Forget();
        }

        /// <summary>A copy of the player that a worker can read while the main thread changes the original.</summary>
        internal static VantellaUser Snapshot(VantellaUser user) => CachedUserJson.ReadUser(CachedUserJson.Write(user)) ?? new VantellaUser();

        // --- events --------------------------------------------------------------------------------------------

        private void Subscribe()
        {
            Unsubscribe();
            MatchService.OnMatchEnd += OnMatchEnded;
            MatchService.OnMatchLeft += OnMatchLeft;
            MatchService.OnMatchStart += OnMatchStarted;
            AppWarpService.OnUserStatusUpdate += TryUpdateBuddyStatus;
            AppWarpService.OnUserListUpdate += TryUpdateBuddies;
            EmoticonController.OnEmoticonSelected += OnEmoticonSelected;
            MatchService.OnHandFinished += OnHandFinished;
            MatchService.OnGotLastTrump += OnGotLastTrump;
            // A new run of the engine empties the registry without tear-down: the handlers go with the old run.
            EngineLoop.OnReset += Unsubscribe;
            _subscribed = true;
        }

        private void Unsubscribe()
        {
            MatchService.OnMatchEnd -= OnMatchEnded;
            MatchService.OnMatchLeft -= OnMatchLeft;
            MatchService.OnMatchStart -= OnMatchStarted;
            AppWarpService.OnUserStatusUpdate -= TryUpdateBuddyStatus;
            AppWarpService.OnUserListUpdate -= TryUpdateBuddies;
            EmoticonController.OnEmoticonSelected -= OnEmoticonSelected;
            MatchService.OnHandFinished -= OnHandFinished;
            MatchService.OnGotLastTrump -= OnGotLastTrump;
            EngineLoop.OnReset -= Unsubscribe;
            _subscribed = false;
        }

        /// <summary>Whether the start-up's handlers are subscribed.</summary>
        public bool IsListening => _subscribed;

        /// <summary>Forgets the service and removes every handler its start-up subscribed; the next life starts afresh.</summary>
        public override void TearDown()
        {
            base.TearDown();
            Unsubscribe();
            _generation++;
            _initCompletion?.TrySetResult();
            _initCompletion = null;
            _user = new VantellaUser();
            _onlineSaveAllowed = true;
            BackgroundRefresh = Task.CompletedTask;
        }
    }
}
