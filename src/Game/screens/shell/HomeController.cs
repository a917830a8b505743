using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Vantella.Screens.UIServices;
using Vantella.Service.Ads;
using Vantella.Service.Multiplayer;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Core.UI
{
    /// <summary>The "Home" panel: the interstitial and banner on entry, the multiplayer button (through the
    /// nickname and a reconnection) and the exit popup's buttons.</summary>
    public class HomeController : Component
    {
        /// <summary>How long after entering Home the banner is asked for.</summary>
        public const int BannerDelayMilliseconds = 1000;

        /// <summary>The Home panel's enter event.</summary>
        /// <remarks>The ads are resolved as the panel is entered; they are optional (a build without them shows none).</remarks>
        public void OnEnter(IPanelContext? context)
        {
            if (context is HomeCtx home) Entered(home, Services.GetIfRegistered<IAdsService>()).Forget();
        }

        private static async Task Entered(HomeCtx ctx, IAdsService? ads)
        {
            Logger.Log("[ADV SERVICE] Load banner: " + (ctx.LoadBanner ? "True" : "False"), true);
            if (ctx.ShowInterstitial)
                ads?.ShowInterstitials(ctx.InterstitialCase, ctx.InterstitialCase == InterstitialCase.AppLaunch).Forget();
            if (!ctx.LoadBanner) return;
            await FrameTask.Delay(BannerDelayMilliseconds);
            ads?.ShowBanner();
        }

        /// <summary>The multiplayer button: at once when connected, else after a reconnection under the spinner.</summary>
        /// <remarks>
        /// Resolved as the button is pressed: the navigator, the spinner and the player's data are needed, the room
        /// service is optional (without it the button goes straight on).
        /// </remarks>
        public void OnMultiplayerClick()
        {
            var navigator = Services.Get<INavigator>();
            var userData = Services.Get<IUserDataService>();
            var client = Services.GetIfRegistered<IAppWarpService>();
            if (client == null || client.ConnectionState != 0)
            {
                GoToMultiplayer(navigator, userData);
                return;
            }
            Services.Get<ISpinnerService>().Show(client.RetryConnect(), () => GoToMultiplayer(navigator, userData));
        }

        private static void GoToMultiplayer(INavigator navigator, IUserDataService userData)
        {
            if (string.IsNullOrEmpty(userData.GetDisplayName()))
                navigator.OpenAsync(SceneConst.NICKNAME, new NicknameCtx(() => navigator.OpenAsync(SceneConst.MULTI_PLAYER).Forget())).Forget();
            else
                navigator.OpenAsync(SceneConst.MULTI_PLAYER).Forget();
        }

        /// <summary>The exit popup's confirm button.</summary>
        public void ExitGame() => Application.Quit();

        /// <summary>The exit popup's close button.</summary>
        public void CloseExitGamePopUp() => Services.Get<INavigator>().BackAsync().Forget();
    }
}
