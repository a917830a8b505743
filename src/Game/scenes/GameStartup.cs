using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.Hosting;
using Vantella.Screens.UIServices;
using Vantella.Service.LocalData;
using Vantella.Service.Match;
using Vantella.Service.UserData;
using Zentaro.Localization;
using Zentaro.TaC;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Scenes;

/// <summary>
/// Puts the game into a host: registers the scenes and the services, makes the navigator and loads the
/// bootstrap scene, from which the start-up runs through the terms, the loading screen and "Home".
/// </summary>
public static class GameStartup
{
    public const string FirstScene = BootstrapScene.Name;
    public const string NavigatorObjectName = "Navigator";
    public const string GatesObjectName = "StartupGates";
    public const string TermsPrefsKey = "VANTELLA_TAC";

    /// <summary>Scenes the navigator preloads before "Home" opens.</summary>
    public static readonly string[] PreloadChain =
    {
        UIServicesSceneBuilder.SceneName, HomeSceneBuilder.SceneName, SceneConst.BOTTOM_BAR, SceneConst.BANNER, InMatchScene.Name,
    };

    /// <summary>The game's version: its assembly's, as major.minor.patch.</summary>
    public static string Version => typeof(GameStartup).Assembly.GetName().Version?.ToString(3) ?? Application.version;

    /// <summary>How many scenes loaded on demand stay loaded after they are left.</summary>
    public const int SceneCacheSize = 4;

    /// <summary>The navigator's configuration: every panel of the game, its scene, and its groups from <see cref="PanelGroups.Of"/>.</summary>
    public static NavigatorConfiguration Configuration { get; } = CreateConfiguration();

    public static NavigatorConfiguration CreateConfiguration()
    {
        PanelDescriptor D(string id, string scene, Stackability s) => new(id, scene, s, null, PanelGroups.Of(id));
        return new NavigatorConfiguration
        {
            sceneCacheSize = SceneCacheSize,
            preloadChain = PreloadChain,
            panelDescriptors = new[]
            {
                D(SceneConst.HOME, HomeSceneBuilder.SceneName, Stackability.NONE),
                D(SceneConst.SINGLE_PLAYER, HomeSceneBuilder.SceneName, Stackability.NONE),
                D(SceneConst.MULTI_PLAYER, HomeSceneBuilder.SceneName, Stackability.NONE),
                D(SceneConst.EXIT_GAME_POPUP, HomeSceneBuilder.SceneName, Stackability.POPUP),
                D(SceneConst.NICKNAME, SceneConst.NICKNAME, Stackability.NONE),
                D(SceneConst.SETTINGS, SceneConst.SETTINGS, Stackability.NONE),
                D(SceneConst.INFORMATIONS, SceneConst.INFORMATIONS, Stackability.NONE),
                D(SceneConst.LOGOUT_POPUP, SceneConst.LOGOUT_POPUP, Stackability.POPUP),
                D(SceneConst.STATISTICS, SceneConst.STATISTICS, Stackability.NONE),
                D(SceneConst.INSTRUCTIONS, SceneConst.INSTRUCTIONS, Stackability.NONE),
                D(SceneConst.ACHIEVEMENTS, SceneConst.ACHIEVEMENTS, Stackability.NONE),
                D(SceneConst.LEADERBOARD, SceneConst.LEADERBOARD, Stackability.NONE),
                D(SceneConst.INVITE_PLAYER, SceneConst.INVITE_PLAYER, Stackability.NONE),
                D(SceneConst.INVITE_POPUP, SceneConst.INVITE_POPUP, Stackability.POPUP),
                D(SceneConst.MATCH, MatchSceneBuilder.SceneName, Stackability.NONE),
                D(SceneConst.END_MATCH, SceneConst.END_MATCH, Stackability.POPUP),
                D(SceneConst.EMOJI, InMatchScene.Name, Stackability.POPUP),
                D(SceneConst.SETTINGS_IN_GAME, InMatchScene.Name, Stackability.POPUP),
            },
        };
    }

    /// <summary>The terms flow's settings: its stored flags' prefix and the tracking permission's scene after it; the
    /// links and the legal endpoint come from the configuration (the endpoint also from the user's settings).</summary>
    public static TermsAndConditions.Settings TermsSettings()
    {
        var settings = TermsAndConditionsConfig.Load().settings;
        settings.prefsKey = TermsPrefsKey;
        settings.nextScene = Zentaro.AppTrackingTransparency.ATTSceneBuilder.SceneName;
        return settings;
    }

    public static WindowHost CreateWindowHost(WindowHostOptions? options = null)
    {
        var host = new WindowHost(options);
        host.Started += _ => Start();
        return host;
    }

    /// <summary>
    /// Registers the scenes, makes the navigator and loads the bootstrap scene; the rest follows in the frame
    /// loop. The bootstrap's felt is the first frame drawn: the services are registered in the frame after it
    /// (<see cref="StartServices"/>), before the terms flow runs.
    /// </summary>
    public static void Start()
    {
        Application.targetFrameRate = 60;
        // the version players see (information page, crash reports, analytics) is the game's own, not the engine's
        Application.version = Version;
        RegisterScenes();
        CreateNavigator(Configuration);
        SceneManager.LoadSceneAsync(FirstScene, LoadSceneMode.Single);
    }

    /// <summary>The start-up's set-up after its first frame: the services, and the QA tool when it is turned on.</summary>
    public static void StartServices()
    {
        RegisterServices();
        com.zentaro.qafennic.QAToolStartup.StartIfEnabled();
    }

    public static void RegisterScenes()
    {
        BackgroundScene.Register();
        BootstrapScene.Register();
        LoadingScene.Register();
        UIServicesSceneBuilder.Register();
        MatchSceneBuilder.Register();
        HomeSceneBuilder.Register();
        BottomBarScene.Register();
        BannerScene.Register();
        NicknameScene.Register();
        EndMatchScene.Register();
        InMatchScene.Register();
        InstructionsScene.Register();
        InviteScenes.Register();
        LeaderboardScene.Register();
        InformationScene.Register();
        SettingsScene.Register();
        StatisticsScene.Register();
        AchievementsScene.Register();
        Zentaro.TaC.TermsAndConditionsSceneBuilder.Register();
        // after the terms, the tracking permission, then the loading scene
        Zentaro.AppTrackingTransparency.ATTSceneBuilder.Register(MainController.SceneName);
    }

    /// <summary>The services the start-up and the screens look up before their own scenes register theirs.</summary>
    public static void RegisterServices()
    {
        AnalyticsSetup.Create();
        // tracking, consent and the crash reporter, on an object kept across the scene changes
        var gates = new GameObject(GatesObjectName);
        DontDestroyOnLoadManager.DontDestroyOnLoad(gates);
        Vantella.Service.Gates.StartupGates.Register(gates);
        AdsSetup.Create();
        Services.Register<ILocalDataService>(ConfigAssets.Load<LocalDataService>("LocalDataService"));
        Services.Register<ILocalization>(ConfigAssets.Load<LocalizationService>("LocalizationService"));
        // The online store, when a cloud endpoint is configured; otherwise the game plays offline.
        Vantella.Service.OnlineData.OnlineDataService.RegisterIfConfigured();
        // The player data: its achievements popup is kept across scenes; the loading screen finds the player.
        Services.Register<IAchievementsService>(AchievementsPopupBuilder.BuildPersistent());
        if (!Services.IsRegistered<IUserDataService>()) Services.Register<IUserDataService>(ConfigAssets.Load<UserDataService>(UserDataService.AssetName));
        // Social sign-in: Facebook built on its first lookup; Apple on an object of its own, kept across scenes.
        Services.Register<Vantella.Service.Social.ISocialService>(ConfigAssets.Load<Vantella.Service.Social.SocialService>(Vantella.Service.Social.SocialService.AssetName));
        Services.Register<Vantella.Service.Social.AppleSignInService>(Vantella.Service.Social.AppleSignInService.Instance);
        // The multiplayer client: made now, set up at its first lookup, connected when a screen asks.
        Vantella.Service.Multiplayer.AppWarpService.Create();
        // Built only when looked up: nothing at start-up connects to the game server.
        Zentaro.Tamboro.GameServerServices.Register();
    }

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
}
