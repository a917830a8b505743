using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Zentaro.Tamboro.Navigation.Util
{
    /// <summary>The navigator's open and back operations for UI bindings. Each call starts a navigation and
    /// returns at once; a failure goes to the task library's handler of unobserved failures.</summary>
    public class NavigatorWrapper : ConfigAsset
    {
        private static INavigator Navigator => Services.Get<INavigator>();

        public void Open(string panelID) => Navigator.OpenAsync(panelID).Forget();

        public void Back() => Navigator.BackAsync().Forget();

        public void BackFrom(string panelName) => Navigator.BackFromAsync(panelName).Forget();

        public void BackFromGroup(string groupName) =>
            Navigator.BackAsync(new NavigationArgs { exitGroup = groupName }).Forget();
    }
}
