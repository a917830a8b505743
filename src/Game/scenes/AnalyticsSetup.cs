using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Service.Analytics;
using Vantella.Service.Match;
using Vantella.Service.SafeTime;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Service;

namespace Vantella.Scenes;

/// <summary>
/// Puts the analytics service on an object that survives scene changes, with its registrar: the collector
/// address and options from the analytics settings, the trusted clock, and the player and running game read
/// through the registry at every event.
/// </summary>
public static class AnalyticsSetup
{
    public const string ObjectName = "AnalyticsService";

    public static AnalyticsService Create()
    {
        var settings = ConfigAssets.Load<AnalyticsSettings>(AnalyticsSettings.AssetName);
        var target = new GameObject(ObjectName);
        DontDestroyOnLoadManager.DontDestroyOnLoad(target);
        target.SetActive(false);
        var service = target.AddComponent<AnalyticsService>();
        service.endpointUrl = settings.CollectorAddress();
        service.args = settings.args;
        // The clock asks its reference site only when there is a collector to stamp events for.
        if (!string.IsNullOrWhiteSpace(service.endpointUrl))
            service.safeTimeProvider = ConfigAssets.Load<SafeTimeProvider>("SafeTimeProvider");
        service.gameContextSource = () => Services.Get<MatchService>().VantellaGameCtx;
        service.userSource = () =>
        {
            var users = Services.Get<IUserDataService>();
            return (users.User.ID, users.GetDisplayName());
        };
        ServiceRegistrar.AddTo(target, false, service);
        target.SetActive(true);
        return service;
    }
}
