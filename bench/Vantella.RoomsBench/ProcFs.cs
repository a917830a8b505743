using System.Globalization;
using System.Runtime.InteropServices;

namespace Vantella.RoomsBench
{
    /// <summary>What Linux says of a process and of the machine in /proc: processor time, resident memory, load, listeners.</summary>
    internal static class ProcFs
    {
        private const int ScClockTicks = 2;

        /// <summary>Clock ticks a second of the processor times in /proc/PID/stat.</summary>
        public static readonly long TicksPerSecond = ClockTicks();

        /// <summary>User plus system processor time of a process so far (all its threads, the exited ones too); none once it is gone.</summary>
        public static TimeSpan? ProcessorTime(int pid)
        {
            string? stat = ReadText($"/proc/{pid}/stat");
            if (stat == null) return null;
            // The command name in parentheses may hold spaces: the fields are counted after its closing parenthesis.
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return TimeSpan.FromSeconds((double)ticks / TicksPerSecond);
        }

        /// <summary>Resident memory of a process in bytes; none once it is gone.</summary>
        public static long? ResidentBytes(int pid)
        {
            string? status = ReadText($"/proc/{pid}/status");
            if (status == null) return null;
            foreach (string line in status.Split('\n'))
            {
                if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
                string kb = line["VmRSS:".Length..].Trim().Split(' ')[0];
                return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
            }
            return null;
        }

        /// <summary>The three load averages (1, 5 and 15 minutes) as /proc/loadavg gives them.</summary>
        public static string LoadAverage()
        {
            string? text = ReadText("/proc/loadavg");
            return text == null ? "?" : string.Join(' ', text.Split(' ').Take(3));
        }

        /// <summary>The one-minute load average.</summary>
        public static double LoadAverage1() =>
            double.TryParse(LoadAverage().Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double load) ? load : double.NaN;

        /// <summary>The process that listens on a local TCP port, found through its socket's inode; none where it cannot be seen.</summary>
        public static int? ListenerOf(int port)
        {
            var inodes = new HashSet<string>();
            foreach (string table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
            {
                string? text = ReadText(table);
                if (text == null) continue;
                foreach (string line in text.Split('\n').Skip(1))
                {
                    string[] f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    // local address "ADDR:PORT" in hex, state 0A is LISTEN, the inode is the tenth field.
                    if (f.Length < 10 || f[3] != "0A") continue;
                    string local = f[1];
                    if (int.Parse(local[(local.IndexOf(':') + 1)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture) == port)
                        inodes.Add("socket:[" + f[9] + "]");
                }
            }
            if (inodes.Count == 0) return null;
            foreach (string dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
                try
                {
                    foreach (string fd in Directory.EnumerateFileSystemEntries(Path.Combine(dir, "fd")))
                        if (new FileInfo(fd).LinkTarget is { } target && inodes.Contains(target)) return pid;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
            return null;
        }

        private static string? ReadText(string path)
        {
            try
            {
                return File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        private static long ClockTicks()
        {
            try
            {
                long ticks = SysConf(ScClockTicks);
                return ticks > 0 ? ticks : 100;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return 100;
            }
        }

        [DllImport("libc", EntryPoint = "sysconf")]
        private static extern long SysConf(int name);
    }
}
