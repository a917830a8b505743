using Vantella.Platform.Sdk.Ads;
using System.Globalization;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Screens.UIServices;
using Vantella.Service.LocalData;
using Vantella.Service.Social;
using Vantella.Service.UserData;
using Zentaro.Analytics;
using Zentaro.Analytics.Events;
using Zentaro.Consent;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Core
{
    /// <summary>
    /// The settings panel and its logout popup. Every setting is written the moment it changes, and on every
    /// entry each setting is read and written straight back, so that afterwards every key holds a value.
    /// </summary>
    public class SettingsController : Component
    {
        public const int DefaultTable = 0;
        public const int DefaultAnimations = 2;
        public const int DefaultAiLevel = 2;
        /// <summary>The consent platform's template id of the ad network.</summary>
        public const string AdNetworkTemplateId = "9dchbL797";

        public SnapScrollRect? deckScroll;
        public SnapScrollRect? tableScroll;
        public ToggleGroup? animationsToggleGroup;
        public ToggleGroup? difficultyToggleGroup;
        public List<Toggle> animationsToggles = new();
        public List<Toggle> difficultyToggles = new();
        public Toggle? cardsRotationToggle;
        public Toggle? reorderCardsToggle;
        public Toggle? musicToggle;
        public Toggle? soundToggle;
        public Toggle? showPointsToggle;
        public Toggle? notificationsToggle;
        public Button? facebookButton;
        public Button? appleButton;
        public GameObject? facebookCheckIcon;
        public GameObject? appleCheckIcon;
        public Button? logoutYesButton;
        public Button? logoutNoButton;

        /// <summary>Where the ad network's consent goes once the consent platform's settings close.</summary>
        public static Action<bool>? AdNetworkConsent { get; set; } = consent => IronSource.Agent.setConsent(consent);

        private static ILocalDataService LocalDataService => Services.Get<ILocalDataService>();
        private static IDecksService? DecksService => Services.GetIfRegistered<IDecksService>();
        private static ISoundService? SoundService => Services.GetIfRegistered<ISoundService>();
        private static IMusicService? MusicService => Services.GetIfRegistered<IMusicService>();
        private static IUserDataService? UserDataService => Services.GetIfRegistered<IUserDataService>();
        private static ISocialService? SocialService => Services.GetIfRegistered<ISocialService>();
        private static AppleSignInService? AppleSignInService => Services.GetIfRegistered<AppleSignInService>();
        private static ISpinnerService? SpinnerService => Services.GetIfRegistered<ISpinnerService>();
        private static INavigator? Navigator => Services.GetIfRegistered<INavigator>();
        private static IAnalyticsSender? Analytics => Services.GetIfRegistered<IAnalyticsSender>();
        private static IConsentService? ConsentService => Services.GetIfRegistered<IConsentService>();

        public void OnEnter(IPanelContext? context) => _ = Enter();

        /// <summary>Runs <see cref="Init"/>, once the deck service knows which decks are at hand.</summary>
        private async Task Enter()
        {
            if (DecksService is Vantella.Screens.UIServices.DecksService { Initialization: { IsCompleted: false } loading }) await loading;
            Init();
        }

        public void Init()
        {
            UpdateSocialButtons();
            var decks = DecksService;
            // the carousels open on the stored choices at once, centred and lit, as the page comes in
            deckScroll?.InitSnapScroll(decks == null ? 0 : (int)decks.SelectedDeckName, true);
            tableScroll?.InitSnapScroll(LocalDataService.GetInt(Const.SELECTED_TABLE_PREF, DefaultTable), true);
            InitToggleGroup(Const.ANIMATIONS_PREF, animationsToggles, DefaultAnimations);
            InitToggleGroup(Const.AI_LEVEL_PREF, difficultyToggles, DefaultAiLevel);
            InitSwitch(Const.MUSIC_PREF, musicToggle, true);
            InitSwitch(Const.SOUND_EFFECTS_PREF, soundToggle, true);
            InitSwitch(Const.CARD_ROTATION_PREF, cardsRotationToggle, true);
            InitSwitch(Const.REORDER_CARDS_PREF, reorderCardsToggle, true);
            InitSwitch(Const.SHOW_POINTS_PREF, showPointsToggle, false);
            InitSwitch(Const.NOTIFICATIONS_PREF, notificationsToggle, true);
            var animations = LocalDataService.GetInt(Const.ANIMATIONS_PREF, DefaultAnimations);
            Analytics?.SendEvent(LogIssue.GetWith(animations.ToString(CultureInfo.InvariantCulture), "Animations speed setting"));
            if (animationsToggleGroup != null) animationsToggleGroup.allowSwitchOff = false;
            if (difficultyToggleGroup != null) difficultyToggleGroup.allowSwitchOff = false;
        }

        private static void InitToggleGroup(string key, List<Toggle> toggles, int defaultValue)
        {
            var value = LocalDataService.GetInt(key, defaultValue);
            LocalDataService.SetInt(key, value);
            for (var i = 0; i < toggles.Count; i++)
            {
                var on = i == value;
                toggles[i].SetIsOnWithoutNotify(on);
                toggles[i].onValueChanged.Invoke(on);
            }
        }

        private static void InitSwitch(string key, Toggle? toggle, bool defaultValue)
        {
            var value = LocalDataService.GetBool(key, defaultValue);
            LocalDataService.SetBool(key, value);
            if (toggle != null) toggle.isOn = value;
        }

        public void ToggleAnimations(int index) => LocalDataService.SetInt(Const.ANIMATIONS_PREF, index);

        public void ToggleDifficultyLevel(int index) => LocalDataService.SetInt(Const.AI_LEVEL_PREF, index);

        public void ToggleMusic(bool on)
        {
            LocalDataService.SetBool(Const.MUSIC_PREF, on);
            MusicService?.Toggle(on);
        }

        public void ToggleSoundEffects(bool on)
        {
            LocalDataService.SetBool(Const.SOUND_EFFECTS_PREF, on);
            SoundService?.Toggle(on);
        }

        public void ToggleCardRotation(bool on) => LocalDataService.SetBool(Const.CARD_ROTATION_PREF, on);

        public void ToggleReorderCards(bool on) => LocalDataService.SetBool(Const.REORDER_CARDS_PREF, on);

        public void ToggleShowPoints(bool on) => LocalDataService.SetBool(Const.SHOW_POINTS_PREF, on);

        public void ToggleNotifications(bool on) => LocalDataService.SetBool(Const.NOTIFICATIONS_PREF, on);

        private static bool Linked(SocialProfile? profile) => !string.IsNullOrEmpty(profile?.SocialId);

        public bool FacebookLinked => Linked(UserDataService?.User?.FacebookProfile);

        public bool AppleLinked => Linked(UserDataService?.User?.AppleProfile);

        public void UpdateSocialButtons()
        {
            var facebook = FacebookLinked;
            facebookCheckIcon?.SetActive(facebook);
            if (facebookButton != null) facebookButton.interactable = facebook || !AppleLinked;
            // Apple stays linkable through ToggleApple and the logout popup, but this screen does not offer it
            appleButton?.gameObject.SetActive(false);
        }

        public void ToggleFacebook()
        {
            if (!FacebookLinked)
            {
                var social = SocialService;
                if (social == null)
                {
                    Logger.LogWarning("[SETTINGS] Facebook sign-in is not available in this build", true);
                    return;
                }
                ShowSpinner(social.Login());
            }
            else
            {
                _ = Navigator?.OpenAsync(SceneConst.LOGOUT_POPUP, new LogoutCtx { Social = SocialNetwork.Facebook });
            }
        }

        public void ToggleApple()
        {
            if (AppleLinked)
            {
                _ = Navigator?.OpenAsync(SceneConst.LOGOUT_POPUP, new LogoutCtx { Social = SocialNetwork.Apple });
                return;
            }
            var apple = AppleSignInService;
            if (apple == null) Logger.LogWarning("[SETTINGS] Apple sign-in is not available in this build", true);
            else ShowSpinner(apple.Login());
        }

        private void ShowSpinner(Task task)
        {
            var spinner = SpinnerService;
            if (spinner != null) spinner.Show(task, UpdateSocialButtons);
            else _ = task.ContinueWith(_ => UpdateSocialButtons(), TaskScheduler.FromCurrentSynchronizationContext());
        }

        public void OnEnterLogoutPopup(IPanelContext? context)
        {
            var social = (context as LogoutCtx)?.Social ?? SocialNetwork.Facebook;
            logoutYesButton?.onClick.RemoveAllListeners();
            logoutNoButton?.onClick.RemoveAllListeners();
            logoutYesButton?.onClick.AddListener(() =>
            {
                _ = Navigator?.BackAsync();
                Task? logout = social == SocialNetwork.Facebook ? SocialService?.Logout() : AppleSignInService?.Logout();
                if (logout != null) ShowSpinner(logout);
                else Logger.LogWarning("[SETTINGS] Signing out of " + social + " is not available in this build", true);
            });
            logoutNoButton?.onClick.AddListener(() => _ = Navigator?.BackAsync());
        }

        public void ShowConsent() => _ = ShowConsentAsync();

        private static async Task ShowConsentAsync()
        {
            var consent = ConsentService;
            if (consent == null) return;
            try
            {
                var map = await consent.ShowConsentPopup();
                if (map.TryGetValue(AdNetworkTemplateId, out var granted)) AdNetworkConsent?.Invoke(granted);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
