using System.Globalization;

namespace Vantella.WindowBench;

/// <summary>
/// Where the resident memory of this process sits: resident KB per mapped file (libraries) and for the
/// anonymous regions (heaps, stacks, arenas, the GPU driver's buffers), from /proc/self/smaps, and the
/// threads by name from /proc/self/task.
/// </summary>
internal static class MemoryMap
{
    public static IEnumerable<string> Breakdown(int top = 12)
    {
        if (!File.Exists("/proc/self/smaps")) yield break;
        var byName = new Dictionary<string, long>();
        long anonSmall = 0, anonLarge = 0;
        int anonLargeCount = 0;
        string current = "";
        long regionKb = 0;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length >= 5 && fields[0].Contains('-') && !fields[0].EndsWith(':'))
            {
                current = fields.Length >= 6 ? string.Join(' ', fields.Skip(5)) : "";
                var range = fields[0].Split('-');
                regionKb = (long.Parse(range[1], NumberStyles.HexNumber) - long.Parse(range[0], NumberStyles.HexNumber)) / 1024;
                continue;
            }
            if (fields.Length < 2 || fields[0] != "Rss:") continue;
            var rss = long.Parse(fields[1], CultureInfo.InvariantCulture);
            if (rss == 0) continue;
            if (current.Length == 0)
            {
                // anonymous: regions of 64 MB and more are heaps or arenas reserved up front
                if (regionKb >= 65536) { anonLarge += rss; anonLargeCount++; }
                else anonSmall += rss;
                continue;
            }
            var name = current.StartsWith('/') ? Path.GetFileName(current) : current;
            byName[name] = byName.GetValueOrDefault(name) + rss;
        }
        byName[$"anonymous, {anonLargeCount} regions of 64 MB or more"] = anonLarge;
        byName["anonymous, smaller regions"] = anonSmall;
        yield return "resident by mapping (MB): " + string.Join(", ",
            byName.OrderByDescending(p => p.Value).Take(top).Select(p => $"{p.Key} {p.Value / 1024.0:0.0}"));
        var threads = Directory.GetDirectories("/proc/self/task")
            .Select(t => { try { return File.ReadAllText(Path.Combine(t, "comm")).Trim(); } catch (IOException) { return "?"; } })
            .GroupBy(n => char.IsDigit(n.LastOrDefault()) ? n.TrimEnd("0123456789".ToCharArray()) + "N" : n)
            .OrderByDescending(g => g.Count())
            .ToList();
        yield return $"threads: {threads.Sum(g => g.Count())} (" + string.Join(", ", threads.Select(g => $"{g.Key} x{g.Count()}")) + ")";
        if (OperatingSystem.IsLinux())
        {
            var m = mallinfo2();
            yield return $"native heap (malloc): {m.uordblks / 1048576.0:0.0} MB in use, {m.fordblks / 1048576.0:0.0} MB free in its arenas, {m.hblkhd / 1048576.0:0.0} MB in large blocks";
        }
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern MallInfo2 mallinfo2();

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int malloc_trim(nuint pad);

    /// <summary>
    /// The resident set once every managed object that can go has gone and the native heap has handed its
    /// free pages back: how far a collection at rest could bring the figure down.
    /// </summary>
    public static long ResidentAfterCollection()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, true, true);
        GC.WaitForPendingFinalizers();
        if (OperatingSystem.IsLinux()) malloc_trim(0);
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        return 0;
    }
}
