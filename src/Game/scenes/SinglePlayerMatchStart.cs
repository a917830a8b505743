using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Screens.UIServices;
using Vantella.Service.LocalData;
using Vantella.Service.Match;
using Vantella.Service.UserData;
using Zentaro.Localization;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Scenes;

/// <summary>
/// Takes the game straight into a single-player match until the start-up sequence and the home and
/// set-up screens take over: registers the services the match looks up, makes the navigator (which
/// preloads the UI services scene) and opens "Match" with the length and table size the player last
/// chose, read from the local preferences.
/// </summary>
public static class SinglePlayerMatchStart
{
    public const string NavigatorObjectName = "Navigator";

    /// <summary>Registers the local preferences, the localization, the current player, analytics and ads.</summary>
    public static void RegisterServices()
    {
        AnalyticsSetup.Create();
        AdsSetup.Create();
        Services.Register<ILocalDataService>(ConfigAssets.Load<LocalDataService>("LocalDataService"));
        Services.Register<ILocalization>(ConfigAssets.Load<LocalizationService>("LocalizationService"));
        Services.RegisterInstance<IUserDataService>(GuestUserData.ForThisDevice());
    }

    /// <summary>The navigator's configuration: the UI services scene is preloaded; "Match" is the one panel.</summary>
    public static NavigatorConfiguration CreateConfiguration() => new()
    {
        preloadChain = new[] { UIServicesSceneBuilder.SceneName },
        panelDescriptors = new[]
        {
            new PanelDescriptor(SceneConst.MATCH, MatchSceneBuilder.SceneName, Stackability.NONE, null, null),
        },
    };

    /// <summary>Makes the navigator on an object that survives scene changes and registers it.</summary>
    public static NavigatorService CreateNavigator(NavigatorConfiguration configuration)
    {
        var navigatorObject = new GameObject(NavigatorObjectName);
        DontDestroyOnLoadManager.DontDestroyOnLoad(navigatorObject);
        var navigator = navigatorObject.AddComponent<NavigatorService>();
        navigator.Configuration = configuration;
        Services.Register<INavigator>(navigator);
        return navigator;
    }

    /// <summary>The start record of a single-player match with the stored length and number of players.</summary>
    public static StartMatchCtx ReadStartRecord(ILocalDataService preferences) => new(
        Enums.MatchType.SinglePlayer,
        (Enums.MatchLength)preferences.GetInt(Const.MATCH_LENGTH_PREF, (int)Enums.MatchLength.Single),
        preferences.GetInt(Const.NUMBER_OF_PLAYERS_PREF, 2));

    /// <summary>Preloads and opens "Match"; the services must be registered.</summary>
    public static async Task OpenMatch(NavigatorService navigator)
    {
        await navigator.PreloadScenes();
        await navigator.OpenAsync(SceneConst.MATCH, ReadStartRecord(Services.Get<ILocalDataService>()));
    }

    /// <summary>The whole start: services, navigator, preload, "Match".</summary>
    public static Task Run()
    {
        RegisterServices();
        return OpenMatch(CreateNavigator(CreateConfiguration()));
    }
}
