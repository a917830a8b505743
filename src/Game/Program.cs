using System.Globalization;
using Vantella.Platform.Hosting;
using Vantella.Scenes;

namespace Vantella;

public static class Program
{
    /// <summary>
    /// Opens the game window. Options: --frames N quits after N frames; --screenshot FILE saves the
    /// last drawn frame as a PNG file (with --frames, for smoke runs).
    /// </summary>
    public static int Main(string[] args)
    {
        var options = new WindowHostOptions();
        string? screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0:
                    options.quitAfterFrames = n;
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"Unknown option {args[i]}; usage: Vantella [--frames N] [--screenshot FILE]");
                    return 2;
            }
        }

        using var host = GameStartup.CreateWindowHost(options);
        if (screenshot is not null)
        {
            host.FrameDrawn += h =>
            {
                if (options.quitAfterFrames > 0 && h.framesDrawn != options.quitAfterFrames) return;
                var size = h.backBufferSize;
                var texture = new Platform.Render.Texture2D(size.X, size.Y);
                texture.LoadRawTextureData(h.ReadBackBuffer());
                File.WriteAllBytes(screenshot, texture.EncodeToPNG());
            };
        }
        host.Run();
        return 0;
    }
}
