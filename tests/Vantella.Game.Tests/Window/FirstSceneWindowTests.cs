using Vantella.Platform.Hosting;
using Vantella.Scenes;
using Xunit.Abstractions;

namespace Vantella.Game.Tests.Window;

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
    public void WindowShowsTheMatchTableAfterTheFirstScene()
    {
        using var display = XvfbDisplay.Start();
        Assert.True(display.SkipReason is null, display.SkipReason);
        _output.WriteLine($"display {display.Display}");

        // The match keeps its preferences in a data folder of the test's own.
        var data = Path.Combine(Path.GetTempPath(), "vantella-first-scene-" + Guid.NewGuid().ToString("N"));
        var previousData = Environment.GetEnvironmentVariable("VANTELLA_DATA_DIR");
        Environment.SetEnvironmentVariable("VANTELLA_DATA_DIR", data);
        byte[]? frame = null, wide = null;
        var firstSceneLoaded = true;
        int width = 0, height = 0, wideWidth = 0;
        using (var host = GameStartup.CreateWindowHost(new WindowHostOptions { quitAfterFrames = 60 }))
        {
            host.FrameDrawn += h =>
            {
                if (h.framesDrawn == 30)
                {
                    frame = h.ReadBackBuffer();
                    firstSceneLoaded = Vantella.Platform.Engine.SceneManager.GetSceneByName(GameStartup.FirstScene).isLoaded;
                    (width, height) = (h.backBufferSize.X, h.backBufferSize.Y);
                    h.SetWindowSize(1000, 960);
                }
                else if (h.framesDrawn == 50)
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
                Environment.SetEnvironmentVariable("VANTELLA_DATA_DIR", previousData);
                Vantella.Platform.Device.Preferences.Close();
                // the navigator is kept across scenes; forget it so later tests start without it
                Vantella.Core.DontDestroyOnLoadManager.DestroyAll();
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }
        Assert.NotNull(frame);
        Assert.Equal((540, 960), (width, height));
        SaveForInspection(frame!, width, height);

        // The match has replaced the first scene: the table's green cloth in a wooden rim, the user's
        // cards (white paper) at the bottom, and the first scene with its title gone.
        var middle = Pixel(frame!, width, width / 2, height / 2 + 100);
        var corner = Pixel(frame!, width, 3, height - 3);
        Assert.True(middle.g > middle.r + 40 && middle.g > middle.b + 20, $"middle pixel {middle} is not the table's cloth");
        Assert.True(corner.r > corner.g && corner.g > corner.b, $"corner pixel {corner} is not the table's rim");
        int paper = 0;
        for (int y = 600; y < 950; y++)
            for (int x = 0; x < width; x++)
            {
                var p = Pixel(frame!, width, x, y);
                if (p.r > 230 && p.g > 230 && p.b > 220) paper++;
            }
        Assert.True(paper > 2000, $"expected the user's cards at the bottom, found {paper} paper pixels");
        Assert.False(firstSceneLoaded, "the first scene is still loaded under the table");

        // A wider window keeps the portrait layout in the middle with black bars on both sides.
        Assert.NotNull(wide);
        Assert.Equal(1000, wideWidth);
        Assert.Equal((0, 0, 0), Pixel(wide!, wideWidth, 100, 480));
        Assert.Equal((0, 0, 0), Pixel(wide!, wideWidth, 900, 480));
        var wideMiddle = Pixel(wide!, wideWidth, 500, 580);
        Assert.True(wideMiddle.g > wideMiddle.r + 40, $"the table is not centred in the wide window ({wideMiddle})");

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
