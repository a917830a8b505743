using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Xml.Linq;
using Xunit.Sdk;

namespace Vantella.Game.Tests.Window;

/// <summary>
/// The child test runs of the tests that run in their own processes: one run of the test assembly per test method,
/// filtered to it, with a data folder of its own and (where Xvfb is installed) no display, so that each window test
/// starts an Xvfb server of its own. <see cref="SlotsVariable"/> runs go at once (4 unless set; one when the tests
/// must share the current display). A run's results are read from its results file.
/// </summary>
public static class OwnProcessRuns
{
    /// <summary>Set to "1" in a child run: its tests run in its process.</summary>
    public const string ChildVariable = "VANTELLA_OWN_PROCESS_RUN";

    /// <summary>How many child runs go at once.</summary>
    public const string SlotsVariable = "VANTELLA_TEST_PROCESSES";

    /// <summary>How long one child run may take, in minutes (8 unless set).</summary>
    public const string LimitVariable = "VANTELLA_TEST_PROCESS_MINUTES";

    public sealed record Result(bool Passed, string? SkipReason, string Message, string Output, decimal Seconds);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Task<Dictionary<string, Result>>> Runs = new();
    private static readonly Lazy<SemaphoreSlim> Slots = new(() => new SemaphoreSlim(SlotCount()));
    private static readonly HashSet<Process> Running = new();

    static OwnProcessRuns()
    {
        // a run that ends early (cancelled, or its process stopped) leaves no child runs behind
        AppDomain.CurrentDomain.ProcessExit += (_, _) => StopAll();
    }

    private static void StopAll()
    {
        Process[] children;
        lock (Gate) children = Running.ToArray();
        foreach (var child in children)
        {
            try { child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } catch (System.ComponentModel.Win32Exception) { }
        }
    }

    public static bool IsChildRun => Environment.GetEnvironmentVariable(ChildVariable) == "1";

    /// <summary>Starts the child runs of these tests (a run per method), as slots come free.</summary>
    public static void Start(IEnumerable<IXunitTestCase> testCases, CancellationToken cancellation)
    {
        foreach (var testCase in testCases) RunOf(testCase, cancellation);
    }

    /// <summary>The test's result from its child run, which is started now if it was not yet.</summary>
    public static async Task<Result> ResultOf(IXunitTestCase testCase, CancellationToken cancellation)
    {
        var results = await RunOf(testCase, cancellation);
        return results.TryGetValue(testCase.DisplayName, out var result)
            ? result
            : results.TryGetValue("", out var whole)
                ? whole
                : new Result(false, null, "its own process reported no result for " + testCase.DisplayName, "", 0m);
    }

    private static Task<Dictionary<string, Result>> RunOf(IXunitTestCase testCase, CancellationToken cancellation)
    {
        var filter = testCase.TestMethod.TestClass.Class.Name + "." + testCase.TestMethod.Method.Name;
        lock (Gate)
        {
            if (!Runs.TryGetValue(filter, out var run)) Runs[filter] = run = RunWhenFree(filter, cancellation);
            return run;
        }
    }

    private static async Task<Dictionary<string, Result>> RunWhenFree(string filter, CancellationToken cancellation)
    {
        await Slots.Value.WaitAsync(cancellation);
        try
        {
            return await Task.Run(() => Run(filter, cancellation), cancellation);
        }
        finally
        {
            Slots.Value.Release();
        }
    }

    private static bool XvfbInstalled() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "Xvfb")));

    private static int SlotCount()
    {
        if (int.TryParse(Environment.GetEnvironmentVariable(SlotsVariable), out var set) && set > 0) return set;
        // without Xvfb the window tests share the current display: one at a time
        return OperatingSystem.IsLinux() && !XvfbInstalled() ? 1 : 4;
    }

    private static TimeSpan Limit() =>
        TimeSpan.FromMinutes(double.TryParse(Environment.GetEnvironmentVariable(LimitVariable), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 8);

    /// <summary>One child run of the tests of <paramref name="filter"/> (a class and method name); its results by test name.</summary>
    private static Dictionary<string, Result> Run(string filter, CancellationToken cancellation)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vantella-own-process-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        var clock = Stopwatch.StartNew();
        var output = new StringBuilder();
        try
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "test", typeof(OwnProcessRuns).Assembly.Location, "--filter", "FullyQualifiedName=" + filter,
                         "--logger", "trx;LogFileName=run.trx", "--results-directory", folder })
                start.ArgumentList.Add(a);
            start.Environment[ChildVariable] = "1";
            start.Environment["VANTELLA_DATA_DIR"] = data;
            start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
            start.Environment["DOTNET_NOLOGO"] = "1";
            if (XvfbInstalled())
            {
                // a display of its own: the window tests of the child start their Xvfb
                start.Environment.Remove("DISPLAY");
                start.Environment.Remove("SDL_VIDEODRIVER");
            }
            using var child = Process.Start(start)!;
            lock (Gate) Running.Add(child);
            try
            {
                using var stop = cancellation.Register(() =>
                {
                    try { child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                });
                child.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
                child.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
                child.BeginOutputReadLine();
                child.BeginErrorReadLine();
                if (!child.WaitForExit(Limit()))
                {
                    try { child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                    child.WaitForExit(10_000);
                    return Whole(false, $"its own process did not finish within {Limit().TotalMinutes:0} minutes", output, clock);
                }
                child.WaitForExit();
            }
            finally
            {
                lock (Gate) Running.Remove(child);
            }
            if (cancellation.IsCancellationRequested) return Whole(false, "the test run was cancelled", output, clock);
            var trx = Path.Combine(folder, "run.trx");
            if (!File.Exists(trx)) return Whole(false, $"its own process ended with code {child.ExitCode} and no results", output, clock);
            return Read(trx);
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or System.Xml.XmlException)
        {
            return Whole(false, "its own process could not be run: " + e.Message, output, clock);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>One result for every test of the run (it did not report them one by one).</summary>
    private static Dictionary<string, Result> Whole(bool passed, string message, StringBuilder output, Stopwatch clock)
    {
        string text;
        lock (output) text = output.ToString();
        return new Dictionary<string, Result> { [""] = new(passed, null, message + ":\n" + text, text, (decimal)clock.Elapsed.TotalSeconds) };
    }

    private static Dictionary<string, Result> Read(string trx)
    {
        XNamespace ns = "http://microsoft.com/schemas/VisualStudio/TeamTest/2010";
        var results = new Dictionary<string, Result>();
        foreach (var r in XDocument.Load(trx).Descendants(ns + "UnitTestResult"))
        {
            var name = (string?)r.Attribute("testName") ?? "";
            var outcome = (string?)r.Attribute("outcome") ?? "";
            var seconds = TimeSpan.TryParse((string?)r.Attribute("duration"), CultureInfo.InvariantCulture, out var d) ? (decimal)d.TotalSeconds : 0m;
            var text = (string?)r.Element(ns + "Output")?.Element(ns + "StdOut") ?? "";
            var error = r.Element(ns + "Output")?.Element(ns + "ErrorInfo");
            var message = ((string?)error?.Element(ns + "Message") ?? "") + "\n" + ((string?)error?.Element(ns + "StackTrace") ?? "");
            results[name] = outcome switch
            {
                "Passed" => new Result(true, null, "", text, seconds),
                "NotExecuted" => new Result(true, ((string?)error?.Element(ns + "Message"))?.Trim() is { Length: > 0 } reason ? reason : "skipped in its own process", "", text, seconds),
                _ => new Result(false, null, message.Trim(), text, seconds),
            };
        }
        return results;
    }
}
