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

        /// <summary>Sends the event; the analytics are resolved at each entry and are optional (a build without them sends nothing).</summary>
        public void OnEnter(IPanelContext? panelContext)
        {
            if (panel != null) Services.GetIfRegistered<IAnalyticsSender>()?.SendEvent(NavigationOpenelement.GetWith(panel.ID));
        }
    }
}
