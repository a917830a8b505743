using Vantella.Platform.Device;

namespace Vantella.Platform.Hosting;

/// <summary>Connects the application's requests (quit, open a link) to the window host while one runs.</summary>
internal static class HostBridge
{
    private static WindowHost? _host;

    public static bool hasWindow => _host is not null;

    public static void Attach(WindowHost host)
    {
        _host = host;
        UrlOpener.LaunchEnabled = true;
        DesktopInput.Reset();
    }

    public static void Detach(WindowHost host)
    {
        if (_host != host) return;
        _host = null;
        UrlOpener.LaunchEnabled = false;
    }

    /// <summary>Closes the window at the end of the current frame; false when no window runs.</summary>
    public static bool RequestQuit()
    {
        if (_host is null) return false;
        _host.Exit();
        return true;
    }
}
