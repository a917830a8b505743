using Vantella.Platform.Engine;
using Zentaro.Analytics;
using Zentaro.Analytics.Events;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Core.UI
{
    /// <summary>Sends an analytics event each time its panel is entered.</summary>
    public class SendNavigationAnalytic : Component
    {
        public AbstractPanel? panel;

        private static IAnalyticsSender? Analytics => Services.GetIfRegistered<IAnalyticsSender>();

        public void OnEnter(IPanelContext? panelContext)
        {
            if (panel != null) Analytics?.SendEvent(NavigationOpenelement.GetWith(panel.ID));
        }
    }
}
