using System.Diagnostics;

namespace Vantella.Game.Tests.Window;

/// <summary>Clicks on the test display as a user's mouse would, through xdotool (when it is installed).</summary>
internal sealed class Xdotool
{
    private readonly string _path;

    private Xdotool(string path) => _path = path;

    public static Xdotool? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, "xdotool");
            if (File.Exists(path)) return new Xdotool(path);
        }
        return null;
    }

    /// <summary>Moves the pointer to a point of the screen and presses and releases the left button with no pause between.</summary>
    public void Click(int screenX, int screenY)
    {
        var start = new ProcessStartInfo(_path) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "mousemove", screenX.ToString(), screenY.ToString(), "mousedown", "1", "mouseup", "1" })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000)) p.Kill();
        if (p.ExitCode != 0) throw new InvalidOperationException("xdotool failed: " + errors);
    }
}
