/*
 * Gives a caller a display to draw on through Ensure, which keeps an existing one or starts Xvfb,
 * waits for its display number and publishes that in the environment. Ensure reports a failed
 * start through Problem instead of throwing, so callers check it first. Only an instance that
 * holds a server has anything to stop on Dispose.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vantella.Benches;

/// <summary>The current display, or a private Xvfb server on a free display number, stopped on dispose.</summary>
internal sealed class Display : IDisposable
{
    private readonly Process? _server;

    private Display(Process? server, string? problem)
    {
        _server = server;
        Problem = problem;
    }

    public string? Problem { get; }

    /// <summary>Whether the display is a server of this process's own (there was no DISPLAY).</summary>
    public bool IsOwn => _server is not null;

    public static Display Ensure()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new Display(null, null);
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        Process server;
        try { server = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e) { return new Display(null, "No DISPLAY and Xvfb could not be started: " + e.Message); }
        // Drains stderr in the background, since a full pipe that nobody reads would block the
        // server.
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        // With -displayfd 1 the server writes its chosen number to stdout once it is ready, so
        // this line is both the number and the ready signal.
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result?.Trim(), out var number))
        {
            server.Kill();
            return new Display(null, "Xvfb did not start within 15 s");
        }
        SetNative("DISPLAY", $":{number}");
        SetNative("SDL_VIDEODRIVER", "x11");
        return new Display(server, null);
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    /// <summary>
    /// On Unix the runtime changes only its own copy of the environment, so native libraries
    /// calling getenv need the setenv call too.
    /// </summary>
    private static void SetNative(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        NativeSetEnv(name, value, 1);
    }

    public void Dispose()
    {
        if (_server is null) return;
        try
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
