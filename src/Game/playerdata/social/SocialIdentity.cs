using Vantella.Core;
using Vantella.Platform.Device;
using Vantella.Service.LocalData;
using Vantella.Service.OnlineData;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.Social
{
    /// <summary>
    /// The identity moves that the Facebook and the Apple sign-in share: linking the current player to a social
    /// identity (a new player id recorded in the social mapping, or the stored player of a mapped identity) and
    /// moving it back at sign-out. One instance per network, which says where its profile lives.
    /// </summary>
    internal sealed class SocialIdentity
    {
        private const int IdAttempts = 5;

        private readonly SocialNetwork _network;
        private readonly string _prefKey;
        private readonly string _tag;
        private readonly Func<VantellaUser, SocialProfile?> _profileOf;
        private readonly Action<VantellaUser, SocialProfile> _setProfile;

        public SocialIdentity(SocialNetwork network, string prefKey, string tag,
            Func<VantellaUser, SocialProfile?> profileOf, Action<VantellaUser, SocialProfile> setProfile)
        {
            _network = network;
            _prefKey = prefKey;
            _tag = tag;
            _profileOf = profileOf;
            _setProfile = setProfile;
        }

        /// <summary>The device's unique id; replaced in tests.</summary>
        public static Func<string> DeviceId { get; set; } = () => SystemInfo.deviceUniqueIdentifier;

        /// <summary>The local time; replaced in tests.</summary>
        public static Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

        // A sign-in outlives no registration: each move resolves the services it uses as it starts, all needed
        // (the player's data, the online store, the preferences); a move is tried only once the store is there.

        /// <summary>Whether the online store is there to link an identity; said once per attempt when it is not.</summary>
        public bool StoreAvailable()
        {
            if (Services.IsRegistered<IOnlineDataService>()) return true;
            Logger.LogError(_tag + "The online store is offline: the identity cannot be linked", true);
            return false;
        }

        public string MappingKey(string socialId) => SocialMapping.SocialPrefix(_network) + socialId;

        /// <summary>
        /// A new player id for a social identity: the device id, "_" and the milliseconds of the local time. A
        /// second identity on the same device could get the id of the first, so the id is checked against the store
        /// and, when taken, another is tried with a random suffix.
        /// </summary>
        private async Task<string> NewPlayerId(IOnlineDataService online)
        {
            var device = DeviceId();
            var id = device + "_" + LocalNow().Millisecond;
            for (var attempt = 1; attempt < IdAttempts; attempt++)
            {
                if (await online.LoadUser(id) == null) return id;
                Logger.LogWarning(_tag + "The new player id " + LogIds.Mask(id) + " is taken, trying another", true);
                id = device + "_" + Random.Shared.Next(1000, 1_000_000);
            }
            return id;
        }

        /// <summary>
        /// Links the current player to the identity: the stored player of a mapped identity becomes current (and is
        /// adjusted by <paramref name="onLoaded"/>); otherwise the current player takes a new id, keeping its progress,
        /// with the profile <paramref name="newProfile"/> makes. A mapping whose player is gone is removed once.
        /// </summary>
        public async Task Link(string socialId, Func<List<string>, SocialProfile> newProfile, Action<VantellaUser> onLoaded)
        {
            var key = MappingKey(socialId);
            var device = DeviceId();
            var online = Services.Get<IOnlineDataService>();
            var userData = Services.Get<IUserDataService>();
            var mapping = await online.GetSocialMapping(key);
            if (mapping != null && !string.IsNullOrEmpty(mapping.id))
            {
                var loaded = await online.LoadUser(mapping.id!);
                if (loaded != null)
                {
                    var profile = _profileOf(loaded) ?? new SocialProfile();
                    profile.ConnectedDevices ??= new List<string>();
                    if (!profile.ConnectedDevices.Contains(device)) profile.ConnectedDevices.Add(device);
                    _setProfile(loaded, profile);
                    onLoaded(loaded);
                    Replace(userData, loaded);
                    return;
                }
                Logger.LogError("Should not happen error trying to load a social user from social id: " + LogIds.Mask(key), true);
                await online.RemoveSocialMapping(key);
            }
            else if (mapping != null)
            {
                await online.RemoveSocialMapping(key);
            }
            var id = await NewPlayerId(online);
            if (mapping == null) await online.AddSocialMapping(key, id);
            var user = userData.User;
            user.ID = id;
            _setProfile(user, newProfile(new List<string> { device }));
            if (mapping != null) await online.AddSocialMapping(key, id);
            Replace(userData, user);
        }

        /// <summary>
        /// Moves the current player back from the identity: on the last device signed in with it the mapping, the
        /// social row and its leaderboard rows go and the player goes on under the device id; otherwise the device
        /// leaves the identity's list and the device's own stored (or a new) player becomes current.
        /// </summary>
        public async Task SignOut()
        {
            var device = DeviceId();
            var userData = Services.Get<IUserDataService>();
            var user = userData.User;
            var online = Services.Get<IOnlineDataService>();
            var profile = _profileOf(user) ?? new SocialProfile();
            var devices = profile.ConnectedDevices ?? new List<string>();
            if (devices.Count == 1 && devices[0] == device)
            {
                await online.RemoveSocialMapping(MappingKey(profile.SocialId ?? ""));
                var oldId = user.ID;
                var scored = user.Scores.Where(s => s.Points > 0).ToList();
                // the rows are keyed by player id and leaderboard: they go under the old id, before it changes
                foreach (var score in scored)
                    await online.DeleteLeaderboardEntry(oldId, Utils.ToTableHashKey(score.LeaderboardType));
                _setProfile(user, new SocialProfile());
                await online.DeleteUser(oldId);
                user.ID = device;
                Replace(userData, user);
                await online.SaveUser(user);
                foreach (var score in scored)
                    await online.SetLeaderboardScore(device, score.LeaderboardType, score.Points, LocalNow(), userData.GetDisplayName(), "-");
            }
            else
            {
                devices.Remove(device);
                await online.SaveUser(user);
                var stored = await online.LoadUser(device);
                if (stored != null)
                {
                    Replace(userData, stored);
                }
                else
                {
                    var fresh = new VantellaUser(device, "", null);
                    Logger.Log("new user " + LogIds.Mask(fresh.ID) + " logging out", true);
                    Replace(userData, fresh);
                    await online.SaveUser(fresh);
                }
            }
            userData.SaveCachedUser();
            Services.Get<ILocalDataService>().SetString(_prefKey, "");
        }

        /// <summary>Saves the linked player on the device and online and keeps its social id under the network's key.</summary>
        public async Task SaveLinked()
        {
            var userData = Services.Get<IUserDataService>();
            userData.SaveCachedUser();
            await Services.Get<IOnlineDataService>().SaveUser(userData.User);
            Services.Get<ILocalDataService>().SetString(_prefKey, _profileOf(userData.User)?.SocialId ?? "");
        }

        /// <summary>Asks the multiplayer client to connect again under the current identity, when there is one.</summary>
        public async Task RetryConnect()
        {
            var client = Services.GetIfRegistered<Vantella.Service.Multiplayer.IAppWarpService>();
            if (client == null) return;
            try
            {
                await client.RetryConnect();
            }
            catch (Exception e)
            {
                Logger.LogError(_tag + "The reconnection under the new identity failed: " + e.Message, true);
            }
        }

        /// <summary>Sends a sign-in or sign-out event, when analytics are there.</summary>
        public void Send(Zentaro.Analytics.AnalyticsEvent analyticsEvent)
        {
            try
            {
                Services.GetIfRegistered<Zentaro.Analytics.IAnalyticsSender>()?.SendEvent(analyticsEvent);
            }
            catch (Exception e)
            {
                Logger.LogError(_tag + "The sign-in event could not be sent: " + e.Message, true);
            }
        }

        /// <summary>The player of a sign-in or sign-out becomes current; its online row is known from here on.</summary>
        private static void Replace(IUserDataService userData, VantellaUser user)
        {
            if (userData is UserDataService service) service.UseSignedInPlayer(user);
            else userData.User = user;
        }
    }
}
