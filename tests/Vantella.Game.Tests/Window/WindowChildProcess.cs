/*
 * Runs one test method through `dotnet test` in a child process with a chosen environment variable
 * set to 1. The calling test fails unless the child ends in time, exits with 0 and reports that
 * method as passed. The project path and the screenshot folder are both found from the folder
 * holding Vantella.slnx, looked for upwards from the test binaries.
 */
using Xunit.Abstractions;

namespace Vantella.Game.Tests.Window;

/// <summary>
/// Runs one window test in a test process of its own (a process holds one window over its life) and
/// hands its screenshot lines to the test's output.
/// </summary>
internal static class WindowChildProcess
{
    public static void Run(ITestOutputHelper output, Type test, string method, string variable, int minutes = 4)
    {
        var project = Path.Combine(RepositoryRoot(), "tests", "Vantella.Game.Tests", "Vantella.Game.Tests.csproj");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // --no-build means the child runs the binaries already on disk. The console logger's
        // normal verbosity prints the "Passed" lines that are searched for below.
        foreach (var a in new[] { "test", project, "--no-build", "--filter", "FullyQualifiedName=" + test.FullName + "." + method, "--logger", "console;verbosity=normal" })
            start.ArgumentList.Add(a);
        start.Environment[variable] = "1";
        using var child = System.Diagnostics.Process.Start(start)!;
        // Both pipes are read while the child runs; a full pipe would block the child until the
        // time limit.
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        Assert.True(child.WaitForExit(TimeSpan.FromMinutes(minutes)), "the window test did not finish in time");
        var text = stdout.Result + stderr.Result;
        foreach (var line in text.Split('\n').Where(l => l.Contains("screenshot:") || l.Contains("Passed ") || l.Contains("Failed ") || l.Contains("Skipped ")))
            output.WriteLine(line.Trim());
        Assert.True(child.ExitCode == 0, "the window test failed:\n" + text);
        // An exit code of 0 is not enough: a skipped test, or a filter that matches nothing, also
        // ends with 0.
        Assert.Contains("Passed " + test.FullName + "." + method, text);
    }

    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vantella.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    public static string ArtifactsFolder()
    {
        var folder = Path.Combine(RepositoryRoot(), "artifacts", "screenshots");
        Directory.CreateDirectory(folder);
        return folder;
    }
}
