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

    private static bool Near((int r, int g, int b) p, SkiaSharp.SKColor c, int tolerance) =>
        Math.Abs(p.r - c.Red) <= tolerance && Math.Abs(p.g - c.Green) <= tolerance && Math.Abs(p.b - c.Blue) <= tolerance;

    [WindowFact]
    public void WindowShowsTheFeltAndTheTitle()
    {
        using var display = XvfbDisplay.Start();
        Assert.True(display.SkipReason is null, display.SkipReason);
        _output.WriteLine($"display {display.Display}");

        byte[]? frame = null, wide = null;
        int width = 0, height = 0, wideWidth = 0;
        using (var host = GameStartup.CreateWindowHost(new WindowHostOptions { quitAfterFrames = 60 }))
        {
            host.FrameDrawn += h =>
            {
                if (h.framesDrawn == 30)
                {
                    frame = h.ReadBackBuffer();
                    (width, height) = (h.backBufferSize.X, h.backBufferSize.Y);
                    h.SetWindowSize(1000, 960);
                }
                else if (h.framesDrawn == 50)
                {
                    wide = h.ReadBackBuffer();
                    wideWidth = h.backBufferSize.X;
                }
            };
            host.Run();
        }
        Assert.NotNull(frame);
        Assert.Equal((540, 960), (width, height));
        SaveForInspection(frame!, width, height);

        // The felt is brightest in the middle and darkens towards the corners.
        var middle = Pixel(frame!, width, width / 2, height / 2 + 100);
        var corner = Pixel(frame!, width, 3, height - 3);
        Assert.True(Near(middle, FeltTexture.Centre, 14), $"middle pixel {middle} is not the felt's centre colour");
        Assert.True(corner.g < middle.g && corner.g > corner.r && corner.g > corner.b, $"corner pixel {corner} is not darker felt");

        // The title is drawn in gold near the top.
        int gold = 0;
        for (int y = 50; y < 260; y++)
            for (int x = 0; x < width; x++)
            {
                var p = Pixel(frame!, width, x, y);
                if (p.r > 180 && p.g > 150 && p.b < 160) gold++;
            }
        Assert.True(gold > 500, $"expected the gold title near the top, found {gold} gold pixels");

        // A wider window keeps the portrait layout in the middle with black bars on both sides.
        Assert.NotNull(wide);
        Assert.Equal(1000, wideWidth);
        Assert.Equal((0, 0, 0), Pixel(wide!, wideWidth, 100, 480));
        Assert.Equal((0, 0, 0), Pixel(wide!, wideWidth, 900, 480));
        Assert.True(Near(Pixel(wide!, wideWidth, 500, 580), FeltTexture.Centre, 14), "the felt is not centred in the wide window");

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
