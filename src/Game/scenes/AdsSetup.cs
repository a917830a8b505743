using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Service.Ads;
using Zentaro.IS;
using Zentaro.Tamboro.Service;

namespace Vantella.Scenes;

/// <summary>
/// Puts the ad-network wrapper's provider on an object that survives scene changes and registers it with
/// the ads control, which follows the bottom bar's finished animations.
/// </summary>
public static class AdsSetup
{
    public const string ObjectName = "IronSourceService";

    /// <summary>Environment variable (or key of the user's settings file) of the mediation's app key.</summary>
    public const string AppKeyVariable = "VANTELLA_IRONSOURCE_APP_KEY";

    public static AdsService Create(Func<Action, IDisposable>? bottomBarFinish = null)
    {
        bottomBarFinish ??= FollowBottomBar;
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

    /// <summary>Subscribes to the bottom bar's finish event; the subscription lets go of it.</summary>
    public static IDisposable FollowBottomBar(Action onFinish)
    {
        BottomBarStateHandler.BottomBarFinish handler = () => onFinish();
        BottomBarStateHandler.OnBottomBarFinish += handler;
        return new Subscription(() => BottomBarStateHandler.OnBottomBarFinish -= handler);
    }

    private sealed class Subscription(Action dispose) : IDisposable
    {
        private Action? _dispose = dispose;

        public void Dispose()
        {
            _dispose?.Invoke();
            _dispose = null;
        }
    }
}
