/*
 * Gives window tests an X display and points the process environment at it. Start settles on one
 * of three outcomes: a display that is already there, an Xvfb server started here, or no display
 * and a reason to skip. DISPLAY and SDL_VIDEODRIVER are changed for the whole process when a
 * server is started, so the object must be disposed to stop the server and undo them.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vantella.Game.Tests.Window;

/// <summary>
/// A display for window tests: the current one when DISPLAY is set, else a private Xvfb server on a
/// free display number, stopped on dispose. <see cref="SkipReason"/> says why no display could be had.
/// </summary>
internal sealed class XvfbDisplay : IDisposable
{
    /// <summary>
    /// Null when no server was started here; Dispose then leaves the environment and the display
    /// alone.
    /// </summary>
    private readonly Process? _server;
    private readonly string? _previousDisplay;

    private XvfbDisplay(Process? server, string? display, string? previous, string? skipReason)
    {
        _server = server;
        Display = display;
        _previousDisplay = previous;
        SkipReason = skipReason;
    }

    public string? Display { get; }
    public string? SkipReason { get; }

    /// <summary>
    /// Returns an object in every outcome that does not throw, so callers must look at SkipReason:
    /// when it is set, Display is null. Outside Linux, Display is the word "native" and not an X
    /// display name.
    /// </summary>
    public static XvfbDisplay Start()
    {
        if (!OperatingSystem.IsLinux())
            return new XvfbDisplay(null, "native", null, null);
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current)) return new XvfbDisplay(null, current, current, null);

        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
            return new XvfbDisplay(null, null, null,
                "Window test skipped: no DISPLAY and Xvfb is not installed (run ./test.sh as root to install xvfb and Mesa)");

        for (int number = 99; number < 140; number++)
        {
            // A lock file or a socket marks the number as taken. For 99 these are /tmp/.X99-lock
            // and /tmp/.X11-unix/X99.
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) continue;
            var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var server = Process.Start(start)!;
            // The redirected output is read and dropped, because a full pipe would stall the
            // server.
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var deadline = Stopwatch.StartNew();
            // The socket file shows that the server is up. The wait polls every 50 ms for up to 10
            // s and ends early if the server exits, for instance because another process took the
            // number after the check above.
            while (deadline.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{number}"))
                Thread.Sleep(50);
            if (server.HasExited) continue;
            if (!File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                server.Kill();
                continue;
            }
            SetNative("DISPLAY", $":{number}");
            // Without this the video library may quietly fall back to an off-screen surface.
            SetNative("SDL_VIDEODRIVER", "x11");
            return new XvfbDisplay(server, $":{number}", null, null);
        }
        return new XvfbDisplay(null, null, null, "Window test skipped: Xvfb could not be started on any display from :99 to :139");
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int NativeUnsetEnv(string name);

    /// <summary>Sets a variable for .NET and for native libraries (which read the C environment, not .NET's copy).</summary>
    private static void SetNative(string name, string? value)
    {
        // On Unix, .NET works on its own copy of the environment, so setting it here does not
        // reach getenv in native code; hence the second call into libc.
        Environment.SetEnvironmentVariable(name, value);
        if (value is null) NativeUnsetEnv(name);
        else NativeSetEnv(name, value, 1);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    public void Dispose()
    {
        if (_server is null) return;
        // Start passes no previous value along with a server, so this removes DISPLAY instead of
        // restoring one.
        SetNative("DISPLAY", _previousDisplay);
        SetNative("SDL_VIDEODRIVER", null);
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
