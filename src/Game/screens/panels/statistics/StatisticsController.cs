using Vantella.Core.UI;
using Vantella.Platform.Engine;

namespace Vantella.Core
{
    /// <summary>The statistics panel: its carousel goes back to the first page on every entry.</summary>
    public class StatisticsController : Component
    {
        public SnapScrollRect? snapScrollRect;

        public void OnEnter(Zentaro.Tamboro.Navigation.Core.IPanelContext? context) => snapScrollRect?.InitSnapScroll(0, true);
    }
}
