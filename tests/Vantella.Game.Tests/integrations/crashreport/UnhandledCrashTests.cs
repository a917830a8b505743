/*
 * Proves that a real unhandled exception leaves a crash report, which needs a process that is
 * allowed to die. The parent test runs "dotnet test" with a filter for CrashInThisProcess and an
 * environment variable that lifts its skip. The child sets an identity, logs a breadcrumb and
 * crashes a thread. Parent and child share the report folder through VANTELLA_DATA_DIR, so the
 * parent can read the report and then start the service itself to see it announced.
 */
using Vantella.Game.Tests.Window;
using Vantella.Platform.Engine;
using Vantella.Platform.Sdk.Crash;
using Vantella.Service.CrashReport;

namespace Vantella.Game.Tests.Integrations.CrashReport;

/// <summary>Runs only inside the child process that <see cref="UnhandledCrashTests"/> starts (and lets crash).</summary>
public sealed class CrashingChildFactAttribute : FactAttribute
{
    public const string Variable = "VANTELLA_CRASH_CHILD";

    public CrashingChildFactAttribute()
    {
        // xUnit skips a fact whose Skip is not null, so an ordinary run passes over the crashing
        // test and only a process given the value "1" executes it.
        if (System.Environment.GetEnvironmentVariable(Variable) != "1") Skip = "runs in its own process, which it ends with a crash";
    }
}

public sealed class UnhandledCrashTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantella-crashrun-" + Guid.NewGuid().ToString("N"));
    private readonly string? _previousDir = System.Environment.GetEnvironmentVariable("VANTELLA_DATA_DIR");

    public void Dispose()
    {
        Logger.FirebaseInitialized = false;
        Logger.CrashReporterLog = null;
        Crashlytics.ResetForNewRun();
        System.Environment.SetEnvironmentVariable("VANTELLA_DATA_DIR", _previousDir);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void AnUnhandledExceptionEndsInACrashReportThatTheNextStartNames()
    {
        Directory.CreateDirectory(_dir);
        var project = Path.Combine(ChildWindowProcess.RepositoryRoot(), "tests", "Vantella.Game.Tests", "Vantella.Game.Tests.csproj");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The exact name in the filter keeps the child from running this parent test again, and
        // "--no-build" makes it use the assemblies already built.
        foreach (var a in new[] { "test", project, "--no-build", "--filter", "FullyQualifiedName=" + typeof(UnhandledCrashTests).FullName + "." + nameof(CrashInThisProcess) })
            start.ArgumentList.Add(a);
        start.Environment[CrashingChildFactAttribute.Variable] = "1";
        start.Environment["VANTELLA_DATA_DIR"] = _dir;
        using (var child = System.Diagnostics.Process.Start(start)!)
        {
            // Both pipes are drained while the child runs. If one filled up unread, the child
            // would block on writing and never exit.
            var output = child.StandardOutput.ReadToEndAsync();
            var errors = child.StandardError.ReadToEndAsync();
            Assert.True(child.WaitForExit(TimeSpan.FromMinutes(2)), "the crashing run did not end");
            // A skipped or passing child would exit with 0. A plain test failure also gives
            // another code, so the report checks below are what prove the crash.
            Assert.NotEqual(0, child.ExitCode);
            _ = output.Result + errors.Result;
        }

        // Exactly one report, still with the pending extension because no later start has
        // announced it yet.
        var report = Assert.Single(Directory.GetFiles(Path.Combine(_dir, Crashlytics.FolderName), "*-fatal-*" + Crashlytics.PendingExtension));
        var text = File.ReadAllText(report);
        Assert.Contains("Crash report (fatal)", text);
        Assert.Contains("InvalidOperationException: the game thread broke", text);
        Assert.Contains(nameof(CrashInThisProcess), text);
        Assert.Contains("[GAME] a breadcrumb before the crash", text);
        Assert.Contains("User: " + FirebaseService.Pseudonym("player-7f3a9c2e-crash-test-0001"), text);
        Assert.DoesNotContain("player-7f3a9c2e-crash-test-0001", text);

        // the next start of the game names the report in its log
        System.Environment.SetEnvironmentVariable("VANTELLA_DATA_DIR", _dir);
        var lines = new List<string>();
        using var host = new HeadlessHost();
        // Kept in a variable so that the same delegate can be removed in the finally block.
        Application.LogCallback onLog = (message, _, _) => lines.Add(message);
        Application.logMessageReceived += onLog;
        try
        {
            Crashlytics.ResetForNewRun();
            var next = new FirebaseService().Get();
            Assert.True(SpinWait.SpinUntil(() => next.IsInitialized, TimeSpan.FromSeconds(10)));
            // Log lines from the worker thread arrive during a step, so the handler has to stay
            // attached until after it.
            host.Step();
        }
        finally
        {
            Application.logMessageReceived -= onLog;
        }
        Assert.Contains("[Crashlytics] The previous run ended with a crash; report: " + report, lines);
    }

    [CrashingChildFact]
    public void CrashInThisProcess()
    {
        using var host = new HeadlessHost();
        var service = new FirebaseService().Get();
        Assert.True(SpinWait.SpinUntil(() => service.IsInitialized, TimeSpan.FromSeconds(10)));
        service.SetUserIdAndKeys("player-7f3a9c2e-crash-test-0001", new Dictionary<string, string> { ["username"] = "Mario" });
        // Applies the identity before the crash; without this step the report would lack the
        // pseudonym that the parent looks for.
        host.Step();
        Logger.Log("[GAME] a breadcrumb before the crash", true);
        // The exception is thrown on a thread of its own because xUnit catches what a test method
        // throws, whereas an exception that escapes a plain thread ends the process.
        var thread = new Thread(() => throw new InvalidOperationException("the game thread broke"));
        thread.Start();
        thread.Join();
        // Leaves time for the process to end; reaching the next line means that it survived the
        // exception.
        Thread.Sleep(TimeSpan.FromSeconds(10));
        Assert.Fail("the process should have ended");
    }
}
