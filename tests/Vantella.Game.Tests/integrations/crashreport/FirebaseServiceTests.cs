/*
 * Checks how FirebaseService, Crashlytics and Logger work together from start-up to the written
 * crash report. The dependency check is replaced by a task that the test completes, its end is
 * noticed on a worker thread, and the user id and keys are applied in a later host step. The usual
 * order is therefore to complete _check, call WaitInitialised and then step the host. Crashlytics,
 * Logger and FirebaseApp hold static state and the report folder comes from an environment
 * variable, so the constructor and Dispose set and restore them around each test.
 */
using Vantella.Platform.Engine;
using Vantella.Platform.Sdk.Crash;
using Vantella.Service.CrashReport;

namespace Vantella.Game.Tests.Integrations.CrashReport;

public sealed class FirebaseServiceTests : IDisposable
{
    private const string DataDirVariable = "VANTELLA_DATA_DIR";
    private const string PlayerId = "4f1c2b7e9a0d4c3b8e6f5a1d2c3b4a59_417";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantella-crash-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read in a field initialiser, which runs before the constructor body overwrites the variable;
    /// Dispose needs this value to put it back.
    /// </summary>
    private readonly string? _previousDir = Environment.GetEnvironmentVariable(DataDirVariable);
    private readonly HeadlessHost _host = new();
    private readonly List<(string message, LogType type)> _console = new();
    /// <summary>
    /// Stays open until a test sets a result or an exception, which lets a test hold the service in
    /// its not yet initialised state.
    /// </summary>
    private readonly TaskCompletionSource<DependencyStatus> _check = new();

    public FirebaseServiceTests()
    {
        Directory.CreateDirectory(_dir);
        Environment.SetEnvironmentVariable(DataDirVariable, _dir);
        Application.logMessageReceived += OnLog;
        // Clears what an earlier test in this process may have left in the static crash reporter.
        Crashlytics.ResetForNewRun();
        // Hands the same task to each service, so a second service built in one test finds the
        // check already finished.
        FirebaseApp.DependencyCheckOverride = () => _check.Task;
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        lock (_console) _console.Add((message, type));
    }

    public void Dispose()
    {
        // The static hooks are undone before the folder is removed, so later tests do not inherit
        // this test's check, logger state or report folder.
        Application.logMessageReceived -= OnLog;
        FirebaseApp.DependencyCheckOverride = null;
        Logger.FirebaseInitialized = false;
        Logger.CrashReporterLog = null;
        Crashlytics.ResetForNewRun();
        _host.Dispose();
        Environment.SetEnvironmentVariable(DataDirVariable, _previousDir);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static FirebaseService Build() => new FirebaseService().Get();

    /// <summary>The check's result arrives on a worker thread; waits (in real time) until the service has seen it.</summary>
    private static void WaitInitialised(FirebaseService service)
    {
        // Polls without stepping the host, so it also shows that IsInitialized does not depend on
        // a frame. A test that needs the identity applied must still step afterwards.
        Assert.True(SpinWait.SpinUntil(() => service.IsInitialized, TimeSpan.FromSeconds(10)), "the check never finished");
    }

    private static Dictionary<string, string> Name(string name) => new() { ["username"] = name };

    [Fact]
    public void ACallBeforeTheCheckEndsIsAppliedInTheFrameThatSeesItEnd()
    {
        var service = Build();
        service.SetUserIdAndKeys(PlayerId, Name("Mario"));
        // With the check still open, ten frames must neither apply the identity nor lose the call.
        _host.StepFrames(10);
        Assert.False(service.IsInitialized);
        Assert.Equal(string.Empty, Crashlytics.UserId);

        // Continuations may run inside SetResult, so completing it from Task.Run keeps them off
        // the test's thread, which stands for the main thread here.
        Task.Run(() => _check.SetResult(DependencyStatus.Available));
        WaitInitialised(service);
        // The service has seen the end of the check, but the identity waits for the next frame; a
        // value here would mean it was set from the worker thread.
        Assert.Equal(string.Empty, Crashlytics.UserId);
        _host.Step();

        Assert.Equal(FirebaseService.Pseudonym(PlayerId), Crashlytics.UserId);
        Assert.Equal(Name("Mario"), Crashlytics.CustomKeys);
        Assert.True(Logger.FirebaseInitialized);
        Assert.NotNull(service.App);
    }

    [Fact]
    public void WithNoKeysOnlyTheUserIdIsSet()
    {
        _check.SetResult(DependencyStatus.Available);
        var service = Build();
        WaitInitialised(service);
        // An empty dictionary is valid input: the id is applied and no key is created.
        service.SetUserIdAndKeys(PlayerId, new Dictionary<string, string>());
        _host.Step();
        Assert.Equal(FirebaseService.Pseudonym(PlayerId), Crashlytics.UserId);
        Assert.Empty(Crashlytics.CustomKeys);
    }

    [Fact]
    public void AKeyTheCrashReporterRefusesEndsTheCallAndTheLaterKeysAreNotSet()
    {
        _check.SetResult(DependencyStatus.Available);
        var service = Build();
        WaitInitialised(service);
        // The position of the nameless entry matters. The entries are read in the order written,
        // so "username" is set first, the empty name throws, and "level" is not reached.
        service.SetUserIdAndKeys(PlayerId, new Dictionary<string, string> { ["username"] = "Mario", [""] = "nameless", ["level"] = "3" });
        _host.Step();

        Assert.Equal(FirebaseService.Pseudonym(PlayerId), Crashlytics.UserId);
        Assert.Equal(Name("Mario"), Crashlytics.CustomKeys);
        // The refusal does not come out of the host step; it ends up in the log as an exception.
        Assert.Contains(_console, l => l.type == LogType.Exception && l.message.Contains("A custom key needs a name"));
    }

    [Fact]
    public void UnresolvedDependenciesTurnCrashLoggingOffAndTheIdentityIsStillSet()
    {
        var service = Build();
        service.SetUserIdAndKeys(PlayerId, Name("Mario"));
        // The result arrives after the identity was handed over, so this covers a waiting call as
        // well as the failed check.
        _check.SetResult(DependencyStatus.UnavailableOther);
        WaitInitialised(service);
        _host.Step();

        Assert.False(Logger.FirebaseInitialized);
        Assert.Null(service.App);
        Assert.Contains(_console, l => l.type == LogType.Error && l.message == "Could not resolve all Firebase dependencies: UnavailableOther");
        Assert.Equal(FirebaseService.Pseudonym(PlayerId), Crashlytics.UserId);
        // With the flag set to true, the same call adds a breadcrumb while FirebaseInitialized is
        // on, as the crash report test shows; here it must add none.
        Logger.Log("not forwarded", true);
        Assert.DoesNotContain("not forwarded", Crashlytics.BreadcrumbLog);
    }

    [Fact]
    public void ACheckThatFaultsStillMarksTheServiceInitialised()
    {
        var service = Build();
        service.SetUserIdAndKeys(PlayerId, Name("Mario"));
        // A faulted task is a different path from an unavailable status: there is no status to
        // read, yet the service must still count as initialised or waiting calls would be held for
        // good.
        Task.Run(() => _check.SetException(new InvalidOperationException("native library missing")));
        WaitInitialised(service);
        _host.Step();

        Assert.False(Logger.FirebaseInitialized);
        Assert.Contains(_console, l => l.type == LogType.Error && l.message.EndsWith("native library missing"));
        Assert.Equal("Mario", Crashlytics.CustomKeys["username"]);
    }

    [Fact]
    public void TheRealCheckFindsTheReportFolderWritable()
    {
        // The constructor has installed the replaced check, so it is removed before the service is
        // built to let the default one run.
        FirebaseApp.DependencyCheckOverride = null;
        var service = Build();
        WaitInitialised(service);
        Assert.True(Logger.FirebaseInitialized);
        Assert.True(Directory.Exists(Path.Combine(_dir, Crashlytics.FolderName)));
    }

    [Fact]
    public void ACrashReportHasTheStackAndBreadcrumbsButNoWholePlayerIdOrSecret()
    {
        const string secret = "s3cr3t-app42-value";
        var previousSecret = Environment.GetEnvironmentVariable("VANTELLA_APP42_API_SECRET");
        // The variable is needed only while the keys asset loads. The finally block restores it
        // and clears the loaded assets, so the value does not reach other tests.
        Environment.SetEnvironmentVariable("VANTELLA_APP42_API_SECRET", secret);
        try
        {
            ConfigAssets.Clear();
            ConfigAssets.Load<Vantella.Core.ServiceKeys>(Vantella.Core.ServiceKeys.AssetName);
        }
        finally
        {
            Environment.SetEnvironmentVariable("VANTELLA_APP42_API_SECRET", previousSecret);
            ConfigAssets.Clear();
        }
        _check.SetResult(DependencyStatus.Available);
        var service = Build();
        WaitInitialised(service);
        service.SetUserIdAndKeys(PlayerId, Name("Mario"));
        _host.Step();
        Logger.Log("[USERDATA] loaded user " + PlayerId + " with key " + secret, true);
        // Logs only the last 25 of the id's 36 characters, from "d4c3" to "_417". A filter that
        // looked for the whole id alone would let this piece through.
        Logger.Log("[MULTIPLAYER] joined as " + PlayerId[^25..], true);

        var path = Crashlytics.RecordFatal(Thrown(new InvalidOperationException("boom for " + PlayerId)));

        var report = File.ReadAllText(path!);
        Assert.Contains("Crash report (fatal)", report);
        Assert.Contains("User: " + FirebaseService.Pseudonym(PlayerId), report);
        Assert.Contains("username = Mario", report);
        Assert.Contains("[USERDATA] loaded user " + Crashlytics.Redacted, report);
        Assert.Contains("boom for " + Crashlytics.Redacted, report);
        // The helper's name can only come from the stack trace, since neither the message nor the
        // breadcrumbs contain it.
        Assert.Contains(nameof(Thrown), report); // the stack
        Assert.DoesNotContain(PlayerId, report);
        Assert.DoesNotContain(PlayerId[^25..], report);
        Assert.DoesNotContain(secret, report);
    }

    [Fact]
    public void TheNextStartAnnouncesTheCrashOfTheRunBefore()
    {
        _check.SetResult(DependencyStatus.Available);
        WaitInitialised(Build());
        // Writes the report as if this run had crashed, without ending the process; the file then
        // waits for the next start.
        var path = Crashlytics.RecordFatal(Thrown(new NullReferenceException("lost")));
        Assert.True(File.Exists(path));

        // the next run: a new process starts crash reporting again
        Crashlytics.ResetForNewRun();
        // Empties the list so that the checks below see only what the second start logs.
        _console.Clear();
        var next = new FirebaseService().Get();
        WaitInitialised(next);
        _host.Step(); // log lines from the worker thread reach the log stream on the main thread

        Assert.Contains(_console, l => l.type == LogType.Warning && l.message == "[Crashlytics] The previous run ended with a crash; report: " + path);
        Assert.False(File.Exists(path));
        // The announced report is renamed, not deleted. The changed extension is what keeps the
        // third start from announcing it again.
        Assert.True(File.Exists(Path.ChangeExtension(path, Crashlytics.SentExtension)));

        // announced once only
        Crashlytics.ResetForNewRun();
        _console.Clear();
        WaitInitialised(new FirebaseService().Get());
        _host.Step();
        Assert.DoesNotContain(_console, l => l.message.StartsWith("[Crashlytics] The previous run"));
    }

    /// <summary>
    /// Throws and catches the exception because a stack trace is only filled in by a throw; a
    /// merely constructed exception would give a report without one.
    /// </summary>
    private static Exception Thrown(Exception exception)
    {
        try { throw exception; }
        catch (Exception caught) { return caught; }
    }
}
