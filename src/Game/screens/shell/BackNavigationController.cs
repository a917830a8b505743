using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Vantella.Service.Multiplayer;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Core.UI
{
    /// <summary>The device's back key (Escape on the desktop, which stands in for the phone): what it does
    /// depends on the panel shown.</summary>
    public class BackNavigationController : Component
    {
        private static IAppWarpService? AppWarpService => Services.GetIfRegistered<IAppWarpService>();
        private static INavigator? Navigator => Services.GetIfRegistered<INavigator>();

        protected override void Update()
        {
            if (Input.backKeyDown) OnBackKey();
        }

        /// <summary>The back key's action on the current panel.</summary>
        public static void OnBackKey()
        {
            var navigator = Navigator;
            if (navigator == null) return;
            switch (navigator.CurrentPanel)
            {
                case SceneConst.HOME:
                    navigator.OpenAsync(SceneConst.EXIT_GAME_POPUP).Forget();
                    break;
                case SceneConst.MATCH:
                    navigator.OpenAsync(SceneConst.SETTINGS_IN_GAME).Forget();
                    break;
                case SceneConst.END_MATCH:
                case SceneConst.NICKNAME:
                case SceneConst.INVITE_POPUP:
                    break;
                case SceneConst.INVITE_PLAYER when AppWarpService?.LookingForMatch == true:
                    break;
                default:
                    navigator.BackAsync().Forget();
                    break;
            }
        }
    }
}
