using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Service.Ads;
using Zentaro.IS;
using Zentaro.Tamboro.Service;

namespace Vantella.Scenes;

/// <summary>
/// Puts the ad-network wrapper's provider on an object that survives scene changes and registers it with
/// the ads control. The bottom bar's finish event is handed to the ads control by whoever builds the bottom
/// bar; until then the banner waits for it.
/// </summary>
public static class AdsSetup
{
    public const string ObjectName = "IronSourceService";

    /// <summary>Environment variable (or key of the user's settings file) of the mediation's app key.</summary>
    public const string AppKeyVariable = "VANTELLA_IRONSOURCE_APP_KEY";

    public static AdsService Create(Func<Action, IDisposable>? bottomBarFinish = null)
    {
        var target = new GameObject(ObjectName);
        DontDestroyOnLoadManager.DontDestroyOnLoad(target);
        target.SetActive(false);
        var provider = target.AddComponent<IronSourceServiceProvider>();
        provider.appKeyAndroid = UserSettings.Get(AppKeyVariable) ?? "";
        var ads = new AdsService { bottomBarFinish = bottomBarFinish };
        ServiceRegistrar.AddTo(target, false, provider, ads);
        target.SetActive(true);
        return ads;
    }
}
