/*
 * Turns the command line into checked settings for a rooms bench run. Parse reads name and value
 * pairs, and its helpers signal a bad value with a FormatException that Parse turns into the error
 * text. Rules that involve several options are checked after the loop, so the order of options
 * does not matter to them. The match counts are filled in last, because their default depends on
 * the think time.
 */
using System.Globalization;
using System.Net;

namespace Vantella.RoomsBench
{
    /// <summary>The bench's command line.</summary>
    internal sealed class BenchOptions
    {
        public const string Usage =
            "usage: Vantella.RoomsBench [--think MS] [--max-matches N | --matches N,N,...] [--nodes 1|2]\n"
            + "                           [--server HOST:PORT[,HOST:PORT]] [--service-dll PATH] [--min-moves N] [--warmup S] [--seed N]";

        /// <summary>
        /// Zero, the default, means unpaced play; it selects both the default counts here and the
        /// goals that Goals reports on.
        /// </summary>
        public TimeSpan Think { get; private set; }
        public List<int> Counts { get; private set; } = new();
        public int Nodes { get; private set; } = 1;
        public List<IPEndPoint> Servers { get; } = new();
        public string? ServiceAssembly { get; private set; }
        /// <summary>A row repeats its round until it measured this many moves (or ran for <see cref="RowTime"/>).</summary>
        public int MinMoves { get; private set; } = 2000;
        public TimeSpan RowTime { get; } = TimeSpan.FromSeconds(15);
        public int Seed { get; private set; } = 1;
        /// <summary>Unpaced play on every setup before the rows, until the service's code is compiled to its steady state.</summary>
        public TimeSpan WarmUp { get; private set; } = TimeSpan.FromSeconds(20);

        /// <summary>The options, or the reason they are wrong.</summary>
        public static (BenchOptions? Options, string? Error) Parse(string[] args)
        {
            var o = new BenchOptions();
            int? maxMatches = null;
            try
            {
                for (int i = 0; i < args.Length; i++)
                {
                    string name = args[i];
                    // Every option takes a value, and this is checked before the name, so an
                    // unknown option in last place is also reported as lacking one.
                    if (i + 1 >= args.Length) return (null, name + " needs a value");
                    string value = args[++i];
                    switch (name)
                    {
                        case "--think": o.Think = TimeSpan.FromMilliseconds(NonNegative(name, value)); break;
                        case "--max-matches": maxMatches = Positive(name, value); break;
                        // A repeated --matches replaces the earlier list, whereas a repeated
                        // --server adds to its list. An empty item, as in "1,,4", is refused by
                        // Positive.
                        case "--matches": o.Counts = value.Split(',').Select(v => Positive(name, v)).ToList(); break;
                        case "--nodes": o.Nodes = Positive(name, value); break;
                        case "--server": o.Servers.AddRange(value.Split(',').Select(Endpoint)); break;
                        case "--service-dll": o.ServiceAssembly = Path.GetFullPath(value); break;
                        case "--min-moves": o.MinMoves = NonNegative(name, value); break;
                        case "--seed": o.Seed = NonNegative(name, value); break;
                        case "--warmup": o.WarmUp = TimeSpan.FromSeconds(NonNegative(name, value)); break;
                        default: return (null, "unknown option " + name);
                    }
                }
            }
            catch (FormatException e)
            {
                // The helpers' messages already name the option and the bad value.
                return (null, e.Message);
            }
            if (o.Nodes > 2) return (null, "--nodes is 1 or 2");
            if (o.Servers.Count > 2) return (null, "--server takes one or two nodes");
            // Two addresses mean two nodes, whatever --nodes said.
            if (o.Servers.Count == 2) o.Nodes = 2;
            if (o.Servers.Count > 0 && o.ServiceAssembly != null) return (null, "--service-dll starts a service: not with --server");
            // Explicit counts win, and --max-matches is then not used. Otherwise the counts double
            // from 1 up to the maximum: 100 gives 1, 2, 4, 8, 16, 32, 64.
            if (o.Counts.Count == 0)
            {
                // The defaults equal PacedMatches and UnpacedMatches in Goals, so a default run
                // reaches the count its goal is set for.
                int max = maxMatches ?? (o.Think > TimeSpan.Zero ? 4096 : 1024);
                for (int n = 1; n <= max; n *= 2) o.Counts.Add(n);
            }
            return (o, null);
        }

        /// <summary>
        /// NumberStyles.None allows digits only: "-5", "+5", " 5" and "1,000" are refused, as is a
        /// number too large for an int.
        /// </summary>
        private static int NonNegative(string name, string value) =>
            int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n)
                ? n : throw new FormatException($"{name} takes a whole number, not \"{value}\"");

        /// <summary>
        /// Builds on NonNegative, so text that is no number gets that method's message and only 0
        /// gets this one.
        /// </summary>
        private static int Positive(string name, string value) =>
            NonNegative(name, value) is int n and > 0 ? n : throw new FormatException($"{name} takes a number of 1 or more, not \"{value}\"");

        private static IPEndPoint Endpoint(string value)
        {
            int colon = value.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(value[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
                throw new FormatException($"--server takes HOST:PORT, not \"{value}\"");
            string host = value[..colon];
            // A literal address is used without a name lookup. For a host name the first IPv4
            // address is taken, because BenchClient opens an IPv4 socket.
            IPAddress address = IPAddress.TryParse(host, out IPAddress? parsed) ? parsed
                : Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
                  ?? throw new FormatException($"no IPv4 address for \"{host}\"");
            return new IPEndPoint(address, port);
        }
    }
}
