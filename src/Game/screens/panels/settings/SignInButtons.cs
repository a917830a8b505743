using Vantella.Service.UserData;

namespace Vantella.Core
{
    /// <summary>
    /// The sign-in buttons of the settings panel: Facebook signs in, or once linked asks through the logout
    /// popup; Apple the same, though the page does not show its button. A sign-in or sign-out runs under the
    /// spinner, and the buttons show the outcome when it ends.
    /// </summary>
    internal sealed class SignInButtons
    {
        private readonly SettingsController _page;

        public SignInButtons(SettingsController page) => _page = page;

        private static bool Linked(SocialProfile? profile) => !string.IsNullOrEmpty(profile?.SocialId);

        public bool FacebookLinked => Linked(_page.Uses.UserData?.User?.FacebookProfile);

        public bool AppleLinked => Linked(_page.Uses.UserData?.User?.AppleProfile);

        public void Update()
        {
            var facebook = FacebookLinked;
            _page.facebookCheckIcon?.SetActive(facebook);
            if (_page.facebookButton != null) _page.facebookButton.interactable = facebook || !AppleLinked;
            // Apple stays linkable through ToggleApple and the logout popup, but this screen does not offer it
            _page.appleButton?.gameObject.SetActive(false);
        }

        public void ToggleFacebook()
        {
            if (!FacebookLinked)
            {
                var social = _page.Uses.Facebook;
                if (social == null)
                {
                    Logger.LogWarning("[SETTINGS] Facebook sign-in is not available in this build", true);
                    return;
                }
                ShowSpinner(social.Login());
            }
            else
            {
                AskToSignOut(SocialNetwork.Facebook);
            }
        }

        public void ToggleApple()
        {
            if (AppleLinked)
            {
                AskToSignOut(SocialNetwork.Apple);
                return;
            }
            var apple = _page.Uses.Apple;
            if (apple == null) Logger.LogWarning("[SETTINGS] Apple sign-in is not available in this build", true);
            else ShowSpinner(apple.Login());
        }

        private void AskToSignOut(SocialNetwork social) =>
            _ = _page.Uses.Navigator?.OpenAsync(SceneConst.LOGOUT_POPUP, new LogoutCtx { Social = social });

        /// <summary>Waits for a sign-in or sign-out under the spinner (or without one), then shows the buttons anew.</summary>
        public void ShowSpinner(Task task)
        {
            var spinner = _page.Uses.Spinner;
            if (spinner != null) spinner.Show(task, Update);
            else _ = task.ContinueWith(_ => Update(), TaskScheduler.FromCurrentSynchronizationContext());
        }
    }
}
