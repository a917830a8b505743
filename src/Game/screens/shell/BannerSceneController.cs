using Vantella.Platform.Engine;
using Vantella.Service.Ads;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Core.UI
{
    /// <summary>Hides the ad banner when navigation enters the hidden group and shows it when it leaves it.</summary>
    public class BannerSceneController : Component
    {
        public NavigatorConfiguration? navigatorConfiguration;
        private INavigator? _navigator;

        private static IAdsService? AdsService => Services.GetIfRegistered<IAdsService>();

        protected override void OnEnable()
        {
            base.OnEnable();
            _navigator = Services.GetIfExists<INavigator>();
            if (_navigator != null) _navigator.OnStartTransition += OnStartTransition;
        }

        protected override void OnDisable()
        {
            if (_navigator != null) _navigator.OnStartTransition -= OnStartTransition;
            _navigator = null;
            base.OnDisable();
        }

        private void OnStartTransition(string oldPanel, string newPanel)
        {
            var newGroup = PanelGroups.GroupOf(navigatorConfiguration, newPanel);
            var oldGroup = PanelGroups.GroupOf(navigatorConfiguration, oldPanel);
            Logger.Log("[ADS SERVICE] old panel:" + oldPanel + ", new panel:" + newPanel + ", new group:" + newGroup + ", old group:" + oldGroup, true);
            if (newGroup == "hidden" && oldGroup != "hidden") AdsService?.HideBanner();
            else if (newGroup != "hidden" && (string.IsNullOrEmpty(oldGroup) || oldGroup == "hidden")) AdsService?.ShowBanner();
        }
    }
}
