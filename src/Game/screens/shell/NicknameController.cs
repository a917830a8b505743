using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Vantella.Platform.UI;
using Vantella.Screens.UIServices;
using Vantella.Service.Multiplayer;
using Vantella.Service.OnlineData;
using Vantella.Service.Social;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Core.UI
{
    /// <summary>The "Nickname" panel: the player types a nickname or signs in with Facebook (the Apple sign-in is
    /// kept as <see cref="AppleLogin"/>, its button hidden); once that is saved the panel runs the action it was
    /// opened with, or goes back. Each entry starts with an empty field that takes the keyboard as the page shows
    /// (the scene lets a click anywhere on the page, the confirm button included, leave it there); the rule under
    /// the title turns to its warning colour while the typed name breaks it.</summary>
    public class NicknameController : Component
    {
        public const int MinLength = 5;
        public const int MaxLength = 15;
        /// <summary>The toast shown when the nickname could not be saved online (it is kept on the device).</summary>
        public const string SaveFailedToast = "toast_nickname_not_saved";
        public const float ToastSeconds = 3f;

        public InputField? nicknameInput;
        public Button? confirmButton;
        private NicknameCtx _context;
        public Button? appleButton;
        public Button? facebookButton;
        /// <summary>The line that states the rule, and its colours: as designed, and while the typed name breaks it.</summary>
        public Text? ruleText;
        public Color ruleColor = Color.white;
        public Color ruleBrokenColor = new(1f, 0.5f, 0.45f, 1f);

        /// <summary>Whether the rule line shows that the typed name breaks it.</summary>
        public bool RuleShownBroken { get; private set; }

        // The field takes the keyboard once the page of this entry shows.
        private bool _focusOnShow;

        // Resolved as the panel is entered. Needed: the player's data, the spinner and the navigator. Optional (none
        // where the build or the test has none): the online store, the room service, the toasts and the two sign-ins.
        private IUserDataService _userData = null!;
        private ISpinnerService _spinner = null!;
        private INavigator _navigator = null!;
        private IOnlineDataService? _online;
        private IAppWarpService? _roomService;
        private IToastService? _toasts;
        private ISocialService? _facebook;
        private AppleSignInService? _apple;

        private void ResolveServices()
        {
            _userData = Services.Get<IUserDataService>();
            _spinner = Services.Get<ISpinnerService>();
            _navigator = Services.Get<INavigator>();
            _online = Services.GetIfRegistered<IOnlineDataService>();
            _roomService = Services.GetIfRegistered<IAppWarpService>();
            _toasts = Services.GetIfRegistered<IToastService>();
            _facebook = Services.GetIfRegistered<ISocialService>();
            _apple = Services.GetIfRegistered<AppleSignInService>();
        }

        /// <summary>The nickname rule: 5 to 15 UTF-16 code units, no trimming, any characters.</summary>
        public static bool IsValid(string? nickname) => nickname != null && nickname.Length >= MinLength && nickname.Length <= MaxLength;

        public void OnEnter(IPanelContext? context)
        {
            ResolveServices();
            _context = context is NicknameCtx ctx ? ctx : default;
            // a new entry starts from an empty field, so the field and the confirm button agree
            nicknameInput?.SetTextWithoutNotify("");
            _focusOnShow = true;
            ShowRule(broken: false);
            if (confirmButton != null) confirmButton.interactable = false;
            appleButton?.gameObject.SetActive(false);
        }

        public void OnNameInputValueChanged(string value)
        {
            if (confirmButton != null) confirmButton.interactable = IsValid(value);
            ShowRule(broken: value.Length > 0 && !IsValid(value));
        }

        public void ConfirmName()
        {
            var name = nicknameInput?.text;
            if (!IsValid(name))
            {
                ShowRule(broken: true);
                return;
            }
            _userData.User.Nickname = name;
            AfterNameSelected();
        }

        /// <summary>Gives the field the keyboard as the page of an entry shows, unless another field has it.</summary>
        protected override void Update()
        {
            var input = nicknameInput;
            if (!_focusOnShow || input == null || !input.IsActive() || !input.IsInteractable()) return;
            _focusOnShow = false;
            if (TextInput.focusedField == null) input.ActivateInputField();
        }

        private void ShowRule(bool broken)
        {
            RuleShownBroken = broken;
            if (ruleText != null) ruleText.color = broken ? ruleBrokenColor : ruleColor;
        }

        /// <summary>Signs in with Facebook under the spinner; the social name then stands for the nickname.</summary>
        public void FacebookLogin() => SignIn(_facebook?.Login(), "Facebook");

        /// <summary>Signs in with Apple under the spinner, as <see cref="FacebookLogin"/>.</summary>
        public void AppleLogin() => SignIn(_apple?.Login(), "Apple");

        /// <summary>Whatever the sign-in's result, the screen goes on as after a confirmed name once it has ended.</summary>
        private void SignIn(Task? login, string network)
        {
            if (login == null)
            {
                Logger.LogWarning("[NICKNAME] " + network + " sign-in is not available in this build", true);
                return;
            }
            _spinner.Show(login, AfterNameSelected);
        }

        /// <summary>Keeps the name on the device, sends it to the servers and goes on once the online save settles.</summary>
        private void AfterNameSelected()
        {
            var args = new NavigationArgs { forceReenterPanel = true };
            var user = _userData;
            user.SaveCachedUser();
            _roomService?.SendDataToServer();
            var onComplete = _context.OnComplete;
            var navigator = _navigator;
            _spinner.Show(SaveOnline(user.User), () =>
            {
                if (onComplete != null) onComplete();
                else navigator.BackAsync(args).Forget();
            });
        }

        private async Task SaveOnline(VantellaUser user)
        {
            var online = _online;
            var toasts = _toasts;
            bool saved;
            try
            {
                // a player made after a failed load stays on the device, so it cannot overwrite its stored row
                var heldBack = _userData is UserDataService { OnlineSaveAllowed: false };
                saved = online != null && !heldBack && await online.SaveUser(user);
            }
            catch (Exception e)
            {
                Logger.LogException(e, true);
                saved = false;
            }
            if (!saved) toasts?.Show(SaveFailedToast, ToastSeconds);
        }
    }
}
