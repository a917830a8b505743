namespace Vantella.Game.Tests.Window;

/// <summary>A test that needs a display: skipped, with the reason, where neither DISPLAY nor Xvfb is available.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "Xvfb")));
        if (!onPath)
            Skip = "Window test skipped: no DISPLAY and Xvfb is not installed (run ./test.sh as root to install xvfb and Mesa)";
    }
}
