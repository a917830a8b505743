using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.Hosting;
using Vantella.Platform.Tasks;
using Vantella.Scenes;
using Vantella.Service.Match;
using Vantella.Service.Multiplayer;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.WindowBench;

/// <summary>
/// The online table waiting for a click, beside the single-player table in the same run. First one game
/// process opens a two-seat single-player table (the baseline); then two game processes go online against
/// one room service, as two players on one machine do: the first starts the embedded service on a free
/// loopback port, the second finds it there, and the two are paired by random matchmaking. Each table is
/// measured while nobody clicks, with the turn's countdown running, over the stretch that follows the deal
/// and, where the 30 s turn leaves room, the one after it: CPU in % of a core (utime and stime of the whole
/// process), frames drawn and run per second, and where the CPU went by thread.
/// </summary>
internal static class OnlineRun
{
    /// <summary>The role of a child process: the single-player baseline, or one seat of the online pair.</summary>
    public const string Solo = "solo", Online = "online";

    /// <summary>The turn's countdown lasts 30 s: the measured wait ends well before it.</summary>
    private const double LongestWait = 22;
    private const double TurnSeconds = 28, SettleSeconds = 3;

    /// <summary>Runs the baseline and the online pair in child processes and prints the figures.</summary>
    public static int Compare(double seconds)
    {
        seconds = Math.Min(seconds, LongestWait);
        Console.WriteLine($"Online table waiting for a click, over {seconds:0} s (load average {LoadAverage()}):");
        bool twice = SettleSeconds + 2 * seconds < TurnSeconds;
        var solo = Child.Start(Solo, seconds, port: 0, "solo");
        var baseline = solo.WaitForResult(TimeSpan.FromMinutes(3));
        var baselineLater = twice ? solo.WaitForResult(TimeSpan.FromMinutes(1), Figure.Later) : null;
        solo.Quit();
        if (baseline is null) return Fail("the single-player table was not measured", solo);
        Console.WriteLine($"  single-player table: {baseline}" + (baselineLater is null ? "" : $"; the next {seconds:0} s: {baselineLater}"));
        foreach (var line in solo.Details) Console.WriteLine("    " + line);

        int port = FreePort();
        var first = Child.Start(Online, seconds, port, "first");
        Child? second = null;
        try
        {
            if (!first.WaitFor("READY", TimeSpan.FromMinutes(2))) return Fail("the first online game did not reach the online screen", first);
            second = Child.Start(Online, seconds, port, "second");
            if (!second.WaitFor("READY", TimeSpan.FromMinutes(2))) return Fail("the second online game did not reach the online screen", second);
            // one search after the other, as two players do: the first opens a room, the second finds it
            first.Send("GO");
            if (!first.WaitFor("SEARCHING", TimeSpan.FromSeconds(30))) return Fail("the first online game did not start its search", first);
            Thread.Sleep(1500);
            second.Send("GO");
            var results = new[] { first, second }.Select(c => (child: c, figure: c.WaitForResult(TimeSpan.FromMinutes(2)))).ToList();
            var later = twice ? new[] { first, second }.Select(c => c.WaitForResult(TimeSpan.FromMinutes(1), Figure.Later)).ToList() : null;
            if (first.Opponent != second.Player || second.Opponent != first.Player)
                return Fail($"the two games were not paired: {first.Player} played {first.Opponent}, {second.Player} played {second.Opponent}", second);
            Console.WriteLine($"  paired by random matchmaking: {first.Player} against {second.Player}");
            for (var i = 0; i < results.Count; i++)
            {
                var (child, figure) = results[i];
                if (figure is null) return Fail($"the {child.Label} online table was not measured", child);
                Console.WriteLine($"  online table, {child.Label} game ({(child.Hosts ? "hosts the room service" : "uses the other's room service")}): {figure}");
                Console.WriteLine($"    ratio to the single-player table: {figure.Cpu / Math.Max(baseline.Cpu, 0.1):0.00} (CPU), load average {figure.Load}");
                if (later?[i] is { } next)
                    Console.WriteLine($"    the next {seconds:0} s: {next}; ratio {next.Cpu / Math.Max((baselineLater ?? baseline).Cpu, 0.1):0.00}, load average {next.Load}");
                foreach (var line in child.Details) Console.WriteLine("    " + line);
            }
            return 0;
        }
        finally
        {
            second?.Quit();
            first.Quit();
        }
    }

    private static int Fail(string what, Child child)
    {
        Console.WriteLine($"  {what}; its last lines:");
        foreach (var line in child.Output.TakeLast(30)) Console.WriteLine("    " + line);
        return 1;
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    internal static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>What one table cost while it waited.</summary>
    internal sealed record Figure(double Cpu, double Drawn, double Run, string Load)
    {
        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"{Cpu:0.0}% of a core, {Drawn:0.0} frames drawn and {Run:0.0} run per second");

        /// <summary>The kinds of figure line: the first stretch of the wait, and the one after it.</summary>
        public const string First = "FIRST", Later = "LATER";

        public static Figure? Parse(string line, string kind)
        {
            var f = line.Split(' ');
            if (f.Length < 5 || f[0] != kind) return null;
            double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);
            return new Figure(D(f[1]), D(f[2]), D(f[3]), string.Join(' ', f.Skip(4)));
        }
    }

    /// <summary>A game process of this bench, talked to over its standard input and output.</summary>
    private sealed class Child
    {
        private readonly Process _process;
        private readonly string _data;
        public readonly string Label;
        public readonly List<string> Output = new();
        public readonly List<string> Details = new();
        public bool Hosts;
        /// <summary>The online game's player, and whom it sat down against (name and kind).</summary>
        public string? Player, Opponent;

        private Child(Process process, string data, string label)
        {
            _process = process;
            _data = data;
            Label = label;
        }

        public static Child Start(string role, double seconds, int port, string label)
        {
            var data = Path.Combine(Path.GetTempPath(), "vantella-online-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true };
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
            foreach (var a in new[] { "--table", role, "--seconds", seconds.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
            start.Environment["VANTELLA_DATA_DIR"] = data;
            // no address: the game starts the room service inside itself, or finds the one already on the port
            start.Environment.Remove("VANTELLA_APPWARP_IP");
            if (port > 0) start.Environment["VANTELLA_APPWARP_PORT"] = port.ToString(CultureInfo.InvariantCulture);
            var child = new Child(Process.Start(start)!, data, label);
            child._process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (child.Output) child.Output.Add(e.Data);
            };
            child._process.BeginOutputReadLine();
            return child;
        }

        public bool WaitFor(string line, TimeSpan limit) => Wait(limit, () => Output.Contains(line));

        public Figure? WaitForResult(TimeSpan limit, string kind = Figure.First)
        {
            Figure? figure = null;
            Wait(limit, () => (figure = Output.Select(l => Figure.Parse(l, kind)).LastOrDefault(f => f != null)) != null);
            lock (Output)
            {
                Hosts = Output.Contains("HOSTS");
                Player = Output.LastOrDefault(l => l.StartsWith("PLAYER ", StringComparison.Ordinal))?[7..];
                Opponent = Output.LastOrDefault(l => l.StartsWith("OPPONENT ", StringComparison.Ordinal))?[9..];
                Details.Clear();
                Details.AddRange(Output.Where(l => l.StartsWith("  ", StringComparison.Ordinal)).Select(l => l.Trim()));
            }
            return figure;
        }

        private bool Wait(TimeSpan limit, Func<bool> done)
        {
            var until = DateTime.UtcNow + limit;
            while (DateTime.UtcNow < until)
            {
                lock (Output)
                    if (done()) return true;
                if (_process.HasExited) return false;
                Thread.Sleep(100);
            }
            return false;
        }

        public void Send(string line)
        {
            try { _process.StandardInput.WriteLine(line); _process.StandardInput.Flush(); }
            catch (IOException) { }
        }

        public void Quit()
        {
            Send("QUIT");
            if (!_process.WaitForExit(15_000))
                try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _process.Dispose();
            try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Runs one table in this process (a child of <see cref="Compare"/>).</summary>
    public static int Seat(string role, double seconds) => new Table(role == Online, seconds).Run();

    /// <summary>
    /// One game in the window, taken to its table as a player would: the consent accepted, an ad closed, and for
    /// the online table the online button of Home, a nickname, and the random match once the parent says "GO".
    /// Once the first turn has started and the deal has settled, the wait is measured.
    /// </summary>
    private sealed class Table
    {
        private enum Phase { Opening, Ready, Searching, Dealing, Settling, Waiting, Later, Done }

        private readonly bool _online;
        private readonly double _seconds;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly FirstLaunch _firstLaunch = new();
        private WindowHost? _host;
        private Phase _phase = Phase.Opening;
        private double _phaseStart, _homeSince = double.MaxValue, _lastStep = double.NegativeInfinity;
        private int _phaseFrames, _phaseRuns;
        private TimeSpan _phaseCpu;
        private Dictionary<int, (string name, double seconds)> _threadsAtStart = new();
        private volatile bool _go, _quit;
        private bool _turnStarted;

        public Table(bool online, double seconds)
        {
            _online = online;
            _seconds = seconds;
        }

        private double Now => _clock.Elapsed.TotalSeconds;

        private static string Nickname => "Bench" + Environment.ProcessId % 10000;

        public int Run()
        {
            new Thread(ReadParent) { IsBackground = true, Name = "bench parent" }.Start();
            MatchService.OnTurnStarted += _ => _turnStarted = true;
            using var host = GameStartup.CreateWindowHost(new WindowHostOptions());
            _host = host;
            host.Started += _ => EngineLoop.AddSystem(FrameStage.EndOfFrame, Step);
            host.Run();
            EngineLoop.RemoveSystem(FrameStage.EndOfFrame, Step);
            return _phase == Phase.Done ? 0 : 1;
        }

        private void ReadParent()
        {
            string? line;
            while ((line = Console.ReadLine()) != null)
            {
                if (line == "GO") _go = true;
                if (line == "QUIT") break;
            }
            _quit = true;
        }

        private void Enter(Phase phase)
        {
            _phase = phase;
            _phaseStart = Now;
            _phaseFrames = _host!.framesDrawn;
            _phaseRuns = _host.framesRun;
            _phaseCpu = Process.GetCurrentProcess().TotalProcessorTime;
            _threadsAtStart = ThreadCpu.Read();
        }

        /// <summary>Prints what the stretch since the phase began cost, as a figure line of that kind and a line by thread.</summary>
        private void Report(string kind)
        {
            double elapsed = Now - _phaseStart;
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - _phaseCpu).TotalSeconds / elapsed * 100;
            double drawn = (_host!.framesDrawn - _phaseFrames) / elapsed, run = (_host.framesRun - _phaseRuns) / elapsed;
            foreach (var line in ThreadCpu.Since(_threadsAtStart, elapsed)) Console.WriteLine($"  {kind.ToLowerInvariant()} {_seconds:0} s, " + line);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kind} {cpu:0.00} {drawn:0.00} {run:0.00} {LoadAverage()}"));
        }

        private void Step()
        {
            if (_quit || Now > 300) { _host!.Exit(); return; }
            // the measured wait looks for nothing: a search of the scene each frame would be measured with it
            if (_phase < Phase.Settling && _firstLaunch.Handle(Now)) return;
            var navigator = Services.GetIfRegistered<INavigator>();
            var service = Services.Exists<MatchService>() ? Services.Get<MatchService>() : null;
            switch (_phase)
            {
                case Phase.Opening:
                    if (navigator?.CurrentPanel != SceneConst.HOME) _homeSince = Now;
                    if (navigator is null || Now - _lastStep < 2 || navigator.IsNavigating) break;
                    if (navigator.CurrentPanel == SceneConst.HOME && Now - _homeSince > 1)
                    {
                        _lastStep = Now;
                        if (!_online)
                        {
                            navigator.OpenAsync(SceneConst.MATCH, new StartMatchCtx(Enums.MatchType.SinglePlayer, Enums.MatchLength.Single, 2)).Forget();
                            Enter(Phase.Dealing);
                        }
                        else GameObject.Find("HomeRoot")?.GetComponentInChildren<HomeController>(true)?.OnMultiplayerClick();
                    }
                    else if (navigator.CurrentPanel == SceneConst.NICKNAME && GameObject.Find("NicknameRoot")?.GetComponentInChildren<NicknameController>(true) is { } nickname)
                    {
                        _lastStep = Now;
                        nickname.nicknameInput!.text = Nickname;
                        nickname.ConfirmName();
                    }
                    else if (navigator.CurrentPanel == SceneConst.MULTI_PLAYER && Services.GetIfRegistered<IAppWarpService>()?.ConnectionState == 2)
                    {
                        if (EmbeddedRoomServer.IsHosting) Console.WriteLine("HOSTS");
                        Console.WriteLine("READY");
                        Enter(Phase.Ready);
                    }
                    break;
                case Phase.Ready:
                    if (!_go) break;
                    GameObject.Find("HomeRoot")?.GetComponentInChildren<MultiMatchController>(true)?.RandomMatch();
                    Console.WriteLine("SEARCHING");
                    Enter(Phase.Searching);
                    break;
                case Phase.Searching:
                    if (service?.CurrentMatch is not { } match) break;
                    Console.WriteLine($"PLAYER {Nickname} {Enums.PlayerType.Human}");
                    foreach (var seat in match.Players.Where(p => p.Type != Enums.PlayerType.Me)) Console.WriteLine($"OPPONENT {seat.Name} {seat.Type}");
                    Enter(Phase.Dealing);
                    break;
                case Phase.Dealing:
                    if (_turnStarted) Enter(Phase.Settling);
                    break;
                case Phase.Settling:
                    if (Now - _phaseStart > SettleSeconds) Enter(Phase.Waiting);
                    break;
                case Phase.Waiting:
                    if (Now - _phaseStart < _seconds) break;
                    Report(Figure.First);
                    // a second stretch as long, while the turn's countdown still runs: the cost once the start is behind
                    if (SettleSeconds + 2 * _seconds < TurnSeconds) Enter(Phase.Later);
                    else _phase = Phase.Done;
                    break;
                case Phase.Later:
                    if (Now - _phaseStart < _seconds) break;
                    Report(Figure.Later);
                    _phase = Phase.Done;
                    break;
                case Phase.Done:
                    // the room service and the other table stay up until the parent has both figures
                    break;
            }
        }
    }
}

/// <summary>What a fresh device shows first, handled as a player does: the consent layer accepted, an ad closed.</summary>
internal sealed class FirstLaunch
{
    private double _lastClick = double.NegativeInfinity, _lastLook = double.NegativeInfinity;

    /// <summary>True when it clicked something this frame; looks four times a second.</summary>
    public bool Handle(double now)
    {
        if (now - _lastClick < 0.5 || now - _lastLook < 0.25) return false;
        _lastLook = now;
        foreach (var ad in new[] { "Interstitial Ad", "Rewarded Video Ad" })
        {
            if (GameObject.Find(ad)?.transform.Find("Ad/Close") is Vantella.Platform.UI.RectTransform close)
            {
                Vantella.Platform.UI.PointerInput.Click(Vantella.Platform.UI.PointerInput.CenterOf(close));
                _lastClick = now;
                return true;
            }
        }
        if (GameObject.Find("ConsentLayer")?.transform.Find("Panel/AcceptAll") is Vantella.Platform.UI.RectTransform accept)
        {
            Vantella.Platform.UI.PointerInput.Click(Vantella.Platform.UI.PointerInput.CenterOf(accept));
            _lastClick = now;
            return true;
        }
        return false;
    }
}

/// <summary>CPU time per thread of this process (utime + stime in /proc/self/task), by thread id with the thread's name.</summary>
internal static class ThreadCpu
{
    public static Dictionary<int, (string name, double seconds)> Read()
    {
        var byThread = new Dictionary<int, (string, double)>();
        if (!Directory.Exists("/proc/self/task")) return byThread;
        const double ticksPerSecond = 100;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var close = stat.LastIndexOf(')');
                var name = stat[(stat.IndexOf('(') + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                double seconds = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / ticksPerSecond;
                byThread[int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture)] = (name, seconds);
            }
            catch (IOException) { }
        }
        return byThread;
    }

    /// <summary>
    /// What the threads alive now used since <paramref name="start"/>, summed by name (threads of one pool, whose
    /// names end in a number, count as one): those of a tenth of a percent of a core or more, then the rest together.
    /// </summary>
    public static IEnumerable<string> Since(Dictionary<int, (string name, double seconds)> start, double elapsed)
    {
        var used = Read()
            .Select(p => (name: p.Value.name.TrimEnd("0123456789 #-".ToCharArray()),
                cpu: (p.Value.seconds - (start.TryGetValue(p.Key, out var s) ? s.seconds : 0)) / elapsed * 100))
            .GroupBy(p => p.name)
            .Select(g => (name: g.Key, cpu: g.Sum(p => p.cpu)))
            .OrderByDescending(p => p.cpu).ToList();
        var named = used.Where(p => p.cpu >= 0.1).ToList();
        var rest = used.Skip(named.Count).Sum(p => p.cpu);
        yield return "by thread: " + string.Join(", ", named.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.name} {p.cpu:0.0}%")))
            + string.Create(CultureInfo.InvariantCulture, $"; {used.Count - named.Count} others {rest:0.0}%");
    }
}
