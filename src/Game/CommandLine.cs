using System.Globalization;

namespace Vantella;

/// <summary>The game's command-line options, parsed; a bad option or value gives one line saying what is wrong.</summary>
public sealed class CommandLine
{
    public const string Usage =
        "Usage: Vantella [--frames N] [--screenshot FILE] [--help]\n" +
        "  --frames N         quit after N frames (N is 1 or more)\n" +
        "  --screenshot FILE  save the last drawn frame as a PNG file when the game ends\n" +
        "  --help             show this help";

    /// <summary>Frames to run before quitting; 0 runs until the window is closed.</summary>
    public int frames { get; private init; }

    public string? screenshot { get; private init; }

    public bool help { get; private init; }

    /// <summary>Why the arguments were not understood (one line), or null.</summary>
    public string? error { get; private init; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        int frames = 0;
        string? screenshot = null;
        bool help = false;
        for (int i = 0; i < args.Count; i++)
        {
            string option = args[i];
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            switch (option)
            {
                case "--help" or "-h":
                    help = true;
                    break;
                case "--frames":
                    if (value is null) return Fail("--frames needs a number of frames");
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1)
                        return Fail($"--frames needs a whole number of 1 or more, not \"{value}\"");
                    i++;
                    break;
                case "--screenshot":
                    if (string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal)) return Fail("--screenshot needs a file name");
                    screenshot = value;
                    i++;
                    break;
                default:
                    return Fail($"unknown option \"{option}\"");
            }
        }
        return new CommandLine { frames = frames, screenshot = screenshot, help = help };
    }

    private static CommandLine Fail(string message) => new() { error = message };

    /// <summary>
    /// Checks that the screenshot file can be written (its folder exists and takes the file), before
    /// the window opens; the reason when it cannot.
    /// </summary>
    public static string? CheckWritable(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            var folder = Path.GetDirectoryName(full);
            if (folder is not null && !Directory.Exists(folder)) return $"the folder {folder} does not exist";
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
