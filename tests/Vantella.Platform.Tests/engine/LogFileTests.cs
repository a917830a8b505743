/*
 * Exercises the log file, the masking of ids in log lines and the choice of what the console
 * shows. The tests write through the static Debug class while a LogFile is open on a temporary
 * folder, then read the file back from disk once the using block has closed it. Debug.ConsoleLevel
 * and LogFile.current are shared process-wide, so the level is saved when the test object is made
 * and put back in Dispose.
 */
using Vantella.Platform.Engine;
using Vantella.Platform.Tests.Device.Prefs;

namespace Vantella.Platform.Tests.Engine;

public sealed class LogFileTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly ConsoleLogLevel _level = Debug.ConsoleLevel;

    public void Dispose()
    {
        // A test that failed midway can leave a log open, so it is closed before the temporary
        // folder that holds its file is disposed of.
        LogFile.current?.Dispose();
        Debug.ConsoleLevel = _level;
        _dir.Dispose();
    }

    [Fact]
    public void EveryLineGoesToTheFileWithTimeAndTypeAndThePreviousRunsFileIsKept()
    {
        // Opening the log has to move this file to PreviousFileName; without it there would be no
        // earlier run to keep.
        File.WriteAllText(Path.Combine(_dir.Path, LogFile.FileName), "last run\n");
        Debug.ConsoleLevel = ConsoleLogLevel.None;

        using (var log = LogFile.Open(_dir.Path))
        {
            Assert.NotNull(log);
            Debug.Log("[Test] dealt");
            Debug.LogWarning("[Test] slow");
            Debug.LogError("[Test] broken");
        }

        Assert.Equal("last run\n", File.ReadAllText(Path.Combine(_dir.Path, LogFile.PreviousFileName)));
        var lines = File.ReadAllLines(Path.Combine(_dir.Path, LogFile.FileName));
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} LOG \[Test\] dealt$", lines[0]);
        Assert.Matches(@"^\S+ \S+ WARNING \[Test\] slow$", lines[1]);
        Assert.Matches(@"^\S+ \S+ ERROR \[Test\] broken$", lines[2]);
        // Three messages give three lines, so a fourth can only come from the stack trace written
        // after the error.
        Assert.True(lines.Length > 3, "the error's stack trace is not in the file");
    }

    [Fact]
    public void AHiddenIdIsMaskedInTheFileAndForEveryListener()
    {
        Debug.ConsoleLevel = ConsoleLogLevel.None;
        // A new id per run cannot match one that another test has already hidden.
        var id = Guid.NewGuid().ToString("N");
        var heard = new List<string>();
        void OnLog(string message, string stack, LogType type) => heard.Add(message);
        Application.logMessageReceived += OnLog;
        try
        {
            using (LogFile.Open(_dir.Path))
            {
                Debug.Log("[Test] before " + id);
                LogMask.Hide(id);
                Debug.LogWarning("[Test] player " + id + " and " + id);
            }
        }
        finally
        {
            Application.logMessageReceived -= OnLog;
        }

        // The mask is three asterisks and the last four characters, so an id ending in 9f3c shows
        // as ***9f3c.
        var masked = "***" + id[^4..];
        Assert.Equal(new[] { "[Test] before " + id, "[Test] player " + masked + " and " + masked }, heard);
        var text = File.ReadAllText(Path.Combine(_dir.Path, LogFile.FileName));
        Assert.Contains("[Test] player " + masked + " and " + masked, text);
        // Splitting on the id gives one piece more than it has occurrences. The one left is in the
        // line logged before Hide, which is not masked afterwards.
        Assert.Equal(1, text.Split(id).Length - 1);
        Assert.Equal(masked, LogMask.Mask(id));
    }

    [Fact]
    public void AFolderThatCannotTakeTheFileGivesNoLogFileAndNoCrash()
    {
        var file = Path.Combine(_dir.Path, "not-a-folder");
        File.WriteAllText(file, "");
        // The path names an existing file, so no log can be created beneath it, and Open reports
        // that with null instead of an exception.
        Assert.Null(LogFile.Open(file));
        Debug.Log("[Test] still logged");
    }

    [Theory]
    [InlineData(null, null, ConsoleLogLevel.WarningsAndErrors)]
    [InlineData("all", null, ConsoleLogLevel.All)]
    [InlineData("ALL", "1", ConsoleLogLevel.All)]
    [InlineData("none", null, ConsoleLogLevel.None)]
    [InlineData(null, "1", ConsoleLogLevel.None)]
    [InlineData(null, "true", ConsoleLogLevel.None)]
    [InlineData("loud", null, ConsoleLogLevel.WarningsAndErrors)]
    public void TheConsoleShowsWarningsAndErrorsUnlessAskedOtherwise(string? level, string? quiet, ConsoleLogLevel expected)
    {
        // A recognised level wins over the quiet flag, in either case of letters: "ALL" with "1"
        // gives All. An unknown word such as "loud" falls back to the default.
        Assert.Equal(expected, Debug.ParseConsoleLevel(level, quiet));
    }

    [Fact]
    public void TheDefaultConsoleLeavesOutPlainLines()
    {
        Debug.ConsoleLevel = ConsoleLogLevel.WarningsAndErrors;
        Assert.False(Debug.ShowsOnConsole(LogType.Log));
        Assert.True(Debug.ShowsOnConsole(LogType.Warning));
        Assert.True(Debug.ShowsOnConsole(LogType.Error));
        Assert.True(Debug.ShowsOnConsole(LogType.Exception));
        Debug.ConsoleLevel = ConsoleLogLevel.None;
        Assert.False(Debug.ShowsOnConsole(LogType.Error));
    }
}
