using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Vantella.RealtimeServer.Tests.Hosting
{
    /// <summary>
    /// The standalone room service as a child process (the program itself, from this test's output folder), on a
    /// free loopback port; killed on dispose if it still runs. Its console lines are kept for the test.
    /// </summary>
    public sealed class ServerProcess : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();

        private ServerProcess(Process process, int port)
        {
            _process = process;
            Port = port;
        }

        public int Port { get; }
        public int Id => _process.Id;
        public bool HasExited => _process.HasExited;
        public int ExitCode => _process.ExitCode;

        public string Output
        {
            get { lock (_output) return _output.ToString(); }
        }

        /// <summary>Starts the service with these options (besides its port) and waits until it listens.</summary>
        public static async Task<ServerProcess> Start(params string[] options)
        {
            int port = Tools.Loopback.FreePort();
            // A shell without job control starts a background job with SIGINT ignored, its children inherit that,
            // and the runtime keeps an ignored SIGINT ignored. The service is started with the signal's default
            // handling, as from a terminal, so that its Ctrl+C path is tested wherever this test runs.
            var start = new ProcessStartInfo("env")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            start.ArgumentList.Add("--default-signal=INT");
            start.ArgumentList.Add("dotnet");
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vantella.RealtimeServer.dll"));
            foreach (string arg in new[] { "--port", port.ToString() }.Concat(options)) start.ArgumentList.Add(arg);
            start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
            var server = new ServerProcess(Process.Start(start)!, port);
            server._process.OutputDataReceived += (_, e) => server.Keep(e.Data);
            server._process.ErrorDataReceived += (_, e) => server.Keep(e.Data);
            server._process.BeginOutputReadLine();
            server._process.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            while (!server.Output.Contains("Room service listening"))
            {
                if (server.HasExited || clock.Elapsed > TimeSpan.FromSeconds(60))
                {
                    server.Dispose();
                    throw new InvalidOperationException("the room service did not start:\n" + server.Output);
                }
                await Task.Delay(50);
            }
            return server;
        }

        private void Keep(string? line)
        {
            if (line == null) return;
            lock (_output) _output.AppendLine(line);
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);

        public const int SIGINT = 2;
        public const int SIGTERM = 15;

        public void Signal(int signal) => Assert.Equal(0, kill(_process.Id, signal));

        /// <summary>Waits for the process to end; false when it still runs after the time.</summary>
        public bool WaitForExit(TimeSpan within)
        {
            if (!_process.WaitForExit(within)) return false;
            // The timed wait returns with the process; its last console lines may still be on their way to Output.
            _process.WaitForExit();
            return true;
        }

        /// <summary>Ends the process at once, as a machine that dies would.</summary>
        public void Kill()
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10000);
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited) Kill();
            }
            catch (InvalidOperationException)
            {
            }
            _process.Dispose();
        }
    }
}
