using System.Diagnostics;
using System.Globalization;

namespace Vantella.WindowBench;

/// <summary>
/// Measures the window host as a player meets it, under Xvfb (started here when no display is set):
/// for a two-seat and a four-seat game, each in a process of its own, the frames drawn per second of
/// the deal, CPU use and frames drawn while the table waits for the player's click and once the game
/// is over, and the resident memory after the whole game.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int seats = 0;
        double seconds = 10;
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
                case "--online":
                    onlineOnly = true; break;
                case "--table" when i + 1 < args.Length && args[i + 1] is OnlineRun.Solo or OnlineRun.Online:
                    table = args[i + 1]; i++; break;
                default:
                    Console.Error.WriteLine($"Unknown option {args[i]}; usage: Vantella.WindowBench [--seats 2|3|4 | --online] [--seconds S]");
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
        if (seats != 0) return GameRun.Run(seats, seconds);
        if (onlineOnly) return OnlineRun.Compare(seconds);

        // One window per process: each table size runs in a child process.
        Console.WriteLine("Window host under " + (Environment.GetEnvironmentVariable("DISPLAY") ?? "?") + $"; idle figures over {seconds:0} s");
        int status = 0;
        foreach (var n in new[] { 2, 4 })
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
            var self = typeof(Program).Assembly.Location;
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(self);
            foreach (var a in new[] { "--seats", n.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(a);
            using var child = Process.Start(start)!;
            child.WaitForExit();
            if (child.ExitCode != 0) status = child.ExitCode;
        }
        var online = OnlineRun.Compare(seconds);
        return status != 0 ? status : online;
    }
}
