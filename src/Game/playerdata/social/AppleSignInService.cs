using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Platform.Sdk.Apple;
using Vantella.Service.UserData;
using Zentaro.Analytics;
using Zentaro.Analytics.Events;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.Social
{
    /// <summary>
    /// Sign in with Apple: links the current player to the Apple identity the plugin gives (or switches to the
    /// player mapped to it) and moves it back at sign-out. Where the platform has no such sign-in (the desktop)
    /// the identity of this device's test account is used, as in the engine's editor. The identity is the one the
    /// client asserts: a deployment must check the plugin's identity token on a server of its own.
    /// </summary>
    public class AppleSignInService : Component, IServiceProvider<AppleSignInService>
    {
        public const string ObjectName = "Sign in with Apple";
        public const string EditorUserPrefix = "Editor-";
        public const string EditorDisplayName = "Player 19374950";
        public const int SocialNameLength = 15;
        private const string Tag = "[APPLE] ";

        private static AppleSignInService? _instance;
        private SignInWithApple? _siwa;

        private readonly SocialIdentity _identity = new(SocialNetwork.Apple, Const.APPLE_ID_PREF, Tag,
            user => user.AppleProfile, (user, profile) => user.AppleProfile = profile);

        /// <summary>The service of the loaded scenes, or a new one on an object of its own.</summary>
        public static AppleSignInService Instance
        {
            get
            {
                if (_instance != null && _instance.IsAlive) return _instance;
                _instance = FindLoaded();
                if (_instance == null)
                {
                    var holder = new GameObject(ObjectName);
                    DontDestroyOnLoadManager.DontDestroyOnLoad(holder);
                    _instance = holder.AddComponent<AppleSignInService>();
                }
                return _instance;
            }
        }

        private static AppleSignInService? FindLoaded()
        {
            var named = GameObject.Find(ObjectName)?.GetComponent<AppleSignInService>();
            if (named != null) return named;
            for (var i = 0; i < SceneManager.sceneCount; i++)
            {
                foreach (var root in SceneManager.GetSceneAt(i).GetRootGameObjects())
                {
                    var found = root.GetComponentInChildren<AppleSignInService>(true);
                    if (found != null) return found;
                }
            }
            return null;
        }

        /// <summary>The plugin on this service's object.</summary>
        public SignInWithApple Siwa
        {
            get
            {
                if (_siwa != null && _siwa.IsAlive) return _siwa;
                _siwa = gameObject.GetComponent<SignInWithApple>() ?? gameObject.AddComponent<SignInWithApple>();
                return _siwa;
            }
        }

        public static string SocialIdOf(string userId) => Const.APPLE_USER_ID_PREFIX + userId;

        public static string SocialNameOf(string userId)
        {
            var name = Const.APPLE_USERNAME_PREFIX + userId;
            return name.Length > SocialNameLength ? name.Substring(0, SocialNameLength) : name;
        }

        public async Task<bool> Login()
        {
            var identity = await LoginInternal();
            if (identity == null || !_identity.StoreAvailable()) return false;
            Logger.Log(Tag + LogIds.Mask(identity.Value.id) + " " + identity.Value.name, true);
            await OnLogin(identity.Value.id, identity.Value.name);
            return true;
        }

        /// <summary>The plugin's identity: user id and display name, none after an error.</summary>
        public async Task<(string id, string name)?> LoginInternal()
        {
            if (!SignInWithApple.IsSupported) return (EditorUserPrefix + SocialIdentity.DeviceId(), EditorDisplayName);
            var answer = new TaskCompletionSource<CallbackArgs>(TaskCreationOptions.RunContinuationsAsynchronously);
            Instance.Siwa.Login(args => answer.TrySetResult(args));
            var record = await answer.Task;
            if (string.IsNullOrEmpty(record.error)) return (record.userInfo.userId, record.userInfo.displayName);
            Debug.LogError(record.error);
            return null;
        }

        /// <summary>The completion step: links the player to the identity and saves it.</summary>
        public async Task OnLogin(string id, string name)
        {
            var socialId = SocialIdOf(id);
            var socialName = SocialNameOf(id);
            var linkedNew = true;
            await _identity.Link(socialId,
                devices => new SocialProfile { SocialId = socialId, SocialName = socialName, SocialPic = "-", ConnectedDevices = devices },
                loaded =>
                {
                    linkedNew = false;
                    Logger.Log("Social user already exists with name: " + loaded.AppleProfile?.SocialName, true);
                    loaded.AppleProfile = new SocialProfile
                    {
                        SocialId = socialId, SocialName = socialName, SocialPic = "-", ConnectedDevices = loaded.AppleProfile?.ConnectedDevices,
                    };
                });
            if (linkedNew) Logger.Log("New social user with name: " + socialName, true);
            await _identity.SaveLinked();
            await _identity.RetryConnect();
            _identity.Send(ProfileSociallogin.GetWith(socialId, ProfileSociallogin_SocialType.gplay));
        }

        public async Task<bool> Logout()
        {
            // the player's data is needed; resolved as the sign-out starts (the service outlives its registrations)
            _identity.Send(ProfileSociallogout.GetWith(Services.Get<IUserDataService>().User.AppleProfile?.SocialId ?? "", ProfileSociallogout_SocialType.google));
            await _identity.SignOut();
            return true;
        }

        public Type ServiceType => typeof(AppleSignInService);

        public AppleSignInService Get() => this;

        public bool CanGet() => IsAlive;

        public bool Exists() => IsAlive;

        public void TearDown()
        {
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(_instance, this)) _instance = null;
        }
    }
}
