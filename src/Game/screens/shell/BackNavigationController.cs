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
        protected override void Update()
        {
            if (Input.backKeyDown) OnBackKey();
        }

        /// <summary>The back key's action on the current panel.</summary>
        /// <remarks>
        /// The key can come at any moment of the run, before the start-up has registered the services too: the
        /// two are resolved as each press is handled, and both are optional (without a navigator the key does
        /// nothing; without the room service no random match is being looked for).
        /// </remarks>
        public static void OnBackKey() =>
            OnBackKey(Services.GetIfRegistered<INavigator>(), Services.GetIfRegistered<IAppWarpService>());

        private static void OnBackKey(INavigator? navigator, IAppWarpService? roomService)
        {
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
                case SceneConst.INVITE_PLAYER when roomService?.LookingForMatch == true:
                    break;
                default:
                    navigator.BackAsync().Forget();
                    break;
            }
        }
    }
}
