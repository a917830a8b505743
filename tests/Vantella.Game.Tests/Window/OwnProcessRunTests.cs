namespace Vantella.Game.Tests.Window;

/// <summary>A test marked to run in its own process runs in a child test run, with a data folder and no display of its own.</summary>
[OwnProcess]
public sealed class OwnProcessRunTests
{
    [Fact]
    public void ItRunsInAChildRunWithItsOwnDataFolderAndNoDisplay()
    {
        Assert.True(OwnProcessRuns.IsChildRun, "the test ran in the assembly's own process");
        var data = Environment.GetEnvironmentVariable("VANTELLA_DATA_DIR")!;
        Assert.Contains("vantella-own-process-", data);
        Assert.True(Directory.Exists(data));
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "Xvfb")));
        if (xvfb) Assert.True(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "a window test of this run would use the shared display");
    }
}
