using System.Globalization;
using Vantella.Benches;

namespace Vantella.WindowBench;

/// <summary>
/// Measures the window host as a player meets it, under Xvfb (started here when no display is set),
/// beside the bare window of the same stack: rounds of a bare window and a two-seat game, a bare window
/// and a four-seat game, each in a process of its own. For each game: the first frame, the resident
/// memory at rest and after the whole game, the frames drawn per second of the deal, CPU use and frames
/// drawn while the table waits for the player's click and once the game is over; each figure with the
/// bare window's beside it and their ratio. <c>--seats N</c> plays one game alone in this process.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int seats = 0, rounds = 2;
        double seconds = 10, rest = 20;
        string? bareWindow = null;
        string? table = null;
        bool onlineOnly = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seats" when i + 1 < args.Length && int.TryParse(args[i + 1], out var s) && s is 2 or 3 or 4:
                    seats = s; i++; break;
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0:
                    seconds = d; i++; break;
                case "--rest" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var r) && r > 0:
                    rest = r; i++; break;
                case "--rounds" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0:
                    rounds = n; i++; break;
                case "--bare-window" when i + 1 < args.Length:
                    bareWindow = Path.GetFullPath(args[i + 1]); i++; break;
                case "--online":
                    onlineOnly = true; break;
                case "--table" when i + 1 < args.Length && args[i + 1] is OnlineRun.Solo or OnlineRun.Online:
                    table = args[i + 1]; i++; break;
                default:
                    Console.Error.WriteLine($"Unknown option {args[i]}; usage: Vantella.WindowBench [--seats 2|3|4 | --online] [--seconds S] [--rest S] [--rounds N] [--bare-window Vantella.BareWindow.dll]");
                    return 2;
            }
        }
        using var display = Display.Ensure();
        if (display.Problem is not null)
        {
            Console.Error.WriteLine(display.Problem);
            return 1;
        }
        if (table is not null) return OnlineRun.Seat(table, seconds);
        if (seats != 0) return GameRun.Run(seats, seconds, rest);
        if (onlineOnly) return OnlineRun.Compare(seconds);
        // One window per process: each game, each bare window and each online table runs in a child process.
        var status = Comparison.Run(new[] { 2, 4 }, rounds, rest, seconds, bareWindow);
        var online = OnlineRun.Compare(seconds);
        return status != 0 ? status : online;
    }
}
