using Vantella.Game.Tests.Match.Table;
using Xunit.Abstractions;

namespace Vantella.Game.Tests.Window;

/// <summary>
/// A process holds one window over its life (the graphics and windowing libraries do not take a second
/// one well), so a window test runs its body as a test of its own in a child test process.
/// </summary>
public static class ChildWindowProcess
{
    /// <summary>Runs the test <paramref name="method"/> of <paramref name="type"/> (marked
    /// <see cref="ChildWindowFactAttribute"/>) in a child process; passes its lines on and fails with its output.</summary>
    public static void Run(Type type, string method, ITestOutputHelper output, TimeSpan limit)
    {
        var project = Path.Combine(RepositoryRoot(), "tests", "Vantella.Game.Tests", "Vantella.Game.Tests.csproj");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "test", project, "--no-build", "--filter", "FullyQualifiedName=" + type.FullName + "." + method, "--logger", "console;verbosity=normal" })
            start.ArgumentList.Add(a);
        start.Environment[ChildWindowFactAttribute.Variable] = "1";
        using var child = System.Diagnostics.Process.Start(start)!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(limit))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail("the window test did not finish in time");
        }
        var text = stdout.Result + stderr.Result;
        foreach (var line in text.Split('\n').Where(l => l.Contains("screenshot:") || l.Contains("Passed ") || l.Contains("Failed ") || l.Contains("Skipped ")))
            output.WriteLine(line.Trim());
        Assert.True(child.ExitCode == 0, "the window test failed:\n" + text);
        Assert.Contains("Passed " + type.FullName + "." + method, text);
    }

    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vantella.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The folder screenshots of window tests go to (artifacts/screenshots).</summary>
    public static string ScreenshotFolder()
    {
        var folder = Path.Combine(RepositoryRoot(), "artifacts", "screenshots");
        Directory.CreateDirectory(folder);
        return folder;
    }
}
