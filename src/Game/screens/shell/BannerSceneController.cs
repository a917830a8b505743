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
        // Resolved as the component is enabled, both optional: without a navigator nothing is followed, without
        // the ads no banner is shown or hidden.
        private INavigator? _navigator;
        private IAdsService? _ads;

        protected override void OnEnable()
        {
            base.OnEnable();
            _navigator = Services.GetIfExists<INavigator>();
            _ads = Services.GetIfRegistered<IAdsService>();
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
            if (newGroup == "hidden" && oldGroup != "hidden") _ads?.HideBanner();
            else if (newGroup != "hidden" && (string.IsNullOrEmpty(oldGroup) || oldGroup == "hidden")) _ads?.ShowBanner();
        }
    }
}
