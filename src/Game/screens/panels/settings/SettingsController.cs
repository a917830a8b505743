using Vantella.Platform.Sdk.Ads;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Zentaro.Tamboro.Navigation.Core;

namespace Vantella.Core
{
    /// <summary>
    /// The settings panel and its logout popup. Every setting is written the moment it changes, and on every
    /// entry each setting is read and written straight back, so that afterwards every key holds a value
    /// (<see cref="SettingsPreferences"/>); the sign-in buttons (<see cref="SignInButtons"/>), the logout
    /// popup (<see cref="LogoutPopup"/>) and the privacy button (<see cref="PrivacyConsent"/>) have parts of their own.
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

        /// <summary>The services of the page, resolved as it is entered.</summary>
        internal SettingsServices Uses { get; private set; } = null!;

        private readonly SettingsPreferences _preferences;
        private readonly SignInButtons _signIn;
        private readonly LogoutPopup _logout;

        public SettingsController()
        {
            _preferences = new SettingsPreferences(this);
            _signIn = new SignInButtons(this);
            _logout = new LogoutPopup(this, _signIn);
        }

        public void OnEnter(IPanelContext? context)
        {
            Uses = SettingsServices.Resolve();
            _ = Enter();
        }

        /// <summary>Runs <see cref="Init"/>, once the deck service knows which decks are at hand.</summary>
        private async Task Enter()
        {
            if (Uses.Decks is Vantella.Screens.UIServices.DecksService { Initialization: { IsCompleted: false } loading }) await loading;
            Init();
        }

        public void Init()
        {
            UpdateSocialButtons();
            _preferences.Show();
        }

        public void ToggleAnimations(int index) => _preferences.SetInt(Const.ANIMATIONS_PREF, index);

        public void ToggleDifficultyLevel(int index) => _preferences.SetInt(Const.AI_LEVEL_PREF, index);

        public void ToggleMusic(bool on) => _preferences.SetMusic(on);

        public void ToggleSoundEffects(bool on) => _preferences.SetSoundEffects(on);

        public void ToggleCardRotation(bool on) => _preferences.SetBool(Const.CARD_ROTATION_PREF, on);

        public void ToggleReorderCards(bool on) => _preferences.SetBool(Const.REORDER_CARDS_PREF, on);

        public void ToggleShowPoints(bool on) => _preferences.SetBool(Const.SHOW_POINTS_PREF, on);

        public void ToggleNotifications(bool on) => _preferences.SetBool(Const.NOTIFICATIONS_PREF, on);

        public bool FacebookLinked => _signIn.FacebookLinked;

        public bool AppleLinked => _signIn.AppleLinked;

        public void UpdateSocialButtons() => _signIn.Update();

        public void ToggleFacebook() => _signIn.ToggleFacebook();

        public void ToggleApple() => _signIn.ToggleApple();

        public void OnEnterLogoutPopup(IPanelContext? context)
        {
            Uses = SettingsServices.Resolve();
            _logout.Enter(context);
        }

        public void ShowConsent() => _ = PrivacyConsent.ShowAsync(Uses.Consent);
    }
}
