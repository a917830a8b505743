/*
 * Checks where Logger sends a line: to the engine console, to the crash reporter, or nowhere. The
 * priority argument decides whether a line is written at all, and FirebaseInitialized decides
 * whether it is also copied to CrashReporterLog. The tests replace that delegate with a list and
 * gather console lines through the engine's log event. Both Logger members are static, so the
 * constructor and Dispose reset them.
 */
using Vantella.Platform.Engine;

namespace Vantella.Game.Tests.Framework.Logging;

public sealed class LoggerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _crashLog = new();
    private readonly List<(string message, LogType type)> _console = new();

    public LoggerTests()
    {
        Logger.CrashReporterLog = _crashLog.Add;
        Logger.FirebaseInitialized = false;
        Application.logMessageReceived += OnLog;
    }

    private void OnLog(string message, string stackTrace, LogType type) => _console.Add((message, type));

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        Logger.CrashReporterLog = null;
        Logger.FirebaseInitialized = false;
        _host.Dispose();
    }

    [Fact]
    public void PriorityLinesReachTheConsoleAtTheirLevelAndOthersNowhere()
    {
        // With the flag on, a "dropped" line that ignored its priority would show up in either
        // list.
        Logger.FirebaseInitialized = true;
        Logger.Log("dropped", false);
        Logger.LogError("dropped", false);
        Logger.LogException(new Exception("dropped"), false);
        Logger.LogFormat("dropped {0}", new object?[] { 1 }, false);
        Logger.Log("info", true);
        // The width 3 pads 7 with two spaces on the console, giving "warn   7".
        Logger.LogWarningFormat("warn {0,3}", new object?[] { 7 }, true);
        Logger.LogErrorFormat("error {0}", new object?[] { "x" }, true);
        Logger.LogException(new InvalidOperationException("boom"), true);

        Assert.Equal(new[] { ("info", LogType.Log), ("warn   7", LogType.Warning), ("error x", LogType.Error) },
            _console.Where(l => l.type != LogType.Exception).ToArray());
        Assert.Contains(_console, l => l.type == LogType.Exception && l.message.Contains("boom"));
        // The crash copy does not understand widths, so "{0,3}" stays as written, and an exception
        // is copied as its message only.
        Assert.Equal(new[] { "info", "warn {0,3}", "error x", "boom" }, _crashLog);
    }

    [Fact]
    public void OnlyLinesWrittenAfterTheFlagTurnedTrueReachTheCrashReporter()
    {
        // Written while the flag is false, this line is not held back for later delivery.
        Logger.Log("early", true);
        Logger.FirebaseInitialized = true;
        Logger.Log("late", true);
        Logger.LogWarning("dropped", false);
        Logger.LogError("error", true);
        Logger.LogException(new InvalidOperationException("broken"), true);

        Assert.Equal(new[] { "late", "error", "broken" }, _crashLog);
    }

    /// <summary>
    /// Only the exact text "{0}" is replaced, so "{0:N2}" and "{0,5}" stay. Arguments are applied
    /// in index order over the text so far: "{0}-{1}" with "{1}" and "y" becomes "{1}-{1}", then
    /// "y-y". Null becomes empty text.
    /// </summary>
    [Theory]
    [InlineData("{0} and {0}", new object?[] { "x" }, "x and x")]
    [InlineData("{0:N2}|{0,5}", new object?[] { 1.5 }, "{0:N2}|{0,5}")]
    [InlineData("{{0}}", new object?[] { "x" }, "{x}")]
    [InlineData("{0}-{1}", new object?[] { "{1}", "y" }, "y-y")]
    [InlineData("[{0}]", new object?[] { null }, "[]")]
    [InlineData("no args", new object?[0], "no args")]
    public void CrashCopyIsPlainReplacement(string format, object?[] args, string expected)
    {
        Logger.FirebaseInitialized = true;
        Logger.LogFormat(format, args, true);
        Assert.Equal(new[] { expected }, _crashLog);
    }
}
