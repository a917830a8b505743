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

        private static IAppWarpService? AppWarpService => Services.GetIfRegistered<IAppWarpService>();
        private static INavigator Navigator => Services.Get<INavigator>();
        private static ISpinnerService SpinnerService => Services.Get<ISpinnerService>();
        private static IAdsService? AdsService => Services.GetIfRegistered<IAdsService>();
        private static IUserDataService UserDataService => Services.Get<IUserDataService>();

        /// <summary>The Home panel's enter event.</summary>
        public void OnEnter(IPanelContext? context)
        {
            if (context is HomeCtx home) Entered(home).Forget();
        }

        private static async Task Entered(HomeCtx ctx)
        {
            Logger.Log("[ADV SERVICE] Load banner: " + (ctx.LoadBanner ? "True" : "False"), true);
            if (ctx.ShowInterstitial)
                AdsService?.ShowInterstitials(ctx.InterstitialCase, ctx.InterstitialCase == InterstitialCase.AppLaunch).Forget();
            if (!ctx.LoadBanner) return;
            await FrameTask.Delay(BannerDelayMilliseconds);
            AdsService?.ShowBanner();
        }

        /// <summary>The multiplayer button: at once when connected, else after a reconnection under the spinner.</summary>
        public void OnMultiplayerClick()
        {
            var client = AppWarpService;
            if (client == null || client.ConnectionState != 0)
            {
                GoToMultiplayer();
                return;
            }
            SpinnerService.Show(client.RetryConnect(), GoToMultiplayer);
        }

        private static void GoToMultiplayer()
        {
            if (string.IsNullOrEmpty(UserDataService.GetDisplayName()))
                Navigator.OpenAsync(SceneConst.NICKNAME, new NicknameCtx(() => Navigator.OpenAsync(SceneConst.MULTI_PLAYER).Forget())).Forget();
            else
                Navigator.OpenAsync(SceneConst.MULTI_PLAYER).Forget();
        }

        /// <summary>The exit popup's confirm button.</summary>
        public void ExitGame() => Application.Quit();

        /// <summary>The exit popup's close button.</summary>
        public void CloseExitGamePopUp() => Navigator.BackAsync().Forget();
    }
}
