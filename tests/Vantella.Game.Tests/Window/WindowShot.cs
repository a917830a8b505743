using System.Numerics;
using Vantella.Platform.Hosting;
using Xunit.Abstractions;

namespace Vantella.Game.Tests.Window;

/// <summary>A frame read back from the window: its pixels (RGBA, top row first) and its size.</summary>
public sealed record WindowShot(byte[] Rgba, int Width, int Height)
{
    /// <summary>The frame just drawn (call from <see cref="WindowHost.FrameDrawn"/>).</summary>
    public static WindowShot Of(WindowHost host) => new(host.ReadBackBuffer(), host.backBufferSize.X, host.backBufferSize.Y);

    public (int r, int g, int b) At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public (int r, int g, int b) At(Vector2 pixel) => At((int)pixel.X, (int)pixel.Y);

    /// <summary>The share of the pixels in the box (window pixels, top-left origin, the ends left out) that match.</summary>
    public double Share(int x0, int x1, int y0, int y1, Func<(int r, int g, int b), bool> match)
    {
        int hits = 0, all = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                all++;
                if (match(At(x, y))) hits++;
            }
        return (double)hits / all;
    }

    public double Share((int x0, int x1, int y0, int y1) box, Func<(int r, int g, int b), bool> match) =>
        Share(box.x0, box.x1, box.y0, box.y1, match);

    /// <summary>Saves the frame as a PNG in the screenshot folder and names it in the test's output.</summary>
    public void Save(string name, ITestOutputHelper output)
    {
        var texture = new Vantella.Platform.Render.Texture2D(Width, Height);
        texture.LoadRawTextureData(Rgba);
        var path = Path.Combine(ChildWindowProcess.ScreenshotFolder(), name);
        File.WriteAllBytes(path, texture.EncodeToPNG());
        output.WriteLine($"screenshot: {path}");
    }
}
