using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Vantella.WindowBench;

/// <summary>
/// The game beside the bare window of its stack, in the same run: rounds of a bare window, a game, a bare
/// window, a game of the next table size, each in a process of its own on the same display, so that both
/// meet the same load. Prints each figure of the game with the bare window's of the same round beside it and
/// their ratio, the load average of the round, and at the end the medians over the rounds.
/// </summary>
internal static class Comparison
{
    private sealed record Row(string What, string Figure, string BareFigure, string Unit);

    private static readonly Row[] Rows =
    {
        new("process start to first frame", Figures.FirstFrame, Figures.FirstFrame, "s"),
        new("resident memory at rest", Figures.RestResident, Figures.RestResident, "MB"),
        new("resident memory after the game (bare: at rest)", Figures.AfterGameResident, Figures.RestResident, "MB"),
        new("peak resident memory (bare: at rest)", Figures.PeakResident, Figures.RestResident, "MB"),
        new("CPU waiting, % of a core", Figures.WaitingCpu, Figures.WaitingCpu, "%"),
        new("CPU of the finished table (bare: waiting)", Figures.FinishedCpu, Figures.WaitingCpu, "%"),
    };

    /// <param name="bareWindow">The bare window program to run (one built as the game was, for example published
    /// ReadyToRun beside a ReadyToRun bench); the one built with this bench when null.</param>
    public static int Run(IReadOnlyList<int> seats, int rounds, double rest, double seconds, string? bareWindow)
    {
        var bare = BareWindow(bareWindow);
        Console.WriteLine($"Window host under {Environment.GetEnvironmentVariable("DISPLAY")}; at rest after {rest:0} s; idle figures over {seconds:0} s; " +
                          $"{rounds} round(s), each a bare window before each game");
        Console.WriteLine($"the game's code {Compiled(typeof(Vantella.Scenes.GameStartup).Assembly.Location)}; the bare window's ({bare.Last()}) {Compiled(bare.Last())}");
        var status = 0;
        var results = new Dictionary<int, List<(Dictionary<string, double> game, Dictionary<string, double> bare)>>();
        for (var round = 1; round <= rounds; round++)
        {
            foreach (var n in seats)
            {
                var load = Figures.LoadAverage();
                var bareRun = RunChild(bare, "--rest", Format(rest), "--seconds", Format(seconds));
                var game = RunChild(Self(), "--seats", n.ToString(CultureInfo.InvariantCulture), "--rest", Format(rest), "--seconds", Format(seconds));
                if (bareRun.status != 0 || game.status != 0) status = 1;
                if (!results.TryGetValue(n, out var list)) results[n] = list = new();
                list.Add((game.figures, bareRun.figures));
                Console.WriteLine($"round {round}, {n} seats (load average {load} before, {Figures.LoadAverage()} after):");
                Print(game.figures, bareRun.figures);
            }
        }
        if (rounds > 1)
        {
            foreach (var (n, list) in results)
            {
                Console.WriteLine($"medians over {list.Count} rounds, {n} seats:");
                Print(Medians(list.Select(r => r.game)), Medians(list.Select(r => r.bare)));
            }
        }
        return status;
    }

    private static void Print(IReadOnlyDictionary<string, double> game, IReadOnlyDictionary<string, double> bare)
    {
        Console.WriteLine($"  {"",-48} {"game",9} {"bare window",12} {"ratio",6}");
        foreach (var row in Rows)
        {
            if (!game.TryGetValue(row.Figure, out var g)) continue;
            var b = bare.TryGetValue(row.BareFigure, out var v) ? v : double.NaN;
            Console.WriteLine($"  {row.What,-48} {Show(g, row.Unit),9} {Show(b, row.Unit),12} {(b > 0 ? (g / b).ToString("0.00", CultureInfo.InvariantCulture) : "-"),6}");
        }
        if (game.TryGetValue(Figures.FinishedFrames, out var frames))
            Console.WriteLine($"  {"frames drawn per second, finished table",-48} {frames,9:0.0}");
    }

    private static string Show(double value, string unit) => double.IsNaN(value) ? "-" : unit switch
    {
        "s" => $"{value:0.00} s",
        "MB" => $"{value:0} MB",
        _ => $"{value:0.0}%",
    };

    private static Dictionary<string, double> Medians(IEnumerable<Dictionary<string, double>> runs)
    {
        var all = runs.ToList();
        return all.SelectMany(r => r.Keys).Distinct().ToDictionary(k => k, k =>
        {
            var values = all.Where(r => r.ContainsKey(k)).Select(r => r[k]).Order().ToArray();
            return values.Length % 2 == 1 ? values[values.Length / 2] : (values[values.Length / 2 - 1] + values[values.Length / 2]) / 2;
        });
    }

    /// <summary>"ReadyToRun" when the assembly carries precompiled code, else "compiled when run".</summary>
    private static string Compiled(string assembly)
    {
        using var reader = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(assembly));
        return reader.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0 ? "ReadyToRun" : "compiled when run";
    }

    private static string Format(double value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>This bench, to run one game in a process of its own.</summary>
    private static string[] Self()
    {
        var self = typeof(Program).Assembly.Location;
        return Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet" ? new[] { Environment.ProcessPath!, self } : new[] { Environment.ProcessPath! };
    }

    /// <summary>The bare window program: the one given, else the one built beside this bench.</summary>
    private static string[] BareWindow(string? given)
    {
        var path = given ?? typeof(Comparison).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "BareWindow").Value!;
        if (!File.Exists(path)) throw new FileNotFoundException("The bare window was not built: " + path, path);
        return new[] { "dotnet", path };
    }

    /// <summary>Runs a child, passes its lines on (its figures are kept instead) and returns its exit code and figures.</summary>
    private static (int status, Dictionary<string, double> figures) RunChild(string[] command, params string[] args)
    {
        var start = new ProcessStartInfo(command[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1).Concat(args)) start.ArgumentList.Add(a);
        // the game's warnings stay in its log file
        start.Environment["VANTELLA_LOG_CONSOLE"] = "none";
        var figures = new Dictionary<string, double>();
        using var child = Process.Start(start)!;
        // the audio and graphics libraries' complaints (no sound card under Xvfb) are shown only when the child fails
        var errors = child.StandardError.ReadToEndAsync();
        for (var line = child.StandardOutput.ReadLine(); line != null; line = child.StandardOutput.ReadLine())
        {
            if (Figures.TryRead(line, out var name, out var value)) figures[name] = value;
            else Console.WriteLine(line);
        }
        child.WaitForExit();
        if (child.ExitCode != 0)
        {
            Console.WriteLine($"  ({Path.GetFileName(command.Last())} {string.Join(' ', args)} ended with code {child.ExitCode})");
            Console.WriteLine(errors.Result);
        }
        return (child.ExitCode, figures);
    }
}
