using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vantella.RealtimeServer.Tools;

namespace Vantella.RoomsBench
{
    /// <summary>
    /// The room service the bench plays against: one or two nodes it starts as child processes (the built
    /// service, as a deployment runs it, on free loopback ports; two nodes cluster on a redis-server of their
    /// own), or nodes already running elsewhere. Knows their processes, for processor time and memory.
    /// </summary>
    internal sealed class ServiceNodes : IAsyncDisposable
    {
        private readonly List<Process> _children = new();
        private long _logLines;
        // The nodes keep what they store (name bindings, room numbers) in a folder of their own, removed at the end.
        private string? _dataFolder;

        private ServiceNodes(string description) => Description = description;

        public string Description { get; private set; }
        public List<IPEndPoint> Endpoints { get; } = new();
        /// <summary>The processes of the nodes, where they can be seen (none for an unknown remote service).</summary>
        public List<int> Pids { get; } = new();
        /// <summary>Lines the child nodes wrote to their console so far (their log).</summary>
        public long LogLines => Interlocked.Read(ref _logLines);

        /// <summary>Nodes already running; their processes are looked up by the port they listen on.</summary>
        public static ServiceNodes External(IReadOnlyList<IPEndPoint> endpoints)
        {
            var nodes = new ServiceNodes("");
            nodes.Endpoints.AddRange(endpoints);
            foreach (IPEndPoint endpoint in endpoints)
                if (IPAddress.IsLoopback(endpoint.Address) && ProcFs.ListenerOf(endpoint.Port) is int pid) nodes.Pids.Add(pid);
            nodes.Description = $"the service at {string.Join(", ", endpoints)}"
                + (nodes.Pids.Count == endpoints.Count ? $" (process {string.Join(", ", nodes.Pids)})" : " (its processes not found here: no CPU or memory figures)");
            return nodes;
        }

        /// <summary>Starts <paramref name="count"/> nodes of the service from its built assembly; two or more share a new redis-server.</summary>
        public static async Task<ServiceNodes> Start(string assembly, int count)
        {
            var nodes = new ServiceNodes("");
            try
            {
                string? redis = null;
                if (count > 1)
                {
                    string executable = FindOnPath("redis-server")
                        ?? throw new InvalidOperationException("redis-server is not installed: two nodes need it (apt-get install redis-server)");
                    int redisPort = Loopback.FreePort();
                    nodes.StartChild(executable, new[] { "--port", redisPort.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", Path.GetTempPath() }, countLines: false);
                    await WaitListening(new IPEndPoint(IPAddress.Loopback, redisPort), "redis-server");
                    redis = "127.0.0.1:" + redisPort;
                }
                nodes._dataFolder = Directory.CreateTempSubdirectory("vantella-roomsbench-").FullName;
                string cluster = "bench" + Environment.ProcessId;
                for (int n = 0; n < count; n++)
                {
                    int port = Loopback.FreePort();
                    var args = new List<string> { "exec", assembly, "--port", port.ToString() };
                    if (redis != null) args.AddRange(new[] { "--redis", redis, "--cluster", cluster });
                    // The service's data folder defaults to the user's data folder ($XDG_DATA_HOME on Linux): the
                    // bench's own keeps its stored names out of the user's.
                    Process node = nodes.StartChild("dotnet", args, countLines: true,
                        environment: new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(nodes._dataFolder, "node" + (n + 1)) });
                    var endpoint = new IPEndPoint(IPAddress.Loopback, port);
                    await WaitListening(endpoint, "the room service node " + (n + 1), node);
                    nodes.Endpoints.Add(endpoint);
                    nodes.Pids.Add(node.Id);
                }
                nodes.Description = count == 1
                    ? $"one node as a child process on {nodes.Endpoints[0]}"
                    : $"{count} nodes as child processes on {string.Join(", ", nodes.Endpoints)}, clustered on a redis-server at {redis}";
                return nodes;
            }
            catch
            {
                await nodes.DisposeAsync();
                throw;
            }
        }

        /// <summary>The service's assembly: the given one, or the Release build copied beside the bench.</summary>
        public static string DefaultAssembly() => Path.Combine(AppContext.BaseDirectory, "Vantella.RealtimeServer.dll");

        /// <summary>Processor time of all the nodes so far; none when a process cannot be read.</summary>
        public TimeSpan? ProcessorTime()
        {
            if (Pids.Count == 0) return null;
            TimeSpan total = TimeSpan.Zero;
            foreach (int pid in Pids)
            {
                if (ProcFs.ProcessorTime(pid) is not TimeSpan t) return null;
                total += t;
            }
            return total;
        }

        /// <summary>Why the service cannot go on: a child node that exited.</summary>
        public string? Failure() =>
            _children.FirstOrDefault(c => c.HasExited) is { } gone ? $"a service process ({gone.Id}) exited with code {gone.ExitCode}" : null;

        private Process StartChild(string file, IEnumerable<string> args, bool countLines, IReadOnlyDictionary<string, string>? environment = null)
        {
            var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string arg in args) start.ArgumentList.Add(arg);
            foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
            Process process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + file);
            _children.Add(process);
            // The console must be read, or a full pipe stops the child; its lines are only counted.
            process.OutputDataReceived += (_, e) => { if (countLines && e.Data != null) Interlocked.Increment(ref _logLines); };
            process.ErrorDataReceived += (_, e) => { if (countLines && e.Data != null) Interlocked.Increment(ref _logLines); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return process;
        }

        private static async Task WaitListening(IPEndPoint endpoint, string what, Process? process = null)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                if (process is { HasExited: true }) throw new InvalidOperationException($"{what} exited with code {process.ExitCode} at start");
                try
                {
                    using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    await probe.ConnectAsync(endpoint);
                    return;
                }
                catch (SocketException)
                {
                    await Task.Delay(100);
                }
            }
            throw new InvalidOperationException($"{what} did not listen on {endpoint} within 60 s");
        }

        private static string? FindOnPath(string name) =>
            (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

        public async ValueTask DisposeAsync()
        {
            // Nothing of a run is kept: the processes are killed, the last started first.
            for (int i = _children.Count - 1; i >= 0; i--)
            {
                Process child = _children[i];
                try
                {
                    if (!child.HasExited) child.Kill(entireProcessTree: true);
                    await child.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token);
                }
                catch (Exception e) when (e is InvalidOperationException or OperationCanceledException)
                {
                }
                child.Dispose();
            }
            _children.Clear();
            if (_dataFolder != null)
            {
                try { Directory.Delete(_dataFolder, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                _dataFolder = null;
            }
        }
    }
}
