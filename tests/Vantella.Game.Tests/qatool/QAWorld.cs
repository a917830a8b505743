/*
 * Sets up and takes down the surroundings in which the report tool is tested, and offers the steps
 * the tests share. The constructor redirects the data folder and preferences, sets the culture and
 * starts listening to toasts and log lines; Dispose undoes this. In between, a test calls Start,
 * then FillAndSend, then SendAll, and inspects Server, Toasts and Console. The environment
 * variable and the static events belong to the whole process, so two worlds alive at once would
 * affect each other.
 */
using System.Globalization;
using Vantella.Game.Tests.Framework.Async;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using com.zentaro.qafennic;
using com.zentaro.qafennic.ui;

namespace Vantella.Game.Tests.QaTool;

/// <summary>A headless engine with a data folder of its own, the tool's settings pointed at a loopback
/// tracker, a fixed clock and the toasts shown.</summary>
public sealed class QAWorld : IDisposable
{
    /// <summary>
    /// The scheme is part of the token, because tests compare it with the whole Authorization
    /// header. The two tokens differ, so a request shows which credential it was given.
    /// </summary>
    public const string AsanaToken = "Bearer asana-test-token";
    public const string NotionToken = "Bearer notion-test-token";

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// variable is overwritten; _culture relies on the same order.
    /// </summary>
    private readonly string? _previousDir = System.Environment.GetEnvironmentVariable("VANTELLA_DATA_DIR");
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "vantella-qa-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost? _host;

    /// <summary>The headless engine (absent when the test runs the window host instead).</summary>
    public HeadlessHost Host => _host ?? throw new InvalidOperationException("this world runs in a window");
    public readonly TrackerServer Server = new();
    public readonly List<string> Toasts = new();
    public readonly List<(string message, LogType type)> Console = new();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public QAWorld(bool headless = true)
    {
        if (headless) _host = new HeadlessHost();
        // The folder has to exist and the variable has to point to it before a tool is started,
        // since the queue and the log files are kept there.
        Directory.CreateDirectory(Dir);
        System.Environment.SetEnvironmentVariable("VANTELLA_DATA_DIR", Dir);
        Preferences.Open(Dir);
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        ToastSender.Sent += OnToast;
        Application.logMessageReceived += OnLog;
    }

    private void OnToast(string message) => Toasts.Add(message);

    private void OnLog(string message, string stack, LogType type) => Console.Add((message, type));

    /// <summary>8 July 2026, 15:20 local time (in the summer window).</summary>
    public static readonly DateTime Now = new(2026, 7, 8, 15, 20, 0, DateTimeKind.Local);

    /// <summary>
    /// Each call builds a new object, so a test may change its copy before passing it to Start. By
    /// default both services share one loopback server, which puts their requests into a single
    /// ordered list.
    /// </summary>
    public QAToolSettings Settings(string? trackerUrl = null) => new()
    {
        asanaApiBase = trackerUrl ?? Server.Url,
        notionApiBase = trackerUrl ?? Server.Url,
        kibanaBase = "https://logs.test",
        requestTimeoutSeconds = 5,
        asanaProjectId = "PRJ",
        databaseId = "DB1",
        notionFilesAsanaProjectId = "FILES",
        asana = new AsanaWorkspace
        {
            dateFound = "cf-date", timeFound = "cf-time", devicesUsed = "cf-device", appVersion = "cf-version", username = "cf-user", userId = "cf-userid",
            games = new AsanaWorkspace.OptionField { gid = "cf-game", options = new() { ["other"] = "opt-other" } },
            status = new AsanaWorkspace.OptionField { gid = "cf-status", options = new() { ["open"] = "opt-open" } },
            bugSeverity = new AsanaWorkspace.OptionField { gid = "cf-sev", options = new() { ["1"] = "sev-1", ["3"] = "sev-3", ["5"] = "sev-5" } },
            environment = new AsanaWorkspace.OptionField
            {
                gid = "cf-env",
                options = new() { ["live"] = "env-live", ["preview"] = "env-preview", ["test"] = "env-test", ["dev"] = "env-dev", ["n/a"] = "env-na" },
            },
            section = new AsanaWorkspace.OptionField { options = new() { ["other"] = "SEC1" } },
        },
    };

    /// <summary>
    /// A new dictionary each time, so that a test can blank one entry without affecting others.
    /// </summary>
    public static Dictionary<string, string> InitParams(string asana = AsanaToken, string notion = NotionToken) => new()
    {
        ["asanaAccessToken"] = asana,
        ["asanaProjectId"] = "PRJ",
        ["notionAccessToken"] = notion,
        ["databaseId"] = "DB1",
        ["notionFilesAsanaProjectId"] = "FILES",
    };

    /// <summary>A started tool of the platform, shown, with the fixed clock.</summary>
    public QAFennicTool Start(ReportPlatform platform, QAToolSettings? settings = null)
    {
        var tool = new QAFennicTool { settings = settings ?? Settings() };
        // Init creates the reporter behind tool.tool, so the clock and zone can be set only after
        // it. They are set before Show, which keeps the machine's own time and zone out of the
        // results.
        tool.Init(platform, InitParams());
        var reporter = (QAReporterBase)tool.tool!;
        reporter.LocalNow = () => Now;
        reporter.TimeZone = TimeZoneInfo.FindSystemTimeZoneById("Europe/Rome");
        tool.Show();
        // In a window there is no headless host to step, so this is skipped.
        _host?.StepFrames(2);
        return tool;
    }

    public static QAReporterBase Reporter(QAFennicTool tool) => (QAReporterBase)tool.tool!;

    /// <summary>Steps frames until the queue is empty and no pass runs.</summary>
    public void SendAll(QAFennicTool tool)
    {
        var reporter = Reporter(tool);
        // Both conditions are needed: after a failed request no pass runs, yet the report is still
        // queued for its next try.
        Assert.True(Host.StepUntilNetwork(() => reporter.Requester.Count == 0 && !reporter.IsSending), "the queue was not sent");
    }

    /// <summary>Fills the form as a tester would and presses send.</summary>
    public static void FillAndSend(QAFennicTool tool, string title = "Button does not react", string steps = "Open home\nTap play")
    {
        var form = Reporter(tool).QAFennicManager!;
        // Opening the panel fills in a default time window, so it must come before the hours are
        // set below.
        form.OpenFormPanel();
        form.testerNameField!.text = "Anna QA";
        form.reportTitle!.text = title;
        form.reportStepsToReproduceField!.text = steps;
        form.reportResultExpectedField!.text = "The match starts";
        form.reportActualResultField!.text = "Nothing happens";
        // The option is looked up by its text, as its index depends on the stored tags.
        form.featuresTagDropdown!.value = form.featuresTagDropdown.options.FindIndex(o => o.text == "[UI]");
        form.bugSeverityDropdown!.value = 1; // "3"
        form.logsToSendDropdown!.value = 0; // ALL LOGS
        form.kibanaStartHours!.text = "15:10";
        form.kibanaEndHours!.text = "15:20";
        form.SubmitReport();
    }

    public void Dispose()
    {
        // The static events would otherwise keep this world reachable and go on filling its lists
        // after the test.
        ToastSender.Sent -= OnToast;
        ToastSender.toastTemplate = null;
        Application.logMessageReceived -= OnLog;
        _host?.Dispose();
        Server.Dispose();
        Preferences.Close();
        CultureInfo.CurrentCulture = _culture;
        // If the variable was not set before, the saved value is null, and setting null removes
        // it.
        System.Environment.SetEnvironmentVariable("VANTELLA_DATA_DIR", _previousDir);
        // Preferences are closed before the folder is deleted. A file still in use leaves the
        // folder behind without failing the test.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
