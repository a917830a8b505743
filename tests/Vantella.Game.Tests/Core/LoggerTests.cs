/*
 * Checks which log lines reach the crash reporter and in what form, by pointing the logger's
 * static hook at a list. The hook and flag are static, so the constructor sets both before each
 * test and Dispose resets them.
 */
namespace Vantella.Game.Tests.Core;

public sealed class LoggerTests : IDisposable
{
    private readonly List<string> _crashLog = new();

    public LoggerTests()
    {
        Logger.CrashReporterLog = _crashLog.Add;
        Logger.FirebaseInitialized = false;
    }

    public void Dispose()
    {
        Logger.CrashReporterLog = null;
        Logger.FirebaseInitialized = false;
    }

    [Fact]
    public void OnlyLinesWrittenAfterTheFlagTurnedTrueReachTheCrashReporter()
    {
        Logger.Log("early", true);
        Logger.FirebaseInitialized = true;
        Logger.Log("late", true);
        Logger.LogWarning("dropped", false);
        Logger.LogError("error", true);
        Logger.LogException(new InvalidOperationException("broken"), true);

        Assert.Equal(new[] { "late", "error", "broken" }, _crashLog);
    }

    /// <summary>
    /// Placeholders are replaced one after another, so inserted text is scanned again: "{0}-{1}"
    /// with "{1}" and "y" becomes "{1}-{1}", then "y-y". Forms with a format or width stay as
    /// written, and null becomes empty text.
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
