using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Zentaro.Tamboro.Navigation.Util
{
    /// <summary>The navigator's open and back operations for UI bindings. Each call starts a navigation and
    /// returns at once; a failure goes to the task library's handler of unobserved failures.</summary>
    /// <remarks>The asset outlives navigators (each run, and each test, makes its own), so each call resolves the
    /// navigator as it starts; it is needed.</remarks>
    public class NavigatorWrapper : ConfigAsset
    {
        public void Open(string panelID) => Services.Get<INavigator>().OpenAsync(panelID).Forget();

        public void Back() => Services.Get<INavigator>().BackAsync().Forget();

        public void BackFrom(string panelName) => Services.Get<INavigator>().BackFromAsync(panelName).Forget();

        public void BackFromGroup(string groupName) =>
            Services.Get<INavigator>().BackAsync(new NavigationArgs { exitGroup = groupName }).Forget();
    }
}
