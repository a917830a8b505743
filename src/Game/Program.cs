/*
 * Runs the game from the command line. Arguments are parsed and checked before the log or window
 * opens, then the host runs until it quits, and a requested screenshot is written once the host is
 * disposed. The frame callback and the saving step share the last frame's bytes and size. Exit
 * code 2 means bad arguments, 1 a screenshot that could not be saved.
 */
using System.Runtime.InteropServices;
using Vantella.Platform.Engine;
using Vantella.Platform.Hosting;
using Vantella.Scenes;

namespace Vantella;

public static class Program
{
    /// <summary>Opens the game window; see <see cref="CommandLine.Usage"/> for the options.</summary>
    public static int Main(string[] args)
    {
        var command = CommandLine.Parse(args);
        if (command.error is not null)
        {
            Console.Error.WriteLine("Vantella: " + command.error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        // Parse returns only the error when an argument is bad, so --help beside an unknown option
        // has already ended above with code 2.
        if (command.help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (command.screenshot is not null && CommandLine.CheckWritable(command.screenshot) is { } problem)
        {
            Console.Error.WriteLine($"Vantella: the screenshot cannot be written to {command.screenshot}: {problem}");
            return 1;
        }

        using var log = OpenLog();
        // SIGTERM quits as the game's own quit does (a room service it hosts stops with it), with the usual exit code.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            // Cancel stops the runtime's default termination, so Main can finish and dispose what
            // it holds. The handler runs outside the main thread, so Quit is posted to the loop
            // instead of called here.
            context.Cancel = true;
            EngineLoop.Post(Application.Quit);
        });
        var options = new WindowHostOptions { quitAfterFrames = command.frames };
        byte[]? lastFrame = null;
        int lastWidth = 0, lastHeight = 0;
        using (var host = GameStartup.CreateWindowHost(options))
        {
            if (command.screenshot is not null)
            {
                // The last drawn frame is kept; it is saved once the window has closed.
                host.FrameDrawn += h =>
                {
                    // With a frame limit only the final frame is read back. Without one the last
                    // frame is not known in advance, so each drawn frame replaces the one before.
                    if (options.quitAfterFrames > 0 && !h.isFinalFrame) return;
                    lastFrame = h.ReadBackBuffer();
                    (lastWidth, lastHeight) = (h.backBufferSize.X, h.backBufferSize.Y);
                };
            }
            host.Run();
        }
        if (command.screenshot is null) return 0;
        if (lastFrame is null)
        {
            Console.Error.WriteLine("Vantella: no frame was drawn, so no screenshot was saved");
            return 1;
        }
        try
        {
            var texture = new Platform.Render.Texture2D(lastWidth, lastHeight);
            texture.LoadRawTextureData(lastFrame);
            File.WriteAllBytes(command.screenshot, texture.EncodeToPNG());
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Vantella: the screenshot cannot be written to {command.screenshot}: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Returns null when the log cannot be opened; the using in Main accepts null, so the game runs
    /// without a log.
    /// </summary>
    private static LogFile? OpenLog()
    {
        try { return LogFile.Open(Application.persistentDataPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Vantella: no log file: " + e.Message);
            return null;
        }
    }
}
