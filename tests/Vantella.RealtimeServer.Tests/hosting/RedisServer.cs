/*
 * Gives tests a real redis-server to work against. The attribute looks for the program on the PATH
 * and marks the test skipped if it is missing, so a test that carries it can call Start and take
 * the program for granted. Start picks a port, launches the process and returns only once a TCP
 * connection succeeds; the caller owns the result and must dispose it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vantella.RealtimeServer.Tests.Hosting
{
    /// <summary>A test that needs redis-server: skipped, with the reason, where it is not installed.</summary>
    public sealed class RedisFactAttribute : FactAttribute
    {
        public RedisFactAttribute()
        {
            if (RedisServer.Executable() == null)
                Skip = "redis-server is not installed (./test.sh installs the redis-server package when run as root)";
        }
    }

    /// <summary>A redis-server child process on a free loopback port, without persistence, stopped on dispose.</summary>
    public sealed class RedisServer : IDisposable
    {
        private readonly Process _process;

        private RedisServer(Process process, int port)
        {
            _process = process;
            Port = port;
        }

        public int Port { get; }
        public string Connection => "127.0.0.1:" + Port;

        /// <summary>
        /// The first match in PATH order, or null when no folder has it; the colon separator is the
        /// Unix one.
        /// </summary>
        public static string? Executable() =>
            (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
                .Select(dir => Path.Combine(dir, "redis-server"))
                .FirstOrDefault(File.Exists);

        public static async Task<RedisServer> Start()
        {
            // Port 0 lets the system choose a free port. The probe is stopped before redis-server
            // starts, so that the port can be bound again.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var start = new ProcessStartInfo(Executable()!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string arg in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", Path.GetTempPath() })
                start.ArgumentList.Add(arg);
            var process = Process.Start(start)!;
            // The output is read and thrown away: a redirected pipe that nobody reads could fill
            // up and block the child.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var server = new RedisServer(process, port);
            // Up to 100 tries with 50 ms after each refused one, so about 5 s of waiting before
            // giving up.
            for (int i = 0; i < 100; i++)
            {
                try
                {
                    using var client = new TcpClient();
                    await client.ConnectAsync(IPAddress.Loopback, port);
                    return server;
                }
                catch (SocketException)
                {
                    await Task.Delay(50);
                }
            }
            server.Dispose();
            throw new InvalidOperationException("redis-server did not start on port " + port);
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited) _process.Kill(entireProcessTree: true);
                // Kill does not wait for the process to be gone, so allow it up to 5 s.
                _process.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            _process.Dispose();
        }
    }
}
