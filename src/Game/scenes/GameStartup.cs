using Vantella.Platform.Engine;
using Vantella.Platform.Hosting;
using Vantella.Platform.Tasks;

namespace Vantella.Scenes;

/// <summary>
/// Puts the game into a window host: registers the scenes, loads the first one once the window is up
/// and then starts a single-player match in its place.
/// </summary>
public static class GameStartup
{
    public const string FirstScene = BackgroundScene.Name;

    public static WindowHost CreateWindowHost(WindowHostOptions? options = null)
    {
        var host = new WindowHost(options);
        host.Started += _ =>
        {
            Application.targetFrameRate = 60;
            RegisterScenes();
            SceneManager.LoadSceneAsync(FirstScene, LoadSceneMode.Single).completed += _ => StartMatch().Forget();
        };
        return host;
    }

    /// <summary>Opens the match over the first scene and then unloads the first scene, whose title would cover the table.</summary>
    private static async Task StartMatch()
    {
        await SinglePlayerMatchStart.Run();
        await SceneManager.UnloadSceneAsync(FirstScene);
    }

    public static void RegisterScenes()
    {
        BackgroundScene.Register();
        Vantella.Screens.UIServices.UIServicesSceneBuilder.Register();
        Vantella.Service.Match.MatchSceneBuilder.Register();
        Zentaro.TaC.TermsAndConditionsSceneBuilder.Register();
    }
}
