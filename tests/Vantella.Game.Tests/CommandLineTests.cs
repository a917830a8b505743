/*
 * Runs the program's entry point in-process with a given argument list and checks its exit code
 * and what it writes to the two console streams. The tests go through Run, which swaps the
 * process-wide console writers, except the last, which calls the path check directly. Exit code 0
 * goes with help, 2 with a malformed command line and 1 with a screenshot path that cannot be
 * used.
 */
namespace Vantella.Game.Tests;

/// <summary>The program's options: help, one-line errors with the usage and exit code 2, a screenshot path that cannot be written.</summary>
public sealed class CommandLineTests
{
    private static (int code, string output, string errors) Run(params string[] args)
    {
        var (previousOut, previousError) = (Console.Out, Console.Error);
        var output = new StringWriter();
        var errors = new StringWriter();
        Console.SetOut(output);
        Console.SetError(errors);
        try
        {
            // The tuple is evaluated left to right, so Main has finished writing before either
            // writer is read.
            return (Program.Main(args), output.ToString(), errors.ToString());
        }
        finally
        {
            Console.SetOut(previousOut);
            Console.SetError(previousError);
        }
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpListsTheOptions(string option)
    {
        var (code, output, errors) = Run(option);
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        foreach (var name in new[] { "--frames N", "--screenshot FILE", "--help" }) Assert.Contains(name, output);
    }

    /// <summary>
    /// The first string is the expected message and the rest become the arguments. In the row with
    /// "--screenshot", "--frames", "3" the option that follows is not taken as the file name, so
    /// the message is about the missing name.
    /// </summary>
    [Theory]
    [InlineData("unknown option \"--fast\"", "--fast")]
    [InlineData("--frames needs a whole number of 1 or more, not \"0\"", "--frames", "0")]
    [InlineData("--frames needs a whole number of 1 or more, not \"-3\"", "--frames", "-3")]
    [InlineData("--frames needs a whole number of 1 or more, not \"ten\"", "--frames", "ten")]
    [InlineData("--frames needs a number of frames", "--frames")]
    [InlineData("--screenshot needs a file name", "--screenshot")]
    [InlineData("--screenshot needs a file name", "--screenshot", "--frames", "3")]
    [InlineData("unknown option \"shot.png\"", "shot.png")]
    public void ABadOptionOrValueGivesOneLineAndTheUsageAndExitCodeTwo(string message, params string[] args)
    {
        var (code, output, errors) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        var lines = errors.TrimEnd().Split('\n');
        Assert.Equal("Vantella: " + message, lines[0].TrimEnd('\r'));
        Assert.StartsWith("Usage: Vantella", lines[1]);
    }

    [Fact]
    public void AScreenshotIntoAFolderThatDoesNotExistIsAnErrorBeforeTheWindowOpens()
    {
        // The random folder name ensures that the parent folder is missing.
        var path = Path.Combine(Path.GetTempPath(), "vantella-no-such-folder-" + Guid.NewGuid().ToString("N"), "shot.png");
        var (code, _, errors) = Run("--frames", "5", "--screenshot", path);
        Assert.Equal(1, code);
        Assert.StartsWith("Vantella: the screenshot cannot be written to " + path, errors);
        // One line only: unlike exit code 2, this error comes without the usage.
        Assert.Single(errors.TrimEnd().Split('\n'));
    }

    [Fact]
    public void AScreenshotOntoAFolderIsAnError()
    {
        var (code, _, errors) = Run("--screenshot", Path.GetTempPath());
        Assert.Equal(1, code);
        Assert.Contains("it is a folder", errors);
    }

    [Fact]
    public void AWritableScreenshotPathIsLeftAsItWas()
    {
        // The name is new, so the file can exist afterwards only if the check left it behind.
        var path = Path.Combine(Path.GetTempPath(), "vantella-shot-" + Guid.NewGuid().ToString("N") + ".png");
        Assert.Null(CommandLine.CheckWritable(path));
        Assert.False(File.Exists(path));
    }
}
