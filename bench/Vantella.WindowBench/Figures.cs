using System.Globalization;

namespace Vantella.WindowBench;

/// <summary>
/// The figures a measured process hands to the bench that started it: lines "figure NAME VALUE" on its
/// standard output (the bare window writes the same lines).
/// </summary>
internal static class Figures
{
    public const string FirstFrame = "first-frame-s";
    public const string RestResident = "rest-rss-mb";
    public const string WaitingCpu = "waiting-cpu-percent";
    public const string FinishedCpu = "finished-cpu-percent";
    public const string FinishedFrames = "finished-frames-per-s";
    public const string AfterGameResident = "after-rss-mb";
    public const string PeakResident = "peak-rss-mb";

    private const string Prefix = "figure ";

    public static void Write(string name, double value) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Prefix}{name} {value:0.###}"));

    /// <summary>Reads a figure line; other lines are not figures.</summary>
    public static bool TryRead(string line, out string name, out double value)
    {
        (name, value) = ("", 0);
        if (!line.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var parts = line[Prefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return false;
        name = parts[0];
        return true;
    }

    /// <summary>The machine's load average over 1, 5 and 15 minutes.</summary>
    public static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
