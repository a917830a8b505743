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
        // The size is given: the default one depends on the display (see DefaultWindowSizeTests).
        using (var host = GameStartup.CreateWindowHost(new WindowHostOptions { quitAfterFrames = 60, width = 540, height = 960 }))
        {
            // Only frames that differ from the last drawn one are drawn, so the frames run are counted.
            host.FrameDrawn += h =>
            {
                if (h.framesRun >= 30 && frame is null)
                {
                    frame = h.ReadBackBuffer();
                    firstSceneLoaded = Vantella.Platform.Engine.SceneManager.GetSceneByName(GameStartup.FirstScene).isLoaded;
                    (width, height) = (h.backBufferSize.X, h.backBufferSize.Y);
                    h.SetWindowSize(1000, 960);
                }
                else if (h.framesRun >= 50 && wide is null && frame is not null)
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
        // Cards fly across the middle while they are dealt, so the cloth is judged over an area, not one pixel.
        var cloth = ClothShare(frame!, width, 60, 480, 180, 700);
        var corner = Pixel(frame!, width, 3, height - 3);
        Assert.True(cloth > 0.6, $"only {cloth:P0} of the middle of the table is cloth");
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
        var wideCloth = ClothShare(wide!, wideWidth, 290, 710, 180, 700);
        Assert.True(wideCloth > 0.6, $"the table is not centred in the wide window ({wideCloth:P0} cloth in the middle)");

        var colours = new HashSet<int>();
        for (int i = 0; i < frame!.Length; i += 4 * 97) colours.Add(frame[i] << 16 | frame[i + 1] << 8 | frame[i + 2]);
        Assert.True(colours.Count > 10, $"only {colours.Count} colours on screen");
    }

    /// <summary>The share of pixels in the area that have the green of the table's cloth.</summary>
    private static double ClothShare(byte[] rgba, int width, int x0, int x1, int y0, int y1)
    {
        int green = 0, all = 0;
        for (var y = y0; y < y1; y += 4)
            for (var x = x0; x < x1; x += 4)
            {
                var p = Pixel(rgba, width, x, y);
                all++;
                if (p.g > p.r + 40 && p.g > p.b + 20) green++;
            }
        return (double)green / all;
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
