using System.Text.Json;
using Vantella.Core;
using Vantella.Platform.Sdk.Social;
using Vantella.Platform.Tasks;
using Vantella.Screens.UIServices;
using Vantella.Service.Multiplayer;
using Vantella.Service.OnlineData;
using Vantella.Service.UserData;
using Zentaro.Analytics;
using Zentaro.Analytics.Events;
using Zentaro.Tamboro.Service;
using SdkHttpMethod = Vantella.Platform.Sdk.Social.HttpMethod;

namespace Vantella.Service.Social
{
    /// <summary>
    /// Facebook sign-in over the social SDK: signing in links the current player to the Facebook identity (or
    /// switches to the player mapped to it), signing out moves it back, and the friends who play become the
    /// player's social buddies. The identity is the one the client reads from the Graph: a deployment must check
    /// the access token on a server of its own before it trusts it.
    /// </summary>
    public class SocialService : Zentaro.Tamboro.Service.LazyScriptableService<ISocialService>, ISocialService
    {
        public const string AssetName = "SocialService";
        public const string LoginFailedToast = "toast_fb_login_failed";
        public const float ToastSeconds = 3f;
        public const string ProfileQuery = "/me?fields=id,name,picture";
        public const string FriendsQuery = "/me/friends?fields=picture,id,name";
        private const string Tag = "[FACEBOOK] ";

        /// <summary>How long the profile read may take, in seconds of frame time, before the sign-in gives up.</summary>
        public float profileReadSeconds = 20f;

        private TaskCompletionSource<bool> _getSocialBuddiesTaskCompletionSource = new();

        private readonly SocialIdentity _identity = new(SocialNetwork.Facebook, Const.FACEBOOK_ID_PREF, Tag,
            user => user.FacebookProfile, (user, profile) => user.FacebookProfile = profile);

        // The asset outlives the registrations of the player's data and of the online store (a test registers its
        // own), so each step resolves them as it starts; both are needed.

        protected override ISocialService CreateInstance()
        {
            FB.Init();
            return this;
        }

        public async Task<bool> Login()
        {
            var login = new TaskCompletionSource<ILoginResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            FB.LogInWithReadPermissions(new List<string> { "public_profile" }, result => login.TrySetResult(result));
            var loginResult = await login.Task;
            var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            await OnLogin(loginResult, () => ended.TrySetResult());
            await ended.Task;
            return true;
        }

        /// <summary>The completion step of a sign-in.</summary>
        internal async Task OnLogin(ILoginResult result, Action callback)
        {
            await FrameTask.SwitchToMainThread();
            if (!FB.IsLoggedIn)
            {
                if (string.IsNullOrEmpty(result.Error)) Logger.Log("User canceled login process", false);
                else Logger.LogError("Error fb login: " + result.Error, true);
                callback();
                return;
            }

            var data = await GetAndStoreFbData();
            var userData = Services.Get<IUserDataService>();
            if (!userData.IsValidSocialID(data.id) || !_identity.StoreAvailable())
            {
                Services.GetIfRegistered<IToastService>()?.Show(LoginFailedToast, ToastSeconds);
                callback();
                return;
            }
            Logger.Log("facebook data: " + LogIds.Mask(data.id) + " " + data.profileName + " " + data.picURL, false);

            await _identity.Link(data.id,
                devices => new SocialProfile { SocialId = data.id, SocialName = data.profileName, SocialPic = data.picURL, ConnectedDevices = devices },
                loaded =>
                {
                    Logger.Log("my did: " + LogIds.Mask(SocialIdentity.DeviceId()), false);
                    loaded.FacebookProfile!.SocialPic = data.picURL;
                });
            await _identity.SaveLinked();
            await _identity.RetryConnect();
            _identity.Send(ProfileSociallogin.GetWith(userData.User.FacebookProfile?.SocialId ?? "", ProfileSociallogin_SocialType.facebook));
            callback();
        }

        /// <summary>
        /// Reads the signed-in profile: id, name and picture, "-" for what the reply lacks. A reply that does not
        /// come within the time limit ends the read with no id, so the sign-in fails with its toast.
        /// </summary>
        internal async Task<SocialData> GetAndStoreFbData()
        {
            var data = new SocialData("", "", "");
            var reading = true;
            try
            {
                FB.API(ProfileQuery, SdkHttpMethod.GET, result =>
                {
                    if (!reading) return;
                    var reply = new SafeAccessor(result.ResultDictionary);
                    data = new SocialData(reply["id"].AsString ?? "-", reply["name"].AsString ?? "-",
                        reply["picture"]["data"]["url"].AsString ?? "-");
                    if (!string.IsNullOrEmpty(result.Error)) Logger.LogError(Tag + "The profile read failed: " + result.Error, true);
                    Logger.Log("facebook data: " + LogIds.Mask(data.id) + " " + data.profileName + " " + data.picURL, false);
                    reading = false;
                });
            }
            catch (Exception e)
            {
                Logger.LogError(e.Message, true);
                reading = false;
            }
            using var limit = new CancellationTokenSource().CancelAfterFrameTime(profileReadSeconds);
            try
            {
                await FrameTask.WaitUntil(() => !reading, limit.Token);
            }
            catch (OperationCanceledException)
            {
                reading = false;
                Logger.LogError(Tag + "The profile read got no answer within " + profileReadSeconds + " s", true);
                return new SocialData("-", "-", "-");
            }
            return data;
        }

        public async Task<bool> Logout()
        {
            _identity.Send(ProfileSociallogout.GetWith(Services.Get<IUserDataService>().User.FacebookProfile?.SocialId ?? "", ProfileSociallogout_SocialType.facebook));
            FB.LogOut();
            await _identity.SignOut();
            await _identity.RetryConnect();
            return true;
        }

        public void LoadSocialBuddies(Action? callback = null)
        {
            if (!FB.IsInitialized || !FB.IsLoggedIn) return;
            var completion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            _getSocialBuddiesTaskCompletionSource = completion;
            FB.API(FriendsQuery, SdkHttpMethod.GET, LoadFBFriendsResult);
            if (callback != null) CallWhenLoaded(completion.Task, callback).Forget();
        }

        private static async Task CallWhenLoaded(Task loaded, Action callback)
        {
            await loaded;
            await FrameTask.SwitchToMainThread();
            callback();
        }

        /// <summary>The friends reply: the friends who play replace the player's social buddies, one per player id.</summary>
        internal void LoadFBFriendsResult(IGraphResult result)
        {
            var completion = _getSocialBuddiesTaskCompletionSource;
            if (!string.IsNullOrEmpty(result.Error) && result.Error.ToLowerInvariant() != "null")
            {
                Logger.LogError(Tag + "The friends could not be read: " + result.Error, true);
                completion.TrySetResult(false);
                return;
            }
            List<SocialProfile> friends;
            try
            {
                friends = ParseFriends(result.RawResult);
            }
            catch (JsonException e)
            {
                Logger.LogError(Tag + "The friends reply cannot be read: " + e.Message, true);
                completion.TrySetResult(false);
                return;
            }
            Services.Get<IOnlineDataService>().GetSocialBuddies(friends, SocialNetwork.Facebook, found => ApplyFriends(found, completion).Forget());
        }

        private static async Task ApplyFriends(Dictionary<SocialProfile, string> found, TaskCompletionSource<bool> completion)
        {
            // the store answers on a worker thread; the player is changed on the main thread only
            await FrameTask.SwitchToMainThread();
            var buddies = new List<Buddy>();
            foreach (var (profile, playerId) in found)
            {
                if (buddies.Any(b => b.Id == playerId)) continue;
                buddies.Add(new Buddy { Id = playerId, Username = profile.SocialName, PicURL = profile.SocialPic, Favourite = false, Status = UserStatus.Offline });
            }
            Services.Get<IUserDataService>().User.SocialBuddies = buddies;
            completion.TrySetResult(true);
        }

        internal static List<SocialProfile> ParseFriends(string raw)
        {
            var friends = new List<SocialProfile>();
            using var document = JsonDocument.Parse(string.IsNullOrWhiteSpace(raw) ? "{}" : raw);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
                return friends;
            foreach (var friend in data.EnumerateArray())
            {
                friends.Add(new SocialProfile
                {
                    SocialId = Text(friend, "id"),
                    SocialName = Text(friend, "name"),
                    SocialPic = friend.ValueKind == JsonValueKind.Object && friend.TryGetProperty("picture", out var picture)
                                && picture.ValueKind == JsonValueKind.Object && picture.TryGetProperty("data", out var pictureData)
                        ? Text(pictureData, "url")
                        : "",
                });
            }
            return friends;
        }

        private static string Text(JsonElement element, string name) =>
            element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value)
                ? value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : value.GetRawText()
                : "";
    }
}
