using Zentaro.Tamboro.Navigation.Core;

namespace Vantella.Core
{
    /// <summary>
    /// The logout popup over the settings page: "yes" closes it and signs out of the network it was opened
    /// for, under the spinner; "no" only closes it.
    /// </summary>
    internal sealed class LogoutPopup
    {
        private readonly SettingsController _page;
        private readonly SignInButtons _signIn;

        public LogoutPopup(SettingsController page, SignInButtons signIn)
        {
            _page = page;
            _signIn = signIn;
        }

        public void Enter(IPanelContext? context)
        {
            var social = (context as LogoutCtx)?.Social ?? SocialNetwork.Facebook;
            var uses = _page.Uses;
            _page.logoutYesButton?.onClick.RemoveAllListeners();
            _page.logoutNoButton?.onClick.RemoveAllListeners();
            _page.logoutYesButton?.onClick.AddListener(() =>
            {
                _ = uses.Navigator?.BackAsync();
                Task? logout = social == SocialNetwork.Facebook ? uses.Facebook?.Logout() : uses.Apple?.Logout();
                if (logout != null) _signIn.ShowSpinner(logout);
                else Logger.LogWarning("[SETTINGS] Signing out of " + social + " is not available in this build", true);
            });
            _page.logoutNoButton?.onClick.AddListener(() => _ = uses.Navigator?.BackAsync());
        }
    }
}
