using System.Globalization;
using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.OnlineData
{
    /// <summary>
    /// The one door to the cloud store. It converts the user model to and from the cloud records, turns a
    /// leaderboard type into its table key and a date into Unix seconds, and hands every request to its
    /// backend: the cloud key-value backend when a cloud endpoint is configured, otherwise the offline one.
    /// </summary>
    public class OnlineDataService : LazyScriptableService<IOnlineDataService>, IOnlineDataService, IUserLoadChecking
    {
        public const string AssetName = "OnlineDataService";
        private const string Tag = "[ONLINEDATA] ";

        /// <summary>The region of the tables.</summary>
        public string cloudRegion = CloudStoreSettings.DefaultRegion;

        /// <summary>The database address; empty leaves the store offline.</summary>
        public string cloudEndpoint = "";

        /// <summary>The region of the identity pool.</summary>
        public string identityRegion = CloudStoreSettings.DefaultIdentityRegion;

        /// <summary>The identity service's address; empty for its public address in the identity region.</summary>
        public string identityEndpoint = "";

        public string identityPoolId = CloudStoreSettings.DefaultIdentityPoolId;

        private IOnlineDataImplementation? _onlineDataService;

        /// <summary>Makes the backend; replaced by tests that bring their own.</summary>
        public Func<CloudStoreSettings, IOnlineDataImplementation> BackendFactory { get; set; } = CreateBackend;

        /// <summary>The settings as configured, each overridable from the environment or the user's settings file.</summary>
        public CloudStoreSettings Settings => new()
        {
            Region = Setting("VANTELLA_CLOUD_REGION", cloudRegion),
            Endpoint = Setting("VANTELLA_CLOUD_ENDPOINT", cloudEndpoint),
            IdentityRegion = Setting("VANTELLA_IDENTITY_REGION", identityRegion),
            IdentityEndpoint = Setting("VANTELLA_IDENTITY_ENDPOINT", identityEndpoint),
            IdentityPoolId = Setting("VANTELLA_IDENTITY_POOL_ID", identityPoolId),
        };

        private static string Setting(string key, string fallback) => UserSettings.Get(key) ?? fallback ?? "";

        public const string OfflineLine = "[ONLINEDATA] No cloud endpoint is configured: the online store is offline and the game plays on with the cached player";

        /// <summary>
        /// Registers the configured service when a cloud endpoint is set. Without one nothing is registered, so the
        /// player data works from the cached player and sends nothing; that is said once.
        /// </summary>
        public static bool RegisterIfConfigured()
        {
            var service = ConfigAssets.Load<OnlineDataService>(AssetName);
            if (!service.Settings.HasEndpoint)
            {
                Logger.Log(OfflineLine, true);
                return false;
            }
            Services.Register<IOnlineDataService>(service);
            return true;
        }

        public static IOnlineDataImplementation CreateBackend(CloudStoreSettings settings) =>
            settings.HasEndpoint ? new AWSOnlineDataService(settings) : new OfflineOnlineData();

        /// <summary>The backend in use (made with the service).</summary>
        public IOnlineDataImplementation Backend =>
            _onlineDataService ?? throw new InvalidOperationException("The online data service has not been created");

        protected override IOnlineDataService CreateInstance()
        {
            if (instance == null) _onlineDataService = BackendFactory(Settings);
            return this;
        }

        public override void TearDown()
        {
            var backend = _onlineDataService;
            _onlineDataService = null;
            (backend as IDisposable)?.Dispose();
            base.TearDown();
        }

        // ----- Players -----

        public async Task<VantellaUser?> LoadUser(string username) => (await TryLoadUser(username).ConfigureAwait(false)).User;

        /// <summary>A load that tells a player the store does not hold from a store that could not be asked.</summary>
        public async Task<UserLoadResult> TryLoadUser(string id)
        {
            Logger.Log("start online load", false);
            var backend = Backend;
            (bool succeeded, StorageUser? record) result;
            if (backend is IStorageUserLoadChecking checking)
            {
                result = await checking.TryLoadUser(id).ConfigureAwait(false);
            }
            else
            {
                var record = await backend.LoadUser(id).ConfigureAwait(false);
                result = (true, record);
            }
            Logger.Log("finish online load", false);
            return new UserLoadResult(result.succeeded, StorageUserToVantellaUser(result.record));
        }

        public Task<bool> SaveUser(VantellaUser user) => Backend.SaveUser(VantellaUserToStorageUser(user));

        public Task<bool> DeleteUser(string id) => Backend.DeleteUser(id);

        public StorageUser VantellaUserToStorageUser(VantellaUser user)
        {
            var record = new StorageUser
            {
                id = user.ID,
                Social11Name = user.Nickname,
            };
            if (user.FacebookProfile != null)
            {
                record.si1 = user.FacebookProfile.SocialId;
                record.Social1Name = user.FacebookProfile.SocialName;
                record.Social1Pic = user.FacebookProfile.SocialPic;
                record.Social1Devices = user.FacebookProfile.ConnectedDevices;
            }
            if (user.AppleProfile != null)
            {
                record.si2 = user.AppleProfile.SocialId;
                record.Social2Name = user.AppleProfile.SocialName;
                record.Social2Pic = user.AppleProfile.SocialPic;
                record.Social2Devices = user.AppleProfile.ConnectedDevices;
            }
            foreach (var statistic in user.Statistics)
                record.Statistics[((int)statistic.Id).ToString(CultureInfo.InvariantCulture)] = statistic.Value;
            foreach (var achievement in user.Achievements)
                record.Achievements[achievement.ID] = achievement.Progress / 100f;
            foreach (var score in user.Scores)
                record.Scores[Utils.ToTableHashKey(score.LeaderboardType)] = new DynamoScoreData { scoreAll = score.Points, lastSent = DateTime.MinValue };
            return record;
        }

        public VantellaUser? StorageUserToVantellaUser(StorageUser? record)
        {
            Logger.Log("start converting user", false);
            if (record == null) return null;

            // the player's data is optional here (resolved as the record is converted): a loaded player takes the
            // current player's recent buddies when there is one
            var user = new VantellaUser(record.id ?? "", record.Social11Name, Services.GetIfRegistered<IUserDataService>()?.User?.RecentBuddies);
            if (StorageUser.IsSet(record.si1))
                user.FacebookProfile = new SocialProfile
                {
                    SocialId = record.si1,
                    SocialName = record.Social1Name,
                    SocialPic = record.Social1Pic,
                    ConnectedDevices = record.Social1Devices,
                };
            if (StorageUser.IsSet(record.si2))
                user.AppleProfile = new SocialProfile
                {
                    SocialId = record.si2,
                    SocialName = record.Social2Name,
                    SocialPic = record.Social2Pic,
                    ConnectedDevices = record.Social2Devices,
                };

            user.Statistics.Clear();
            foreach (var pair in record.Statistics)
                user.Statistics.Add(new Statistic { Id = ToStatisticId(pair.Key), Value = pair.Value });
            // The winning streak is never stored: it starts again after every load.
            user.Statistics.Add(new Statistic { Id = StatisticID.Hidden_WonMatchesInARow, Value = 0 });

            user.Achievements.Clear();
            foreach (var entry in Services.Get<IAchievementsService>().InitAchievements())
            {
                Achievement achievement = entry is StatisticAchievementData
                    ? new StatisticAchievement(entry.ID, entry.Statistics, entry.Threshold)
                    : new ToggleAchievement(entry.ID, entry.Statistics, entry.Threshold);
                var stored = record.Achievements.TryGetValue(entry.ID, out var value) ? value : 0f;
                achievement.Progress = stored * 100f;
                if (stored >= 1f)
                {
                    // Unlocked before: no popup now or later.
                    achievement.Unlock(entry);
                }
                else
                {
                    if (achievement is StatisticAchievement statistic) statistic.Init(user.Statistics);
                    achievement.OnAchievementUnlocked += user.OnAchievementUnlocked;
                }
                user.Achievements.Add(achievement);
            }

            foreach (var pair in record.Scores)
            {
                var type = Utils.ToLeaderboardType(pair.Key);
                foreach (var score in user.Scores)
                {
                    if (score.LeaderboardType == type) score.Points = pair.Value.scoreAll;
                }
            }
            Logger.Log("finish converting user", false);
            return user;
        }

        private static StatisticID ToStatisticId(string key)
        {
            if (int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && Enum.IsDefined(typeof(StatisticID), number))
                return (StatisticID)number;
            throw new ArgumentOutOfRangeException(nameof(key), key, "The stored statistics key is not a statistic number");
        }

        // ----- Leaderboards -----

        /// <summary>The best 100 rows, best first; a read that fails is logged and fails the task.</summary>
        public async Task<Leaderboard> GetLeaderboard(LeaderboardType type)
        {
            var key = Utils.ToTableHashKey(type);
            var rows = await Backend.GetScores(key, 100).ConfigureAwait(false);
            if (rows == null)
            {
                var message = "The leaderboard \"" + key + "\" could not be read";
                Logger.LogError(Tag + message, true);
                throw new LeaderboardUnavailableException(message);
            }
            var leaderboard = new Leaderboard { Type = type };
            for (var i = 0; i < rows.Count; i++)
            {
                var row = rows[i];
                leaderboard.Users.Add(new LeaderboardEntryData(
                    (i + 1).ToString(CultureInfo.InvariantCulture), row.Name ?? "", row.sco, row.Pic ?? "-") { UserId = row.id ?? "" });
            }
            return leaderboard;
        }

        public Task<bool> SetLeaderboardScore(string id, LeaderboardType leaderboardType, long score, DateTime date, string username, string pic = "-") =>
            Backend.SetLeaderboardScore(id, Utils.ToTableHashKey(leaderboardType), score, Utils.ToTimeStamp(date), username, pic);

        public Task<long> IncrementLeaderboardScore(string id, LeaderboardType leaderboardType, long scoreToAdd, DateTime date, string entryName, string pic) =>
            Backend.IncrementLeaderboardScore(id, Utils.ToTableHashKey(leaderboardType), scoreToAdd, Utils.ToTimeStamp(date), entryName, pic);

        public Task<bool> DeleteLeaderboardEntry(string id, string leaderboardKey) => Backend.DeleteLeaderboardEntry(id, leaderboardKey);

        // ----- Social mappings -----

        public Task<SocialMapping?> GetSocialMapping(string socialId) => Backend.GetSocialMapping(socialId);

        public Task<bool> AddSocialMapping(string mappingId, string id) => Backend.AddSocialMapping(mappingId, id);

        public Task<bool> RemoveSocialMapping(string mappingId) => Backend.RemoveSocialMapping(mappingId);

        public void GetSocialBuddies(List<SocialProfile> socialUsersToCheck, SocialNetwork socialNetwork, Action<Dictionary<SocialProfile, string>> callback) =>
            Backend.GetSocialBuddies(socialUsersToCheck, socialNetwork, callback);
    }

    /// <summary>The leaderboard could not be read from the store.</summary>
    public sealed class LeaderboardUnavailableException : Exception
    {
        public LeaderboardUnavailableException(string message) : base(message) { }
    }
}
