using System.Diagnostics;
using System.Text;
using Vantella.Game.Tests.Window;
using Vantella.RealtimeServer.Hosting;
using Xunit.Abstractions;

namespace Vantella.Game.Tests.Multiplayer.Hosts;

/// <summary>
/// One room service on a free loopback port and the game hosts played against it, each in a child test process of
/// its own (the engine is process-wide: a process holds one game host). Disposing ends every child still running
/// and the service, whatever the test's outcome, and deletes the hosts' folders.
/// </summary>
public sealed class GameHosts : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly List<GameHostProcess> _hosts = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vantella-hosts-" + Guid.NewGuid().ToString("N"));
    public readonly RealtimeServerHost Server;

    private GameHosts(RealtimeServerHost server, ITestOutputHelper output)
    {
        Server = server;
        _output = output;
        Directory.CreateDirectory(_root);
    }

    /// <summary>
    /// A service with the production timers (a dropped session is held 30 s, an absent player 30 s), except that its
    /// own seats think briefly and a room waits <paramref name="fillDelay"/> for people before computer seats fill it.
    /// </summary>
    public static GameHosts Start(ITestOutputHelper output, TimeSpan? fillDelay = null)
    {
        var options = new RealtimeServerOptions
        {
            Port = 0, ThinkTime = TimeSpan.FromMilliseconds(30), FillDelay = fillDelay ?? TimeSpan.FromSeconds(20),
        };
        RealtimeServerHost server = Task.Run(() => RealtimeServerHost.StartAsync(options)).GetAwaiter().GetResult();
        return new GameHosts(server, output);
    }

    /// <summary>Starts a game host that runs <paramref name="script"/> (the steps of <see cref="HostDriver"/>, separated by ';').</summary>
    public GameHostProcess Launch(string name, string script)
    {
        var host = new GameHostProcess(name, Path.Combine(_root, name), Server.Port, script);
        _hosts.Add(host);
        return host;
    }

    /// <summary>Waits for every host to end its script and checks that each passed.</summary>
    public void FinishAll(TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        foreach (GameHostProcess host in _hosts) host.Finish(limit - clock.Elapsed);
    }

    public void Dispose()
    {
        foreach (GameHostProcess host in _hosts)
        {
            host.Dispose();
            foreach (string line in host.Summary()) _output.WriteLine(line);
        }
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A game host in a child test process (<see cref="HostChild.Run"/>): its own data folder and so its own device id
/// and player, pointed at the room service. It writes what happens at its table to a transcript the test reads while
/// it runs; the test answers through signal files the script waits for.
/// </summary>
public sealed class GameHostProcess : IDisposable
{
    public const string ChildVariable = "VANTELLA_HOST_CHILD";
    public const string FolderVariable = "VANTELLA_HOST_FOLDER";
    public const string PortVariable = "VANTELLA_HOST_SERVER_PORT";
    public const string ScriptVariable = "VANTELLA_HOST_SCRIPT";
    public const string TranscriptFile = "transcript.txt";
    public const string LogFile = "log.txt";

    private readonly Process _child;
    private readonly StringBuilder _output = new();
    public readonly string Name;
    public readonly string Folder;

    public GameHostProcess(string name, string folder, int serverPort, string script)
    {
        Name = name;
        Folder = folder;
        Directory.CreateDirectory(folder);
        var project = Path.Combine(ChildWindowProcess.RepositoryRoot(), "tests", "Vantella.Game.Tests", "Vantella.Game.Tests.csproj");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "test", project, "--no-build", "--filter", "FullyQualifiedName=" + typeof(HostChild).FullName + "." + nameof(HostChild.Run), "--logger", "console;verbosity=normal" })
            start.ArgumentList.Add(a);
        start.Environment[ChildVariable] = "1";
        start.Environment[FolderVariable] = folder;
        start.Environment[PortVariable] = serverPort.ToString();
        start.Environment[ScriptVariable] = script;
        // its own data folder from the first line on, not the one the test process was given
        start.Environment["VANTELLA_DATA_DIR"] = Path.Combine(folder, HostDriver.DataFolder);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        _child = Process.Start(start)!;
        _child.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _child.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _child.BeginOutputReadLine();
        _child.BeginErrorReadLine();
    }

    /// <summary>The lines the host has written so far.</summary>
    public List<string> Transcript()
    {
        string path = Path.Combine(Folder, TranscriptFile);
        if (!File.Exists(path)) return new List<string>();
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        var lines = reader.ReadToEnd().Split('\n').ToList();
        // the last line may still be being written
        lines.RemoveAt(lines.Count - 1);
        return lines;
    }

    /// <summary>The transcript's lines that begin with <paramref name="word"/> and a blank, without it.</summary>
    public List<string> Lines(string word) =>
        Transcript().Where(l => l.StartsWith(word + " ", StringComparison.Ordinal)).Select(l => l[(word.Length + 1)..]).ToList();

    /// <summary>
    /// Waits until the transcript has a line equal to <paramref name="line"/> (or, ending in a blank, one that begins
    /// with it); fails when the host ends or the time runs out first.
    /// </summary>
    public void WaitFor(string line, TimeSpan limit)
    {
        bool Seen() => Transcript().Any(l => line.EndsWith(' ') ? l.StartsWith(line, StringComparison.Ordinal) : l == line);
        var clock = Stopwatch.StartNew();
        while (!Seen())
        {
            Assert.False(_child.HasExited && !Seen(), $"{Name} ended before \"{line}\":\n{Failure()}");
            Assert.True(clock.Elapsed < limit, $"{Name} did not reach \"{line}\" within {limit.TotalSeconds} s:\n{Failure()}");
            Thread.Sleep(50);
        }
    }

    /// <summary>The host's log so far.</summary>
    public string Log()
    {
        string path = Path.Combine(Folder, LogFile);
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Lets the host's script go on past its "wait <paramref name="name"/>" step.</summary>
    public void Signal(string name, string content = "")
    {
        string path = Path.Combine(Folder, "signal-" + name);
        File.WriteAllText(path + ".tmp", content);
        File.Move(path + ".tmp", path);
    }

    /// <summary>Waits for the host to end and checks that its script passed.</summary>
    public void Finish(TimeSpan limit)
    {
        if (!_child.WaitForExit(limit < TimeSpan.Zero ? TimeSpan.Zero : limit))
        {
            Kill();
            Assert.Fail($"{Name} did not finish in time:\n{Failure()}");
        }
        _child.WaitForExit();
        string text;
        lock (_output) text = _output.ToString();
        Assert.True(_child.ExitCode == 0 && text.Contains("Passed " + typeof(HostChild).FullName), $"{Name} failed:\n{Failure()}");
    }

    /// <summary>The child's test output and the end of its log, for a failure message.</summary>
    public string Failure()
    {
        string text;
        lock (_output) text = _output.ToString();
        string log = Path.Combine(Folder, LogFile);
        string[] tail = File.Exists(log) ? File.ReadAllLines(log).TakeLast(80).ToArray() : Array.Empty<string>();
        return string.Join('\n', text.Split('\n').Where(l => !l.StartsWith("Warning: ", StringComparison.Ordinal)).TakeLast(60))
               + "\n--- transcript ---\n" + string.Join('\n', Transcript().TakeLast(20))
               + "\n--- log ---\n" + string.Join('\n', tail);
    }

    /// <summary>One line for the test's output: how far the host came.</summary>
    public IEnumerable<string> Summary()
    {
        List<string> t = Transcript();
        yield return $"{Name}: {t.Count} transcript lines, {t.Count(l => l.StartsWith("card ", StringComparison.Ordinal))} cards; last: {t.LastOrDefault()}";
    }

    private void Kill()
    {
        try
        {
            if (!_child.HasExited) _child.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        Kill();
        _child.WaitForExit(5000);
        _child.Dispose();
    }
}
