using Vantella.Platform.Engine;
using Vantella.Platform.Hosting;

namespace Vantella.Scenes;

/// <summary>Puts the game into a window host: registers the scenes and loads the first one once the window is up.</summary>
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
            SceneManager.LoadSceneAsync(FirstScene, LoadSceneMode.Single);
        };
        return host;
    }

    public static void RegisterScenes()
    {
        BackgroundScene.Register();
        Vantella.Screens.UIServices.UIServicesSceneBuilder.Register();
        Vantella.Service.Match.MatchSceneBuilder.Register();
    }
}
