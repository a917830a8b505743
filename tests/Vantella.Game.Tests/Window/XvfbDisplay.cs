using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vantella.Game.Tests.Window;

/// <summary>
/// A display for window tests: the current one when DISPLAY is set, else a private Xvfb server on a
/// free display number, stopped on dispose. <see cref="SkipReason"/> says why no display could be had.
/// </summary>
internal sealed class XvfbDisplay : IDisposable
{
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

        // Xvfb picks a free display number itself and writes it to its standard output once it accepts clients.
        var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var server = Process.Start(start)!;
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result?.Trim(), out var number))
        {
            Stop(server);
            return new XvfbDisplay(null, null, null, "Window test skipped: Xvfb did not start within 15 s");
        }
        SetNative("DISPLAY", $":{number}");
        // Without this the video library may quietly fall back to an off-screen surface.
        SetNative("SDL_VIDEODRIVER", "x11");
        return new XvfbDisplay(server, $":{number}", null, null);
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int NativeKill(int pid, int signal);

    /// <summary>Asks the server to end (it then removes its lock file and socket); kills it when it does not.</summary>
    private static void Stop(Process server)
    {
        try
        {
            if (server.HasExited) return;
            NativeKill(server.Id, 15);
            if (!server.WaitForExit(5000))
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int NativeUnsetEnv(string name);

    /// <summary>Sets a variable for .NET and for native libraries (which read the C environment, not .NET's copy).</summary>
    private static void SetNative(string name, string? value)
    {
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
        SetNative("DISPLAY", _previousDisplay);
        SetNative("SDL_VIDEODRIVER", null);
        Stop(_server);
        _server.Dispose();
    }
}
