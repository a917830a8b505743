using Vantella.Game.Tests.Window;
using Vantella.Platform.Hosting;
using Vantella.Scenes;
using Xunit.Abstractions;

namespace Vantella.Game.Tests.Scenes;

public class FirstSceneWindowTests
{
    private readonly ITestOutputHelper _output;

    public FirstSceneWindowTests(ITestOutputHelper output) => _output = output;

    private static (int r, int g, int b) Pixel(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    [WindowFact]
    public void WindowShowsHomeAfterTheStartUp()
    {
        using var display = XvfbDisplay.Start();
        Assert.True(display.SkipReason is null, display.SkipReason);
        _output.WriteLine($"display {display.Display}");

        // The match keeps its preferences in a data folder of the test's own.
        var data = Path.Combine(Path.GetTempPath(), "vantella-first-scene-" + Guid.NewGuid().ToString("N"));
        var previousData = Environment.GetEnvironmentVariable("VANTELLA_DATA_DIR");
        Environment.SetEnvironmentVariable("VANTELLA_DATA_DIR", data);
        // a consent choice made before, so the consent layer does not ask (this test is about Home)
        Directory.CreateDirectory(data);
        Vantella.Platform.Device.Preferences.Open(data);
        Vantella.Game.Tests.Scenes.StartupWorld.StoreConsentChoice(true);
        byte[]? frame = null, wide = null;
        var firstSceneLoaded = true;
        var adShown = false;
        string? currentPanel = null;
        int width = 0, height = 0, wideWidth = 0;
        // The size is given: the default one depends on the display (see DefaultWindowSizeTests).
        using (var host = GameStartup.CreateWindowHost(new WindowHostOptions { quitAfterFrames = 170, width = 540, height = 960 }))
        {
            // Only frames that differ from the last drawn one are drawn: the frames looked at (130 and 160
            // of those run) are asked to be drawn.
            void AskForTheFramesLookedAt()
            {
                if (host.framesRun + 1 is 130 or 160) host.RequestRedraw();
            }
            host.Started += _ => Vantella.Platform.Engine.EngineLoop.AddSystem(Vantella.Platform.Engine.FrameStage.EndOfFrame, AskForTheFramesLookedAt);
            host.FrameDrawn += h =>
            {
                // the first start on a machine shows no interstitial: Home is the first thing the player meets
                if (Vantella.Platform.Sdk.Ads.IronSource.Agent.IsInterstitialShowing) adShown = true;
                if (h.framesRun >= 130 && frame is null)
                {
                    frame = h.ReadBackBuffer();
                    firstSceneLoaded = Vantella.Platform.Engine.SceneManager.GetSceneByName(GameStartup.FirstScene).isLoaded;
                    currentPanel = Zentaro.Tamboro.Service.Services.GetIfRegistered<Zentaro.Tamboro.Navigation.Core.INavigator>()?.CurrentPanel;
                    (width, height) = (h.backBufferSize.X, h.backBufferSize.Y);
                    h.SetWindowSize(1000, 960);
                }
                else if (h.framesRun >= 160 && wide is null && frame is not null)
                {
                    wide = h.ReadBackBuffer();
                    wideWidth = h.backBufferSize.X;
                }
            };
            try
            {
                host.Run();
            }
            finally
            {
                Vantella.Platform.Engine.EngineLoop.RemoveSystem(Vantella.Platform.Engine.FrameStage.EndOfFrame, AskForTheFramesLookedAt);
                Environment.SetEnvironmentVariable("VANTELLA_DATA_DIR", previousData);
                Vantella.Platform.Device.Preferences.Close();
                // the navigator is kept across scenes; forget it so later tests start without it
                Vantella.Core.DontDestroyOnLoadManager.DestroyAll();
                // tear the services down, so the player data's class-wide handlers go with this run
                Zentaro.Tamboro.Service.Services.RemoveAll(true);
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }
        Assert.NotNull(frame);
        Assert.Equal((540, 960), (width, height));
        SaveForInspection(frame!, width, height);

        // The start-up has run through the bootstrap and the loading scene to the home screen: the felt
        // at the edges, the red single-player card and the blue online card in their places.
        Assert.False(firstSceneLoaded, "the bootstrap scene is still loaded under Home");
        Assert.Equal(Vantella.Core.SceneConst.HOME, currentPanel);
        Assert.False(adShown, "an interstitial showed at the first start");
        // (the banner runs along the bottom edge)
        var corner = Pixel(frame!, width, 3, 3);
        Assert.True(corner.g > corner.r + 20 && corner.g > corner.b, $"corner pixel {corner} is not the felt");
        var single = Pixel(frame!, width, 270, 330);
        Assert.True(single.r > single.g + 60, $"the single-player card is not at its place ({single})");
        var online = Pixel(frame!, width, 270, 535);
        Assert.True(online.b > online.r + 40, $"the online card is not at its place ({online})");

        // A wider window keeps the portrait layout in the middle with black bars on both sides.
        Assert.NotNull(wide);
        Assert.Equal(1000, wideWidth);
        Assert.Equal((0, 0, 0), Pixel(wide!, wideWidth, 100, 480));
        Assert.Equal((0, 0, 0), Pixel(wide!, wideWidth, 900, 480));
        var wideSingle = Pixel(wide!, wideWidth, 500, 330);
        Assert.True(wideSingle.r > wideSingle.g + 60, $"Home is not centred in the wide window ({wideSingle})");

        var colours = new HashSet<int>();
        for (int i = 0; i < frame!.Length; i += 4 * 97) colours.Add(frame[i] << 16 | frame[i + 1] << 8 | frame[i + 2]);
        Assert.True(colours.Count > 10, $"only {colours.Count} colours on screen");
    }

    private void SaveForInspection(byte[] rgba, int width, int height)
    {
        var texture = new Vantella.Platform.Render.Texture2D(width, height);
        texture.LoadRawTextureData(rgba);
        var path = Path.Combine(AppContext.BaseDirectory, "first-scene.png");
        File.WriteAllBytes(path, texture.EncodeToPNG());
        _output.WriteLine($"screenshot: {path}");
    }
}
